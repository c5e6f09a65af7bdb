using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// The interface of one simulation. When the frame takes its input (after the
/// <see cref="InputSystem"/>), it lays out the screen canvases, routes the pointers to the
/// elements under them, lets the joysticks read the keyboard and gamepad, and gives the
/// typed keys to the focused input field. At the end of the frame it lays out again, so
/// what the host draws (<see cref="DrawList"/>, <see cref="WorldTexts"/>) is the scene as
/// the frame left it, and works out each control's look. Canvases and world texts join
/// it on their own when they are enabled.
/// <para>
/// A host tells it the window's size (<see cref="SetScreenSize"/>), may install an
/// <see cref="ITextMeasurer"/> service that measures with its fonts, and after each step
/// walks <see cref="Canvases"/> and their ranges of <see cref="DrawList"/>: each graphic's
/// <see cref="Graphic.Geometry"/> (screen pixels, origin bottom-left, y up),
/// <see cref="Graphic.DrawColor"/> and <see cref="Graphic.Outline"/>; an
/// <see cref="Image"/>'s sprite, draw rectangle and fill; a <see cref="Text"/>'s
/// <see cref="Text.Layout"/> lines. Fully transparent graphics are listed too (they still
/// catch the pointer); there is nothing to paint for them.
/// </para>
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public override SystemPlace Place => SystemPlace.UiEvents;

    private static readonly Action<Behaviour> EndEditCall = static b => ((InputField)b).LoseFocus();
    private static readonly Action<Behaviour, InputSystem> TypeCall = static (b, input) =>
    {
        var field = (InputField)b;
        if (field.Type(input)) field.ReleaseRequested = true;
    };

    private readonly List<Canvas> canvases = new();
    private readonly List<WorldText> worldTexts = new();
    private readonly UiLayout layout = new();
    private readonly PointerRouter router;
    private InputSystem? input;
    private InputField? focused;
    private readonly KeyboardNavigation navigation;
    private object? keyCapture;
    private int nextSequence;
    private Vector2 screenSize;

    public EventSystem()
    {
        router = new PointerRouter(this);
        navigation = new KeyboardNavigation(this);
    }

    /// <summary>The simulation's event system, added (after its input) on first use.</summary>
    public static EventSystem For(Simulation simulation)
    {
        var found = simulation.GetSystem<EventSystem>();
        if (found != null) return found;
        InputSystem.For(simulation);
        return simulation.AddSystem(new EventSystem());
    }

    /// <summary>How far a press must move before it counts as a drag, in pixels.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Canvases in drawing order (as of the last layout).</summary>
    public ListView<Canvas> Canvases => new(canvases);

    /// <summary>Every picture and text to draw, back to front, from the last layout. The host walks it as it is.</summary>
    public ListView<Graphic> DrawList => new(layout.Draw);

    public ListView<WorldText> WorldTexts => new(worldTexts);

    /// <summary>The input field that has the keyboard.</summary>
    public InputField? FocusedInputField => focused;

    /// <summary>The control the keyboard and the gamepad act on; none when no screen offers one.</summary>
    public Selectable? Selected => navigation.Selected;

    /// <summary>Whether the focus should be shown: the keyboard or the gamepad was used since the pointer last was.</summary>
    public bool FocusVisible => navigation.Visible;

    /// <summary>Escape or the gamepad's B pressed a cancel button this frame, so nothing else should take it.</summary>
    public bool CancelUsed => navigation.CancelUsed;

    /// <summary>A confirm key pressed the focused control this frame.</summary>
    public bool ConfirmUsed => navigation.ConfirmUsed;

    /// <summary>Someone has taken every key (a control waiting for a key to bind): no focus moves and no stick steers.</summary>
    public bool KeysCaptured => keyCapture != null;

    /// <summary>Whether <paramref name="control"/> can take the focus now.</summary>
    public bool CanFocus(Selectable control) => navigation.IsCandidate(control);

    /// <summary>Puts the focus on <paramref name="control"/> (none: nowhere); it stays only while the control can take it.</summary>
    public void Select(Selectable? control) => navigation.Select(control);

    /// <summary>Takes every key for <paramref name="owner"/> from the next frame on, until it lets them go.</summary>
    public void CaptureKeys(object owner) => keyCapture = owner;

    public void ReleaseKeys(object owner)
    {
        if (keyCapture == owner) keyCapture = null;
    }

    /// <summary>The window's size in pixels, set by the host; screen canvases without a camera follow it.</summary>
    public Vector2 ScreenSize => screenSize;

    public void SetScreenSize(float width, float height)
    {
        if (!(width > 0f && height > 0f) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new ArgumentException($"a screen of {width}×{height} pixels has no area");
        screenSize = new Vector2(width, height);
    }

    private InputSystem Input => input ??= InputSystem.For(Simulation);

    public override void BeginFrame()
    {
        LayoutFor(drawing: false);
        router.Route(Input);
        bool keyboardFree = focused == null && keyCapture == null;
        navigation.Run(Input, layout.Selectables, keyboardFree);
        var sticks = layout.Joysticks;
        for (int i = 0; i < sticks.Count; i++) sticks[i].SteerFromDevices(Input, keyboardFree);
        TypeIntoFocusedField();
    }

    public override void EndFrame()
    {
        Layout();
        float realDelta = Simulation.Time.UnscaledDeltaTime;
        var controls = layout.Selectables;
        for (int i = 0; i < controls.Count; i++)
        {
            var control = controls[i];
            control.ApplyState(StateOf(control), realDelta);
        }
    }

    /// <summary>Places every element and rebuilds the draw list now; the frame does this itself at its end.</summary>
    public void Layout() => LayoutFor(drawing: true);

    private void LayoutFor(bool drawing)
    {
        var measurer = Simulation.Services.Find<ITextMeasurer>() ?? MonospaceTextMeasurer.Default;
        layout.Run(canvases, measurer, screenSize, drawing);
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var targets = layout.Raycast;
        for (int i = layout.RaycastCount - 1; i >= 0; i--)
        {
            ref readonly var entry = ref targets[i];
            if (!entry.Bounds.Contains(screen)) continue;
            var g = entry.Graphic;
            if (g.IsActiveAndEnabled && g.RaycastTarget && g.Geometry.ContainsScreenPoint(screen)) return g;
        }
        return null;
    }

    /// <summary>
    /// The object a pointer at a screen point acts on: the topmost graphic's, except that
    /// a joystick's area gives way to a control drawn right under it, so the stick's
    /// catch-all area never hides a button whatever the order they were laid out in. A
    /// picture under the stick that covers a control still hides it.
    /// </summary>
    internal SceneObject? PointerTarget(Vector2 screen)
    {
        var targets = layout.Raycast;
        SceneObject? stickArea = null;
        for (int i = layout.RaycastCount - 1; i >= 0; i--)
        {
            ref readonly var entry = ref targets[i];
            if (!entry.Bounds.Contains(screen)) continue;
            var g = entry.Graphic;
            if (!g.IsActiveAndEnabled || !g.RaycastTarget || !g.Geometry.ContainsScreenPoint(screen)) continue;
            var target = PointerRouter.PressTargetOf(g.SceneObject);
            bool onStick = target != null && target.GetComponent<Joystick>() != null;
            if (stickArea == null)
            {
                if (!onStick) return g.SceneObject;
                stickArea = g.SceneObject;
            }
            else return target != null && !onStick ? g.SceneObject : stickArea;
        }
        return stickArea;
    }

    /// <summary>Gives the keyboard to <paramref name="field"/> (none: to nobody), ending the edit of the field that had it.</summary>
    public void Focus(InputField? field)
    {
        if (field == focused) return;
        var previous = focused;
        focused = null;
        previous?.LoseFocus();
        if (field != null && field.IsInteractable)
        {
            focused = field;
            field.GainFocus();
        }
    }

    /// <summary>Takes the keyboard from the focused field, guarding the frame against its end-edit listeners.</summary>
    internal void Unfocus()
    {
        var previous = focused;
        if (previous == null) return;
        focused = null;
        Simulation.Invoke(previous, EndEditCall, "end edit");
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (canvas.Sequence == 0) canvas.Sequence = ++nextSequence;
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddWorldText(WorldText text)
    {
        if (!worldTexts.Contains(text)) worldTexts.Add(text);
    }

    internal void RemoveWorldText(WorldText text) => worldTexts.Remove(text);

    private void TypeIntoFocusedField()
    {
        var field = focused;
        if (field == null) return;
        if (!field.IsInteractable)
        {
            Unfocus();
            return;
        }
        field.ReleaseRequested = false;
        Simulation.Invoke(field, Input, TypeCall, "typing");
        if (field.ReleaseRequested && focused == field) Unfocus();
    }

    private SelectionState StateOf(Selectable control)
    {
        if (!control.Interactable) return SelectionState.Disabled;
        if (router.IsPressing(control)) return SelectionState.Pressed;
        if (control == navigation.Selected && navigation.Visible) return SelectionState.Selected;
        if (control is InputField { IsFocused: true }) return SelectionState.Selected;
        return router.HoveredControl == control ? SelectionState.Highlighted : SelectionState.Normal;
    }
}
