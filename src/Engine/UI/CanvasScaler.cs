using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's proportions as the screen changes.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// How many screen pixels one canvas unit covers on the canvas of this object. With a
/// reference resolution the layout is authored once for that size; the match decides
/// whether the screen's width (0), its height (1) or a blend in between sets the scale.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);
    public float MatchWidthOrHeight;

    /// <summary>Pixels per unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>Pixels per canvas unit on a screen of <paramref name="screen"/> pixels; null when the settings cannot give one.</summary>
    public float? TryComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : null;
        if (!(ReferenceResolution.X > 0f && ReferenceResolution.Y > 0f) || !(screen.X > 0f && screen.Y > 0f)) return null;
        // Blending the two ratios in log space keeps a half match fair: a screen twice as
        // wide and half as tall as the reference scales by 1, not by 1.25.
        float logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        float logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, MathX.Lerp(logWidth, logHeight, MatchWidthOrHeight));
    }
}
