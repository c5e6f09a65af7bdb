using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.GunParts;

/// <summary>
/// The HUD panel shown while a gun's parts lie in the labyrinth: the whole gun's picture
/// over a coloured background, and one slot per part. The parts spawner fills it for a
/// gun; the player updates a slot on each pickup.
/// </summary>
public sealed class GunPartsUIPanel : Behaviour
{
    private Image? imageFullBg;
    public Image? FullCollectImage;
    private Outline? _outline;

    /// <summary>The slots in part-index order; at least as many as the gun with the most parts.</summary>
    private GunPartImageUI[] gunPartImageUIs = [];

    public GunPartImageUI[] GunPartImageUIs => gunPartImageUIs;

    protected override void Awake()
    {
        if (imageFullBg == null || FullCollectImage == null || _outline == null)
            throw new InvalidOperationException(
                $"{Path}: the gun parts panel needs imageFullBg, FullCollectImage and _outline set");
        for (int i = 0; i < gunPartImageUIs.Length; i++)
            if (gunPartImageUIs[i] == null)
                throw new InvalidOperationException($"{Path}: gunPartImageUIs[{i}] is not set");
    }

    /// <summary>Shows the first <paramref name="count"/> slots and hides the rest; none for 0 or less.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The panel has fewer slots than <paramref name="count"/>; nothing changes.</exception>
    public void ActiveCountGunPartImage(int count)
    {
        if (count > gunPartImageUIs.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"{Path} has {gunPartImageUIs.Length} part slots, too few for a gun of {count} parts");
        foreach (var slot in gunPartImageUIs) slot.SceneObject.SetActive(false);
        for (int i = 0; i < count; i++) gunPartImageUIs[i].SceneObject.SetActive(true);
    }

    /// <summary>Shows the whole gun's picture with the gun's background and outline colours.</summary>
    public void SetFullGunSprite(Sprite? sprite, Color targetColor, Color outlineColor)
    {
        FullCollectImage!.Sprite = sprite;
        imageFullBg!.Color = targetColor;
        _outline!.EffectColor = outlineColor;
    }
}
