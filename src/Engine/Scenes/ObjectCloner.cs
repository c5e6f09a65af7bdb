using System.Collections;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// Deep copies of object trees. References that point inside the copied tree are
/// remapped to the copies; references outside it, and assets, are shared; plain records
/// (classes of data), arrays and lists are copied. Fields marked
/// <see cref="NonSerializedAttribute"/>, read-only fields and delegates are the code's
/// own state and keep what the constructor gave them. Value types are copied as they
/// stand (a struct holding a reference to an object is not remapped).
/// </summary>
internal static class ObjectCloner
{
    // Bullets and effects are copied many times a second: the map and the work list of one
    // copy serve the next, so a copy allocates only what it makes. A copy never starts
    // another (creation steps run after it returns), but a spare is taken, not shared, all
    // the same. A map grown by a whole level is let go rather than cleared at every bullet.
    private const int KeptMapSize = 256;
    [ThreadStatic] private static CloneMap? spareMap;
    [ThreadStatic] private static List<(Component From, Component To)>? sparePairs;

    public static SceneObject Clone(SceneObject original) => Clone(original, null, out _);

    /// <summary>A copy of the tree, and the copy of <paramref name="wanted"/> (a component inside it) in <paramref name="wantedCopy"/>.</summary>
    public static SceneObject Clone(SceneObject original, Component? wanted, out Component? wantedCopy)
    {
        var map = spareMap ?? new CloneMap();
        var pairs = sparePairs ?? new List<(Component From, Component To)>();
        spareMap = null;
        sparePairs = null;
        try
        {
            var copy = CopyTree(original, map, pairs);
            foreach (var (from, to) in pairs)
            {
                FieldCopier.For(from.GetType()).Copy(from, to, map);
                if (from is Behaviour bf) ((Behaviour)to).EnabledField = bf.EnabledField;
            }
            copy.RecomputeActiveRaw();
            wantedCopy = map.MapComponent(wanted);
            return copy;
        }
        finally
        {
            if (map.Count <= KeptMapSize)
            {
                map.Clear();
                spareMap = map;
            }
            if (pairs.Count <= KeptMapSize)
            {
                pairs.Clear();
                sparePairs = pairs;
            }
        }
    }

    private static SceneObject CopyTree(SceneObject original, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(original.Name) { Layer = original.Layer };
        copy.SetActiveRaw(original.ActiveSelf);
        copy.Transform.CopyLocalFrom(original.Transform);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed) continue;
            var made = FieldCopier.Create(component.GetType());
            copy.AddComponentRaw(made);
            map.Add(component, made);
            pairs.Add((component, made));
        }
        foreach (var child in original.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed || child.SceneObject.IsDestroyPending && original.Scene != null) continue;
            copy.Transform.AttachChildRaw(CopyTree(child.SceneObject, map, pairs).Transform);
        }
        return copy;
    }
}

/// <summary>What one copy has made so far, by original.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> copies = new(64, ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => copies[original] = copy;

    internal int Count => copies.Count;

    internal void Clear() => copies.Clear();

    public SceneObject? MapObject(SceneObject? original) =>
        original != null && copies.TryGetValue(original, out var c) ? (SceneObject)c : original;

    public Component? MapComponent(Component? original) =>
        original != null && copies.TryGetValue(original, out var c) ? (Component)c : original;

    public object? CopyRecord(object? original)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return done;
        var type = original.GetType();
        if (FieldCopier.IsShared(type)) return original;
        var copy = FieldCopier.CreateRecord(type);
        copies[original] = copy;
        FieldCopier.For(type).Copy(original, copy, this);
        return copy;
    }

    /// <summary>For fields typed as an interface or object: decided by what they hold.</summary>
    public object? CopyAny(object? value) => value switch
    {
        null => null,
        SceneObject o => MapObject(o),
        Component c => MapComponent(c),
        _ when FieldCopier.IsShared(value.GetType()) => value,
        Array or IList => value, // runtime collections behind an interface stay shared
        _ => CopyRecord(value),
    };

    public T[]? CopyArray<T>(T[]? original)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return (T[])done;
        var copy = new T[original.Length];
        copies[original] = copy;
        var element = ElementCopier<T>.Copy;
        if (element == null) Array.Copy(original, copy, original.Length);
        else for (int i = 0; i < original.Length; i++) copy[i] = element(original[i], this);
        return copy;
    }

    public List<T>? CopyList<T>(List<T>? original)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return (List<T>)done;
        var copy = new List<T>(original.Count);
        copies[original] = copy;
        var element = ElementCopier<T>.Copy;
        if (element == null) copy.AddRange(original);
        else foreach (var item in original) copy.Add(element(item, this));
        return copy;
    }

    // The untyped forms serve a type's first copies, before its compiled copy exists; they
    // keep the same sharing (one copy per original) as the typed ones.
    internal Array? CopyArrayByPlan(Array? original, ValuePlan element)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return (Array)done;
        var copy = Array.CreateInstance(original.GetType().GetElementType()!, original.Length);
        copies[original] = copy;
        if (element.IsShared) Array.Copy(original, copy, original.Length);
        else for (int i = 0; i < original.Length; i++) copy.SetValue(element.Map(original.GetValue(i), this), i);
        return copy;
    }

    internal IList? CopyListByPlan(IList? original, ValuePlan element)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var done)) return (IList)done;
        var copy = (IList)Activator.CreateInstance(original.GetType(), original.Count)!;
        copies[original] = copy;
        foreach (var item in original) copy.Add(element.IsShared ? item : element.Map(item, this));
        return copy;
    }
}
