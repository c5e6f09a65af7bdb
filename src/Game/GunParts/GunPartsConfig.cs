using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Game.GunParts;

/// <summary>
/// How one gun is assembled from parts: the part templates to scatter, and the pictures
/// and colours the parts panel shows while they are collected. Pure authored data,
/// written inline in the gun catalogue's list. Every sprite list covers at least as many
/// indices as there are parts.
/// </summary>
public sealed class GunPartsConfig
{
    /// <summary>The gun the parts assemble.</summary>
    public TypeGun typeGunParts;

    /// <summary>The part templates in index order; how many must be collected.</summary>
    public Template[] GunParts = [];

    /// <summary>The whole gun, shown on the panel while its parts are out.</summary>
    public Sprite? fullSpriteGun;

    /// <summary>Per part index: the slot's picture once the part is collected.</summary>
    public Sprite[] spriteActivatedParts = [];

    /// <summary>Per part index: the slot's picture while the part still lies in the labyrinth.</summary>
    public Sprite[] spriteNotActivatedParts = [];

    /// <summary>Background behind the whole-gun picture.</summary>
    public Color colorFull;

    /// <summary>Background of every part slot, before and after collection.</summary>
    public Color colorPart;

    /// <summary>Outline round the whole-gun picture.</summary>
    public Color colorFullOutline;

    /// <summary>Outline round every part slot.</summary>
    public Color colorPartOutline;

    /// <summary>What is wrong with the data, or none when the panel can show every part.</summary>
    public string? Problem()
    {
        for (int i = 0; i < GunParts.Length; i++)
            if (GunParts[i] == null) return $"part {i} has no template";
        if (spriteActivatedParts.Length < GunParts.Length)
            return $"{GunParts.Length} parts but only {spriteActivatedParts.Length} spriteActivatedParts";
        if (spriteNotActivatedParts.Length < GunParts.Length)
            return $"{GunParts.Length} parts but only {spriteNotActivatedParts.Length} spriteNotActivatedParts";
        return null;
    }

    public override string ToString() => $"parts of {typeGunParts}";
}
