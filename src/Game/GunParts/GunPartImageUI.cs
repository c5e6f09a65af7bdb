using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.GunParts;

/// <summary>
/// One slot of the gun parts panel: a background, an outline and the part's picture,
/// which shows the part still to find until the player collects it.
/// </summary>
public sealed class GunPartImageUI : Behaviour
{
    /// <summary>The slot's own background colour, for <see cref="DefaultColor"/>.</summary>
    private Color defaultColor;
    private Color defaultColorOutline;
    private Outline? _outline;
    private Image? imageBg;
    private Image? activatedPartImage;

    protected override void Awake()
    {
        if (_outline == null || imageBg == null || activatedPartImage == null)
            throw new InvalidOperationException(
                $"{Path}: a part slot needs _outline, imageBg and activatedPartImage set");
    }

    /// <summary>Shows <paramref name="sprite"/> as the part's picture.</summary>
    public void SetActivatedSprite(Sprite? sprite) => activatedPartImage!.Sprite = sprite;

    /// <summary>Colours the slot's background and outline (the gun's part colours).</summary>
    public void SetColorImage(Color currentColor, Color outlineColor)
    {
        imageBg!.Color = currentColor;
        _outline!.EffectColor = outlineColor;
    }

    /// <summary>Back to the slot's own colours; for interface events to call.</summary>
    public void DefaultColor() => SetColorImage(defaultColor, defaultColorOutline);
}
