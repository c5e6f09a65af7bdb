using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.GunParts;

/// <summary>
/// The gun catalogue: a template of every gun, and the parts configuration of every gun
/// that can be assembled from parts. The player equips guns from it and the parts
/// spawner lays out the configuration a wave asks for.
/// </summary>
public sealed class GunManager : Behaviour
{
    /// <summary>One template per gun type; the root of each carries the gun naming its type.</summary>
    public List<Template> AllGunTemplates = new();

    /// <summary>One configuration per gun that can be assembled; the first of a type wins.</summary>
    public List<GunPartsConfig> GunPartsConfigs = new();

    public static GunManager Instance => Singleton<GunManager>.Instance;

    // A configuration the panel cannot show would only fail in the middle of a wave;
    // the catalogue is loaded with the scene, so say so then.
    protected override void Awake()
    {
        for (int i = 0; i < GunPartsConfigs.Count; i++)
        {
            var config = GunPartsConfigs[i];
            if (config?.Problem() is { } problem)
                throw new InvalidOperationException($"{Path}: GunPartsConfigs[{i}] ({config}): {problem}");
        }
    }

    /// <summary>The first configuration that assembles <paramref name="typeGun"/>; none when no gun of that type is made of parts.</summary>
    public GunPartsConfig? GetGunPartsConfig(TypeGun typeGun)
    {
        foreach (var config in GunPartsConfigs)
            if (config != null && config.typeGunParts == typeGun) return config;
        return null;
    }
}
