using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// The keyboard's and the gamepad's way through the interface. The focus may rest on any
/// control the pointer could press now: navigable, interactable, on screen, and the
/// topmost thing at its centre (a screen over others hides their controls). The steering
/// keys and the arrows, the pad's cross and its left stick move the focus to the nearest
/// control that way; confirm (Enter, Space, the pad's A) presses it; backing out (Escape,
/// the pad's B) presses the topmost cancel button; a button's shortcut key presses it. The
/// first direction pressed after the pointer was used only shows the focus where it is.
/// When the focused control goes (its screen closed or covered) the focus returns to the
/// control it last left for a covering screen, or goes to the topmost first-focus control.
/// </summary>
internal sealed class KeyboardNavigation
{
    private const float StickPush = 0.5f;
    private const float StickRest = 0.3f;
    private const int RememberedCount = 8;

    private readonly EventSystem events;
    private readonly List<Selectable> candidates = new();
    private readonly List<Selectable> covered = new();
    private bool stickArmed = true;

    public KeyboardNavigation(EventSystem events) => this.events = events;

    public Selectable? Selected { get; private set; }

    /// <summary>Whether the focus is shown: after the keyboard or the gamepad was used, until the pointer is.</summary>
    public bool Visible { get; private set; }

    public bool CancelUsed { get; private set; }

    public bool ConfirmUsed { get; private set; }

    public void Select(Selectable? control) => Selected = control;

    public void Run(InputSystem input, List<Selectable> controls, bool keysFree)
    {
        CancelUsed = ConfirmUsed = false;
        bool wasVisible = Visible;
        FollowDevice(input);
        Gather(controls);
        KeepFocusValid();
        if (!keysFree) return;
        if (PressShortcut(input)) return;
        // The first press after the pointer only shows where the focus is: a player trying
        // the steering keys on a waiting screen leaves it where it was.
        if (DirectionPressed(input) is Vector2 direction && (wasVisible || Selected == null)) Move(direction);
        if (ConfirmPressed(input) && Selected != null)
        {
            ConfirmUsed = true;
            Press(Selected);
        }
        if (CancelPressed(input) && TopmostCancel() is Button cancel)
        {
            CancelUsed = true;
            cancel.Click();
        }
    }

    public bool IsCandidate(Selectable control) => candidates.Contains(control);

    private void FollowDevice(InputSystem input)
    {
        if (input.GetPointerButtonDown(PointerButton.Left)) Visible = false;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) Visible = false;
        if (input.AnyKeyDown || AnyPadButtonDown(input)) Visible = true;
    }

    private void Gather(List<Selectable> controls)
    {
        candidates.Clear();
        foreach (var control in controls)
            if (Reachable(control)) candidates.Add(control);
    }

    private bool Reachable(Selectable control)
    {
        if (!control.Navigable || !control.IsInteractable) return false;
        var rect = control.GetComponent<RectTransform>();
        if (rect == null || !rect.Geometry.IsValid || !rect.Geometry.IsOnScreen) return false;
        var centre = control.FocusBounds.Center;
        var target = events.PointerTarget(centre);
        return target != null && PointerRouter.PressTargetOf(target) == control.SceneObject;
    }

    private void KeepFocusValid()
    {
        if (Selected != null && candidates.Contains(Selected)) return;
        var lost = Selected;
        Selected = null;
        // A control that is still there, covered or hidden by a screen, gets the focus back when it can take it again.
        if (lost != null && lost.Live()) Remember(lost);
        for (int i = covered.Count - 1; i >= 0; i--)
        {
            var earlier = covered[i];
            if (!candidates.Contains(earlier)) continue;
            covered.RemoveRange(i, covered.Count - i);
            Selected = earlier;
            return;
        }
        Selected = TopmostFirstFocus();
    }

    private void Remember(Selectable control)
    {
        covered.Remove(control);
        covered.Add(control);
        if (covered.Count > RememberedCount) covered.RemoveAt(0);
    }

    private Selectable? TopmostFirstFocus()
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i].FirstFocus) return candidates[i];
        return null;
    }

    private bool PressShortcut(InputSystem input)
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            if (candidates[i] is not Button { Shortcut: not Key.None } button || !input.GetKeyDown(button.Shortcut)) continue;
            Visible = true;
            button.Click();
            return true;
        }
        return false;
    }

    private Vector2? DirectionPressed(InputSystem input)
    {
        var bound = KeyBindings.For(events.Simulation);
        bool Any(InputCommand command, Key arrow, GamepadButton pad) =>
            bound.Down(input, command, withRepeat: true) || input.GetKeyDownOrRepeat(arrow) || input.GetGamepadButtonDown(pad);
        if (Any(InputCommand.Up, Key.Up, GamepadButton.DPadUp)) return Vector2.UnitY;
        if (Any(InputCommand.Down, Key.Down, GamepadButton.DPadDown)) return -Vector2.UnitY;
        if (Any(InputCommand.Left, Key.Left, GamepadButton.DPadLeft)) return -Vector2.UnitX;
        if (Any(InputCommand.Right, Key.Right, GamepadButton.DPadRight)) return Vector2.UnitX;
        return StickFlick(input);
    }

    // The stick moves the focus once per push, like a key, not once a frame while held.
    private Vector2? StickFlick(InputSystem input)
    {
        var stick = input.GamepadConnected ? input.LeftStick : Vector2.Zero;
        float reach = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (reach < StickRest) stickArmed = true;
        if (!stickArmed || reach < StickPush) return null;
        stickArmed = false;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }

    private static bool ConfirmPressed(InputSystem input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        return (!alt && KeyBindings.For(input.Simulation).Down(input, InputCommand.Confirm))
            || input.GetGamepadButtonDown(GamepadButton.South);
    }

    private static bool CancelPressed(InputSystem input) =>
        input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);

    private static bool AnyPadButtonDown(InputSystem input)
    {
        if (!input.GamepadConnected) return false;
        for (var b = GamepadButton.South; b <= GamepadButton.DPadRight; b++)
            if (input.GetGamepadButtonDown(b)) return true;
        return false;
    }

    private Button? TopmostCancel()
    {
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i] is Button { IsCancel: true } button) return button;
        return null;
    }

    /// <summary>The nearest control in <paramref name="direction"/>, weighing a sideways step twice; the first focus when none has it.</summary>
    private void Move(Vector2 direction)
    {
        if (Selected == null)
        {
            Selected = TopmostFirstFocus() ?? (candidates.Count > 0 ? candidates[^1] : null);
            return;
        }
        var from = Selected.FocusBounds.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var control in candidates)
        {
            if (control == Selected) continue;
            var offset = control.FocusBounds.Center - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            float aside = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = control;
            }
        }
        if (best != null) Selected = best;
    }

    private static void Press(Selectable control)
    {
        switch (control)
        {
            case Button button:
                button.Click();
                break;
            case InputField field:
                EventSystem.For(field.Simulation).Focus(field);
                break;
        }
    }
}
