using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>How the HUD places a world position on its canvas: the HUD and the screen-edge pointers share it.</summary>
public static class CanvasProjection
{
    /// <summary>
    /// The screen pixel of <paramref name="world"/> seen by <paramref name="projector"/>,
    /// rescaled from a picture of the given pixel size to the canvas's rectangle and
    /// measured from the canvas's centre. The depth is ignored, so a point behind the
    /// camera lands mirrored through the centre.
    /// </summary>
    public static Vector2 WorldToCanvas(Camera projector, float pixelWidth, float pixelHeight, RectTransform canvas, Vector3 world)
    {
        var screen = projector.WorldToScreenPoint(world);
        var rect = canvas.Rect;
        var size = canvas.SizeDelta;
        return new Vector2(
            screen.X * (rect.Width / pixelWidth) - size.X * 0.5f,
            screen.Y * (rect.Height / pixelHeight) - size.Y * 0.5f);
    }
}
