using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// The frame round the control the keyboard or the gamepad would press, on a canvas of its
/// own drawn over every screen. It shows while the focus is shown (after a key or a pad
/// button, until the next click) and takes no press itself, so it never covers what it frames.
/// </summary>
public sealed class FocusFrame : Behaviour
{
    /// <summary>The frame's object: its rectangle is set round the focused control.</summary>
    public RectTransform? frame;

    /// <summary>How far the frame stands outside the control, in canvas units.</summary>
    public float margin = 10f;

    /// <summary>Where the frame was put last, in screen pixels; empty while hidden.</summary>
    public Rect Shown { get; private set; }

    protected override void LateUpdate()
    {
        var events = EventSystem.For(Simulation);
        var canvas = GetComponentInParent<Canvas>();
        if (!frame.Live() || canvas == null) return;
        var control = events.Selected;
        bool show = control != null && events.FocusVisible && control.FocusBounds.Width > 0f;
        if (frame!.SceneObject.ActiveSelf != show) frame.SceneObject.SetActive(show);
        if (!show)
        {
            Shown = default;
            return;
        }
        var bounds = control!.FocusBounds;
        float scale = MathF.Max(canvas.ScaleFactor, 1e-3f);
        frame.AnchorMin = frame.AnchorMax = frame.Pivot = Vector2.Zero;
        frame.AnchoredPosition = bounds.Min / scale - new Vector2(margin);
        frame.SizeDelta = bounds.Size / scale + new Vector2(2f * margin);
        Shown = bounds;
    }
}
