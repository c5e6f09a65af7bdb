/*
 * Checks how keyboard and gamepad move a focus between buttons and press the one that holds it.
 * The constructor lays out the four buttons and hooks them to one list of clicked names, and two
 * frames then let the first focus settle. Tests send presses through a helper that releases
 * everything after each one, then compare the focused name and the click list. The focus has a
 * separate visible flag: while it is hidden, the first direction press shows it without moving it.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

/// <summary>
/// The keyboard's and the gamepad's focus on a small screen: a row of three buttons at the
/// foot, one first-focus button above them, and a dialog that can cover them all.
/// </summary>
public sealed class KeyboardNavigationTests
{
    private readonly UiFixture ui = new();
    private readonly List<string> clicks = [];
    private readonly Button top, left, middle, right;

    public KeyboardNavigationTests()
    {
        top = Named(ui.Button("Top", new Vector2(0.5f, 0.7f), new Vector2(300, 120)));
        top.FirstFocus = true;
        left = Named(ui.Button("Left", new Vector2(0.2f, 0.2f), new Vector2(200, 120)));
        middle = Named(ui.Button("Middle", new Vector2(0.5f, 0.2f), new Vector2(200, 120)));
        right = Named(ui.Button("Right", new Vector2(0.8f, 0.2f), new Vector2(200, 120)));
        ui.Run(2);
    }

    /// <summary>
    /// The listener records the object's name, so a click list reads as button names in the order
    /// they were clicked.
    /// </summary>
    private Button Named(Button button)
    {
        button.OnClick.AddListener(() => clicks.Add(button.SceneObject.Name));
        return button;
    }

    /// <summary>
    /// Press and release are separate steps, so tapping the same key twice counts as two presses
    /// and not as one long hold. The extra frame at the end lets the last release take effect
    /// before the test looks.
    /// </summary>
    private void Tap(params Action<InputReport>[] presses)
    {
        foreach (var press in presses) ui.Script.Then(press).Then(r => r.ReleaseEverything());
        ui.Play();
        ui.Run(1);
    }

    /// <summary>
    /// Inside this class the method's name hides the enum of the same name in expressions, so the
    /// tests must write the enum out in full.
    /// </summary>
    private static Action<InputReport> Key(Key key) => r => r.PressKey(key);

    /// <summary>
    /// Null when nothing is selected.
    /// </summary>
    private string? Focused => ui.Events.Selected?.SceneObject.Name;

    [Fact]
    public void The_first_focus_takes_it_the_first_press_shows_it_and_the_next_move_to_the_nearest_that_way()
    {
        Assert.Equal(("Top", false), (Focused, ui.Events.FocusVisible));
        // The focus is on Top but hidden, so this press makes it visible and the next one moves
        // it. Middle is straight below Top, at the same 0.5 of the width, and so nearer than Left
        // or Right.
        Tap(Key(Gunwright.Engine.Input.Key.Down));
        Assert.Equal(("Top", true), (Focused, ui.Events.FocusVisible));
        Tap(Key(Gunwright.Engine.Input.Key.Down));
        Assert.Equal("Middle", Focused);
        Tap(Key(Gunwright.Engine.Input.Key.Right), Key(Gunwright.Engine.Input.Key.Right));
        // Nothing further right: the focus stays at the edge.
        Assert.Equal("Right", Focused);
        Assert.Equal(SelectionState.Selected, right.State);
        Tap(Key(Gunwright.Engine.Input.Key.Enter));
        Assert.Equal(["Right"], clicks);
    }

    [Fact]
    public void The_gamepads_stick_moves_the_focus_once_per_push_and_its_cross_and_a_press_it()
    {
        // The first press also connects the gamepad and shows the focus; the second moves it from
        // Top to Middle.
        Tap(r => { r.GamepadConnected = true; r.PressGamepadButton(GamepadButton.DPadDown); }, r => r.PressGamepadButton(GamepadButton.DPadDown));
        Assert.Equal("Middle", Focused);
        // Held over several frames, one push is one step.
        ui.Script.Then(r => r.SetLeftStick(new Vector2(-0.9f, 0f))).Wait(5).Then(r => r.SetLeftStick(Vector2.Zero));
        ui.Play();
        Assert.Equal("Left", Focused);
        Tap(r => r.PressGamepadButton(GamepadButton.South));
        Assert.Equal(["Left"], clicks);
    }

    [Fact]
    public void A_dialog_over_the_screen_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        // Put the focus on a button other than the first-focus one, so that its return at the end
        // shows it was remembered and not just reset to Top.
        Tap(Key(Gunwright.Engine.Input.Key.Down), Key(Gunwright.Engine.Input.Key.Down));
        Assert.Equal("Middle", Focused);
        var dialog = ui.Element("Dialog", Vector2.Zero, Vector2.Zero);
        dialog.Stretch();
        // A full-screen picture lies between the dialog's buttons and the ones below. It is partly
        // transparent, yet still counts as covering them.
        dialog.SceneObject.AddComponent(new Image { Color = new Color(0, 0, 0, 0.8f) });
        var ok = Named(ui.Button("Ok", new Vector2(0.5f, 0.5f), new Vector2(300, 120), parent: dialog.Transform));
        var cancel = Named(ui.Button("Cancel", new Vector2(0.5f, 0.3f), new Vector2(300, 120), parent: dialog.Transform));
        ok.FirstFocus = true;
        cancel.IsCancel = true;
        cancel.Shortcut = Gunwright.Engine.Input.Key.C;
        ui.Run(2);
        Assert.Equal("Ok", Focused);
        Assert.False(ui.Events.CanFocus(middle), "a covered button could take the focus");

        // Nothing behind the dialog is reached however far the focus goes.
        Tap(Key(Gunwright.Engine.Input.Key.Down), Key(Gunwright.Engine.Input.Key.Down), Key(Gunwright.Engine.Input.Key.Down));
        Assert.Equal("Cancel", Focused);
        // Cancel is reached by Escape through its cancel flag and by C through its shortcut. Its
        // listener just records the click and the dialog stays open, so both ways can be tried in
        // turn.
        Tap(Key(Gunwright.Engine.Input.Key.Escape));
        Assert.Equal(["Cancel"], clicks);
        Tap(Key(Gunwright.Engine.Input.Key.C));
        Assert.Equal(["Cancel", "Cancel"], clicks);

        dialog.SceneObject.SetActive(false);
        // The dialog's buttons are now inactive, and two frames give the focus time to go back.
        ui.Run(2);
        Assert.Equal("Middle", Focused);
    }

    [Fact]
    public void A_click_hides_the_focus_and_keys_taken_by_someone_move_nothing()
    {
        Tap(Key(Gunwright.Engine.Input.Key.Down), Key(Gunwright.Engine.Input.Key.Down));
        // The mouse click presses Left but does not move the focus, which stays on Middle, as the
        // checks further down show.
        ui.Script.Click(UiFixture.CentreOnScreen(left)).Wait(1);
        ui.Play();
        Assert.False(ui.Events.FocusVisible);
        Assert.Equal(["Left"], clicks);

        var owner = new object();
        // While an owner holds the keys, arrows, Enter and Escape neither move the focus nor
        // click. The owner passed to the release must be the object that took them.
        ui.Events.CaptureKeys(owner);
        Tap(Key(Gunwright.Engine.Input.Key.Down), Key(Gunwright.Engine.Input.Key.Up), Key(Gunwright.Engine.Input.Key.Enter), Key(Gunwright.Engine.Input.Key.Escape));
        Assert.Equal(("Middle", 1), (Focused, clicks.Count));
        ui.Events.ReleaseKeys(owner);
        Tap(Key(Gunwright.Engine.Input.Key.Enter));
        Assert.Equal(["Left", "Middle"], clicks);
    }
}
