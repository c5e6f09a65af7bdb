namespace Gunwright.Engine.Physics;

/// <summary>
/// The one table of the 32 layer names. "Default" (0) is always there; content declares
/// the rest at load, and a game's code reads its own layers by name.
/// Names are a property of the project, not of one run, so the table is shared by every
/// simulation in the process; a declaration that contradicts an earlier one is refused,
/// which keeps it the same for all of them.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;

    private static readonly object Gate = new();
    private static readonly string?[] Names = new string?[Count];

    static Layers()
    {
        Names[Default] = "Default";
    }

    /// <summary>
    /// Names a layer. Declaring a name again at the same index is harmless; giving an
    /// index a second name, or a name a second index, is an error.
    /// </summary>
    public static void Declare(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer needs a name", nameof(name));
        lock (Gate)
        {
            int existing = Find(name);
            if (existing == layer) return;
            if (existing >= 0)
                throw new InvalidOperationException($"layer \"{name}\" is already layer {existing}, it cannot also be {layer}");
            if (Names[layer] != null)
                throw new InvalidOperationException($"layer {layer} is already named \"{Names[layer]}\", it cannot also be \"{name}\"");
            Names[layer] = name;
        }
    }

    /// <summary>The index of a named layer; an unknown name is an error that lists the known ones.</summary>
    public static int NameToLayer(string name)
    {
        int layer = Find(name);
        if (layer < 0)
            throw new ArgumentException($"no layer is named \"{name}\"; the layers are {string.Join(", ", Declared())}", nameof(name));
        return layer;
    }

    public static bool TryGetLayer(string name, out int layer)
    {
        layer = Find(name);
        return layer >= 0;
    }

    /// <summary>The name of a layer; empty for one nobody declared.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        return Names[layer] ?? "";
    }

    /// <summary>The declared names and their indices, for a loader that reads layers by name.</summary>
    public static IReadOnlyDictionary<string, int> ByName()
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Count; i++)
            if (Names[i] is { } name) table[name] = i;
        return table;
    }

    private static int Find(string name)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static IEnumerable<string> Declared()
    {
        for (int i = 0; i < Count; i++)
            if (Names[i] is { } n) yield return $"\"{n}\" ({i})";
    }
}

/// <summary>A set of layers, one bit per layer; queries hit only colliders whose object's layer is in it.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <inheritdoc cref="Layers.NameToLayer"/>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    /// <summary>The mask of the named layers; an unknown name is an error.</summary>
    public static LayerMask GetMask(params ReadOnlySpan<string> names)
    {
        int value = 0;
        foreach (var name in names) value |= 1 << Layers.NameToLayer(name);
        return new LayerMask(value);
    }

    public static LayerMask Of(int layer)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        return new LayerMask(1 << layer);
    }

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override string ToString()
    {
        if (Value == 0) return "Nothing";
        if (Value == -1) return "Everything";
        var parts = new List<string>();
        for (int i = 0; i < Layers.Count; i++)
            if (Contains(i))
            {
                string name = Layers.LayerToName(i);
                parts.Add(name.Length > 0 ? name : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        return string.Join("|", parts);
    }
}
