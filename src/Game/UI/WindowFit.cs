using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// The menus' windows are laid out for a tall screen: on a wide, low one the same window
/// is drawn smaller, so all of it stays on screen.
/// </summary>
public static class WindowFit
{
    /// <summary>The share of the canvas a window may cover at most, on either side.</summary>
    public const float MaxShare = 0.96f;

    /// <summary>Scales <paramref name="window"/> down (never up) to fit the canvas <paramref name="owner"/> sits in.</summary>
    public static void Fit(RectTransform window, Component owner)
    {
        var canvas = owner.GetComponentInParent<Canvas>()?.RectTransform;
        if (canvas == null) return;
        var room = canvas.Rect.Size * MaxShare;
        var size = window.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f || room.X <= 0f || room.Y <= 0f) return;
        float fit = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        if (MathF.Abs(window.Transform.LocalScale.X - fit) > 1e-3f) window.Transform.LocalScale = new Vector3(fit, fit, 1f);
    }
}
