using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
}

/// <summary>The tints of a control's states and how quickly it passes between them (real seconds).</summary>
public record struct ColorBlock(
    Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor,
    float ColorMultiplier, float FadeDuration)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);

    public readonly Color For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    }) * ColorMultiplier;
}

/// <summary>
/// A control the pointer acts on. It takes the presses that land on it (so they never
/// reach a control behind it, even while it is not interactable) and shows its state by
/// tinting its target graphic. The event system works out the state every frame.
/// <para>
/// The keyboard and the gamepad reach it too: the event system moves the focus between
/// the controls the pointer could press now (those on screen and not covered), and a
/// confirm presses the focused one.
/// </para>
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;

    /// <summary>Whether the keyboard's and the gamepad's focus can come to it.</summary>
    public bool Navigable = true;

    /// <summary>The focus goes here when its screen shows (the topmost such control wins).</summary>
    public bool FirstFocus;

    /// <summary>The area the focus is shown round and measured from; the control's own rectangle when empty.</summary>
    public RectTransform? FocusRect;
    public Transition Transition = Transition.ColorTint;

    /// <summary>The graphic the state tints; the first graphic on the same object when left empty.</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = ColorBlock.Default;

    [NonSerialized] private bool tinted;

    /// <summary>The state as of the last frame's end.</summary>
    public SelectionState State { get; private set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>Where the focus is shown, in screen pixels, from the last layout.</summary>
    public Rect FocusBounds =>
        (FocusRect.Live() ? FocusRect : GetComponent<RectTransform>()) is { Geometry.IsValid: true } rect ? rect.Geometry.ScreenBounds : default;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable) PointerDown(eventData);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (IsInteractable) PointerUp(eventData);
    }

    protected virtual void PointerDown(PointerEventData eventData) { }

    protected virtual void PointerUp(PointerEventData eventData) { }

    internal void ApplyState(SelectionState state, float realDeltaTime)
    {
        State = state;
        var graphic = TargetGraphic.Live() ? TargetGraphic : TargetGraphic = GetComponent<Graphic>();
        if (graphic == null) return;
        var target = Transition == Transition.ColorTint ? Colors.For(state) : Color.White;
        if (!tinted || Colors.FadeDuration <= 0f)
            graphic.Tint = target;
        else
        {
            float step = realDeltaTime / Colors.FadeDuration;
            var c = graphic.Tint;
            graphic.Tint = new Color(
                MathX.MoveTowards(c.R, target.R, step), MathX.MoveTowards(c.G, target.G, step),
                MathX.MoveTowards(c.B, target.B, step), MathX.MoveTowards(c.A, target.A, step));
        }
        tinted = true;
    }
}
