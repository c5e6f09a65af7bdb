/*
 * Each frame Route takes the mouse and then the touches from the input system and reduces both to
 * the same three steps, Press, Move and Release, on a PointerState. Press hit-tests once and
 * records who gets the release, the click and the drags; Move and Release then work from those
 * records until Clear empties them. Hovering is followed for the mouse alone, with event data of
 * its own. FindTarget picks the receiving object by climbing the parents, and Send delivers the
 * event to the handlers on it through the simulation. HoveredControl and IsPressing expose the
 * outcome for working out how a control should look.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>One pointer between its press and its release: who took the press and who follows the drag.</summary>
internal sealed class PointerState
{
    public readonly PointerEventData Data = new();
    public bool Down;
    /// <summary>
    /// Used for touches only: lowered at the start of a frame and raised when the host reports the
    /// finger, so a state still lowered at the end belongs to a finger that vanished.
    /// </summary>
    public bool Seen;
    public SceneObject? PressTarget;
    public SceneObject? ClickTarget;
    public SceneObject? DragTarget;
    public Selectable? PressedControl;

    /// <summary>Still over what it pressed: a pressed control shows pressed only then.</summary>
    public bool OverPressTarget;

    /// <summary>
    /// Data keeps its id and positions here; Press overwrites them through Begin, so the same
    /// object serves one press after another.
    /// </summary>
    public void Clear()
    {
        Down = false;
        PressTarget = ClickTarget = DragTarget = null;
        PressedControl = null;
        OverPressTarget = false;
        Data.Dragging = false;
    }
}

/// <summary>
/// Turns the frame's mouse and touches into pointer events on the elements under them.
/// A press goes to the topmost element hit (through its parents to the first that
/// handles presses) and that element keeps the pointer until it is released: drags and
/// the release go to it wherever the pointer moves, and a click fires when the release
/// lands on what was pressed. Quick taps, pressed and released within one frame, still
/// press, release and click.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>
    /// Each of these casts without checking, so Send must be given the handler interface that
    /// matches the call; its own type test then makes the cast succeed. Keeping them in static
    /// fields avoids a new delegate per event.
    /// </summary>
    private static readonly Action<Behaviour, PointerEventData> DownCall = static (b, d) => ((IPointerDownHandler)b).OnPointerDown(d);
    private static readonly Action<Behaviour, PointerEventData> UpCall = static (b, d) => ((IPointerUpHandler)b).OnPointerUp(d);
    private static readonly Action<Behaviour, PointerEventData> ClickCall = static (b, d) => ((IPointerClickHandler)b).OnPointerClick(d);
    private static readonly Action<Behaviour, PointerEventData> BeginDragCall = static (b, d) => ((IBeginDragHandler)b).OnBeginDrag(d);
    private static readonly Action<Behaviour, PointerEventData> DragCall = static (b, d) => ((IDragHandler)b).OnDrag(d);
    private static readonly Action<Behaviour, PointerEventData> EndDragCall = static (b, d) => ((IEndDragHandler)b).OnEndDrag(d);
    private static readonly Action<Behaviour, PointerEventData> EnterCall = static (b, d) => ((IPointerEnterHandler)b).OnPointerEnter(d);
    private static readonly Action<Behaviour, PointerEventData> ExitCall = static (b, d) => ((IPointerExitHandler)b).OnPointerExit(d);

    private readonly EventSystem system;
    private readonly PointerState mouse = new();
    private readonly List<PointerState> touches = new();
    private readonly Stack<PointerState> spare = new();
    /// <summary>
    /// Separate from the mouse state's data, because Hover calls Begin on it and would otherwise
    /// overwrite the press position and drag of a held button.
    /// </summary>
    private readonly PointerEventData hover = new();
    /// <summary>
    /// The object that was last sent an enter and is therefore owed an exit.
    /// </summary>
    private SceneObject? hoverTarget;

    public PointerRouter(EventSystem system) => this.system = system;

    /// <summary>The control under the mouse, for highlighting.</summary>
    public Selectable? HoveredControl { get; private set; }

    private Simulation Simulation => system.Simulation;

    public void Route(InputSystem input)
    {
        RouteMouse(input);
        RouteTouches(input);
    }

    /// <summary>Whether some pointer holds <paramref name="control"/> down and is still over it.</summary>
    public bool IsPressing(Selectable control)
    {
        if (mouse.Down && mouse.PressedControl == control && mouse.OverPressTarget) return true;
        // Down needs no test here: a released state has had PressedControl cleared, so it matches
        // no control.
        foreach (var t in touches)
            if (t.PressedControl == control && t.OverPressTarget) return true;
        return false;
    }

    private void RouteMouse(InputSystem input)
    {
        bool went = input.GetPointerButtonDown();
        bool came = input.GetPointerButtonUp();
        bool held = input.GetPointerButton();
        var position = input.PointerPosition;
        // Both edges in one frame: up-then-down if the button is held now, else a tap.
        if (came && held && mouse.Down) Release(mouse, position, click: true);
        if (went)
        {
            // Still down at a new press means the earlier one was not finished above, so it ends
            // without a click before Press reuses the state.
            if (mouse.Down) Release(mouse, position, click: false);
            Press(mouse, PointerEventData.MouseId, input.GetPointerPressPosition());
        }
        if (mouse.Down) Move(mouse, position);
        // Tests the button itself, not the up edge, so a press also ends when that edge was never
        // reported. For a tap within one frame, Press, Move and this Release all run in turn.
        if (mouse.Down && !held) Release(mouse, position, click: true);
        Hover(input.PointerPresent ? position : null);
    }

    private void RouteTouches(InputSystem input)
    {
        foreach (var t in touches) t.Seen = false;
        foreach (var touch in input.Touches)
        {
            var state = FindTouch(touch.Id);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // The host reused an id that is still held. The old press ends without a
                    // click, and its state waits in the list for the sweep below while a fresh one
                    // takes the id.
                    if (state != null) Release(state, touch.Position, click: false);
                    state = AddTouch();
                    Press(state, touch.Id, touch.Position);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (state == null)
                    {
                        state = AddTouch();
                        Press(state, touch.Id, touch.Position);
                    }
                    Move(state, touch.Position);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    // A finger that began and ended between two frames shows up only as Ended;
                    // pressing it first gives the tap its full set of events.
                    if (state == null)
                    {
                        state = AddTouch();
                        Press(state, touch.Id, touch.Position);
                    }
                    Release(state, touch.Position, click: touch.Phase == TouchPhase.Ended);
                    break;
                default:
                    // The state may be null here, so it must not be marked as seen.
                    continue;
            }
            state.Seen = true;
        }
        // A finger the host stopped reporting without an end was taken away.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            // Walking backwards keeps RemoveAt from shifting entries not yet visited. Ended
            // touches leave the list only here, and only then can AddTouch hand them out again.
            var state = touches[i];
            if (!state.Seen && state.Down) Release(state, state.Data.Position, click: false);
            if (!state.Down)
            {
                touches.RemoveAt(i);
                spare.Push(state);
            }
        }
    }

    private PointerState? FindTouch(int id)
    {
        // Released states stay listed until the frame's sweep, so Down is tested to keep an ended
        // touch from answering for a new one with the same id.
        foreach (var t in touches)
            if (t.Down && t.Data.PointerId == id) return t;
        return null;
    }

    private PointerState AddTouch()
    {
        var state = spare.Count > 0 ? spare.Pop() : new PointerState();
        touches.Add(state);
        return state;
    }

    /// <summary>
    /// The caller must have released a held state first: Clear would drop its targets without a
    /// pointer up.
    /// </summary>
    private void Press(PointerState state, int id, Vector2 position)
    {
        state.Clear();
        var data = state.Data;
        data.Begin(id, PointerButton.Left, position);
        var hit = system.PointerTarget(position);
        data.PressedObject = data.CurrentObject = hit;
        var downTarget = FindTarget<IPointerDownHandler>(hit);
        // The three targets are searched separately and can differ: on a button inside a draggable
        // panel, the button takes the press and click while the panel takes the drag.
        state.ClickTarget = FindTarget<IPointerClickHandler>(hit);
        state.PressTarget = downTarget ?? state.ClickTarget;
        state.DragTarget = FindTarget<IDragHandler>(hit);
        state.PressedControl = state.PressTarget?.GetComponent<Selectable>();
        state.OverPressTarget = state.PressTarget != null;
        state.Down = true;

        // A press anywhere but on the field that has the keyboard takes the keyboard away.
        var focused = system.FocusedInputField;
        if (focused != null && state.PressTarget != focused.SceneObject) system.Unfocus();
        // Sent after the focus is dropped, so a field that takes the keyboard in its handler keeps
        // it. An object that only handles clicks is the press target but gets no pointer down.
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, data, DownCall, "pointer down");
    }

    private void Move(PointerState state, Vector2 position)
    {
        var data = state.Data;
        bool moved = position != data.Position;
        if (moved)
        {
            data.MoveTo(position);
            data.CurrentObject = system.PointerTarget(position);
            state.OverPressTarget = state.PressTarget != null && PressTargetOf(data.CurrentObject) == state.PressTarget;
        }
        var dragTarget = state.DragTarget;
        if (!dragTarget.Live()) return;
        // The distance is measured from the press, so slow movement adds up. With a threshold of
        // 10, a move from (0,0) to (6,0) does nothing, and going on to (6,8) sends begin drag and
        // the first drag together. Once dragging, coming back nearer does not stop it.
        if (!data.Dragging && moved
            && (!data.UseDragThreshold || Vector2.Distance(position, data.PressPosition) >= system.DragThreshold))
        {
            data.Dragging = true;
            Send<IBeginDragHandler>(dragTarget, data, BeginDragCall, "begin drag");
        }
        if (data.Dragging && moved) Send<IDragHandler>(dragTarget, data, DragCall, "drag");
    }

    private void Release(PointerState state, Vector2 position, bool click)
    {
        var data = state.Data;
        // Delivers the last movement first, so drags arrive before the pointer up.
        Move(state, position);
        // Move hit-tests only when the position changed; this looks again at what lies under a
        // pointer that stayed still.
        data.CurrentObject = system.PointerTarget(position);
        if (state.PressTarget.Live()) Send<IPointerUpHandler>(state.PressTarget, data, UpCall, "pointer up");
        // Both ends climb to the nearest click handler, so pressing a button's label and releasing
        // on its edge still clicks. The target is checked again because the pointer up handler may
        // have removed it.
        if (click && state.ClickTarget.Live() && FindTarget<IPointerClickHandler>(data.CurrentObject) == state.ClickTarget)
            Send<IPointerClickHandler>(state.ClickTarget, data, ClickCall, "click");
        if (data.Dragging && state.DragTarget.Live()) Send<IEndDragHandler>(state.DragTarget, data, EndDragCall, "end drag");
        // Last, because the events above still read the targets and the Dragging flag.
        state.Clear();
    }

    private void Hover(Vector2? position)
    {
        SceneObject? over = null;
        if (position is Vector2 p)
        {
            over = system.PointerTarget(p);
            hover.Begin(PointerEventData.MouseId, PointerButton.Left, p);
            hover.CurrentObject = over;
        }
        // Set before the early return below, since the hovered control can change while the enter
        // target stays the same.
        HoveredControl = FindComponent<Selectable>(over);
        var target = FindTarget<IPointerEnterHandler>(over);
        if (target == hoverTarget) return;
        var left = hoverTarget;
        // Recorded before the events go out; the old target hears its exit before the new one
        // hears its enter. With no mouse present the target is null and only the exit is sent.
        hoverTarget = target;
        if (left.Live()) Send<IPointerExitHandler>(left, hover, ExitCall, "pointer exit");
        if (target != null) Send<IPointerEnterHandler>(target, hover, EnterCall, "pointer enter");
    }

    /// <summary>
    /// Must prefer handlers in the same order as Press, or Move would compare different objects and
    /// OverPressTarget would be wrong.
    /// </summary>
    internal static SceneObject? PressTargetOf(SceneObject? hit) =>
        FindTarget<IPointerDownHandler>(hit) ?? FindTarget<IPointerClickHandler>(hit);

    /// <summary>The object itself or its nearest parent with an enabled behaviour handling <typeparamref name="T"/>.</summary>
    internal static SceneObject? FindTarget<T>(SceneObject? from) where T : class
    {
        // An object whose handlers are all disabled is passed over, and the search goes on to its
        // parent.
        for (var o = from; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i] is Behaviour { IsActiveAndEnabled: true }) return o;
        }
        return null;
    }

    private static T? FindComponent<T>(SceneObject? from) where T : Behaviour
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T { IsActiveAndEnabled: true } found) return found;
        }
        return null;
    }

    /// <summary>Every enabled handler on the target gets the event, each guarded like a frame step.</summary>
    private void Send<T>(SceneObject target, PointerEventData data, Action<Behaviour, PointerEventData> call, string stage)
        where T : class
    {
        var components = target.Components;
        // Enabled is tested as each handler's turn comes, so one that an earlier handler switched
        // off is skipped.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i] is Behaviour { IsActiveAndEnabled: true } handler)
                Simulation.Invoke(handler, data, call, stage);
    }
}
