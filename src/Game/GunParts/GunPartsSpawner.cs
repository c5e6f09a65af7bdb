using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.GunParts;

/// <summary>
/// Lays out the parts of the gun a wave names on labyrinth pieces in a thin ring around
/// itself, and clears the uncollected ones when the next wave begins.
/// </summary>
public sealed class GunPartsSpawner : Behaviour
{
    /// <summary>Inner radius of the parts ring; the ring is one unit wide.</summary>
    public float radiusSpawn = 5f;

    [NonSerialized] private GunPartsConfig? currentGunConfig;

    /// <summary>The configuration of the gun whose parts were laid out last.</summary>
    public GunPartsConfig? CurrentGunPartsConfig
    {
        get => currentGunConfig;
        set => currentGunConfig = value;
    }

    protected override void Awake() => GameManager.Instance.GunPartsSpawner = this;

    public void SpawnParts(TypeGun typeGun)
    {
    }

    public void DestroyLastGunParts()
    {
    }
}
