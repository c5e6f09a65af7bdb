using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// Something a canvas draws: a picture or a text. It is drawn while it is enabled, its
/// object is active and it sits under a canvas, in hierarchy order (parents before their
/// children, earlier siblings first), so later elements cover earlier ones and take the
/// pointer first when <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit it; a fully transparent picture still catches presses.</summary>
    public bool RaycastTarget = true;

    [NonSerialized] private Color tint = Color.White;
    [NonSerialized] private UiGeometry geometry;
    [NonSerialized] private Canvas? canvas;
    [NonSerialized] private Outline? outline;

    /// <summary>What a control's state (pressed, disabled...) multiplies the colour by.</summary>
    public Color Tint
    {
        get => tint;
        internal set => tint = value;
    }

    /// <summary>The colour to paint with: <see cref="Color"/> under the control's tint.</summary>
    public Color DrawColor => Color * tint;

    /// <summary>The canvas it was drawn on in the last layout; none when it was not drawn.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The enabled outline effect on the same object, from the last layout.</summary>
    public Outline? Outline => outline;

    public ref readonly UiGeometry Geometry => ref geometry;

    /// <summary>Position in the draw list of the last layout for drawing; -1 when it was not drawn.</summary>
    public int DrawIndex { get; internal set; } = -1;

    /// <summary>The layout pass for drawing that last drew it.</summary>
    [NonSerialized] internal int DrawnInPass;

    internal void SetLayout(Canvas owner, in UiGeometry placed, Outline? effect)
    {
        canvas = owner;
        geometry = placed;
        outline = effect;
    }

    internal void ClearLayout()
    {
        canvas = null;
        DrawIndex = -1;
    }
}
