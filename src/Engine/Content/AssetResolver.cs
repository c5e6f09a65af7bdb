using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Content;

/// <summary>
/// Finds the assets content names (clips, sprites, materials), which their own loaders
/// make. Templates are not assets of this kind: the <see cref="ContentLibrary"/> owns them.
/// </summary>
public interface IAssetResolver
{
    /// <summary>Whether this resolver knows assets of the type at all.</summary>
    bool Handles(Type assetType);

    /// <summary>The asset of that type and name; null when there is none.</summary>
    IAsset? Resolve(Type assetType, string name);
}

/// <summary>
/// An <see cref="IAssetResolver"/> made of one lookup per asset type. A field typed as a
/// base class or interface is served by the first lookup whose type fits it.
/// </summary>
public sealed class AssetResolver : IAssetResolver
{
    private readonly List<(Type Type, Func<string, IAsset?> Find)> lookups = new();

    public AssetResolver Register<T>(Func<string, T?> find) where T : class, IAsset
    {
        ArgumentNullException.ThrowIfNull(find);
        lookups.RemoveAll(l => l.Type == typeof(T));
        lookups.Add((typeof(T), name => find(name)));
        return this;
    }

    /// <summary>Serves assets of <typeparamref name="T"/> from a fixed set, by their names.</summary>
    public AssetResolver Register<T>(IEnumerable<T> assets) where T : class, IAsset
    {
        var byName = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var asset in assets) byName[asset.Name] = asset;
        return Register<T>(name => byName.GetValueOrDefault(name));
    }

    public bool Handles(Type assetType) => Lookup(assetType) != null;

    public IAsset? Resolve(Type assetType, string name) => Lookup(assetType)?.Invoke(name);

    private Func<string, IAsset?>? Lookup(Type assetType)
    {
        foreach (var (type, find) in lookups)
            if (type == assetType) return find;
        foreach (var (type, find) in lookups)
            if (assetType.IsAssignableFrom(type)) return find;
        return null;
    }
}
