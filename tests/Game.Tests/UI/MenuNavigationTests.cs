/*
 * Drives the upgrade cards, the pause menu, the settings and the controls screen with scripted
 * key, gamepad and pointer input, and checks focus, open screens and the game clock. The
 * constructor spawns a level, so a test begins on the waiting screen with the start control up.
 * Press queues input reports on the flow's script and runs the simulation until they are used up;
 * the test then reads the state through the small lookup properties. Tests that need a running
 * clock start the level first.
 */
using Gunwright.Engine.Input;
using Gunwright.Engine.UI;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// The game's screens driven by the keyboard and the gamepad alone, on the HUD of the
/// level flow: the waiting screen's upgrade cards, the pause menu and what it opens.
/// </summary>
public sealed class MenuNavigationTests : IDisposable
{
    private readonly FlowFixture flow = new();

    public MenuNavigationTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// This lookup and the ones below search the HUD again on every read, so they hold no state of
    /// their own, and a missing object fails at the point of use.
    /// </summary>
    private PauseMenu Pause => flow.Ui.SceneObject.Find("Pause")!.GetComponent<PauseMenu>()!;

    private SettingsScreen Settings => flow.Ui.SceneObject.Find("Settings")!.GetComponent<SettingsScreen>()!;

    private ControlsScreen Controls => flow.Ui.SceneObject.Find("Controls")!.GetComponent<ControlsScreen>()!;

    private EventSystem Events => EventSystem.For(flow.Sim);

    /// <summary>Each step pressed and let go in a frame of its own, then a frame to settle.</summary>
    private void Press(params Action<InputReport>[] steps)
    {
        // The release after every step is what makes two Downs in a row count as two presses and
        // not as one key held. Three steps therefore queue six frames, well inside the limit of
        // 200 below.
        foreach (var step in steps) flow.Script.Then(step).Then(r => r.ReleaseEverything());
        flow.Sim.RunUntil(() => flow.Script.PendingFrames == 0, 200, "the presses were not played out");
        flow.Sim.RunFrames(1);
    }

    /// <summary>
    /// Inside this class the plain name Key means this method, which is why the key values are
    /// written out as Engine.Input.Key throughout.
    /// </summary>
    private static Action<InputReport> Key(Key key) => r => r.PressKey(key);

    private static Action<InputReport> Pad(GamepadButton button) => r =>
    {
        // The pad is reported as connected in the same frame as the button, so a gamepad test
        // needs no separate step to plug it in.
        r.GamepadConnected = true;
        r.PressGamepadButton(button);
    };

    /// <summary>
    /// Null when nothing is selected. The tests compare only the end of the path, so the objects
    /// above the named part do not matter.
    /// </summary>
    private string? Focused => Events.Selected?.SceneObject.Path;

    /// <summary>
    /// A row holds a label for failure messages, the presses and the card they must reach. From the
    /// middle card, Health, one step left is Speed and one step right is Income.
    /// </summary>
    public static TheoryData<string, Action<InputReport>[], string> CardPresses => new()
    {
        // The first press shows the focus on the start prompt; the next goes down to the middle card.
        { "arrows", [Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Enter)], "Health" },
        { "arrows, left", [Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Left), Key(Engine.Input.Key.Enter)], "Speed" },
        { "W A S D", [Key(Engine.Input.Key.S), Key(Engine.Input.Key.S), Key(Engine.Input.Key.D), Key(Engine.Input.Key.Space)], "Income" },
        { "gamepad", [Pad(GamepadButton.DPadDown), Pad(GamepadButton.DPadDown), Pad(GamepadButton.DPadLeft), Pad(GamepadButton.South)], "Speed" },
    };

    [Theory]
    [MemberData(nameof(CardPresses))]
    public void Keys_alone_move_the_focus_to_an_upgrade_card_and_press_it(string name, Action<InputReport>[] presses, string card)
    {
        // The money is there before the presses, so that confirming on a card can buy its upgrade.
        flow.Data.Money = 500;
        Press(presses);
        var bought = (flow.Data.SpeedLevel, flow.Data.HealthLevel, flow.Data.IncomeLevel);
        // Comparing all three levels together also proves that the other cards stayed untouched:
        // "Speed" expects exactly (1, 0, 0).
        var expected = (card == "Speed" ? 1 : 0, card == "Health" ? 1 : 0, card == "Income" ? 1 : 0);
        Assert.True(expected == bought, $"{name}: bought {bought}, focus on {Focused}");
        // The start control is still up, so the confirm key went to the card alone and did not
        // begin the level as well.
        Assert.True(flow.Control(0), $"{name} started the level");
        Assert.EndsWith($"UpgradeScreen/{card}/Buy", Focused);
        Assert.True(Events.FocusVisible);
    }

    [Fact]
    public void Up_from_a_card_goes_back_to_the_start_which_confirm_presses_and_a_click_hides_the_focus()
    {
        Press(Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Up));
        Assert.EndsWith("StartControl", Focused);
        var gear = flow.Ui.SceneObject.Find("Settings/Gear")!.GetComponent<RectTransform>()!.Geometry.ScreenBounds.Center;
        flow.Script.Click(gear).Wait(1);
        flow.Sim.RunFrames(3);
        Assert.False(Events.FocusVisible);
        // The click on the gear opened the settings, and they have to be closed again before Space
        // can reach the waiting screen.
        SettingsScreen.CloseIn(flow.Sim);
        // One Space is enough to start although the click hid the focus. An arrow key differs
        // here: its first press only brings the focus into view.
        Press(Key(Engine.Input.Key.Space));
        Assert.False(flow.Control(0));
    }

    [Fact]
    public void Escape_pauses_with_the_clock_stopped_and_the_menus_buttons_answer_to_keys()
    {
        flow.Input.StartLevel();
        flow.Sim.RunFrames(2);
        Press(Key(Engine.Input.Key.Escape));
        Assert.True(Pause.IsPaused && Pause.IsShown);
        Assert.EndsWith("Pause/Panel/Window/Resume", Focused);
        // The paused clock is compared for exact equality, here after 30 frames and again after
        // the visit to the settings, so even one frame of progress would fail.
        float clock = flow.Sim.Time.TimeSinceStart;
        flow.Sim.RunFrames(30);
        Assert.Equal(clock, flow.Sim.Time.TimeSinceStart);

        // Down and confirm: the settings in the menu's place; backing out of them brings it back, focus where it was.
        Press(Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Enter));
        // While the settings stand in for the menu the game stays paused but the menu is not
        // shown, which is why IsPaused and IsShown are checked separately.
        Assert.True(Settings.IsOpen && !Pause.IsShown && Pause.IsPaused);
        Press(Key(Engine.Input.Key.Escape));
        Assert.True(!Settings.IsOpen && Pause.IsShown);
        Assert.EndsWith("Pause/Panel/Window/Settings", Focused);
        Assert.Equal(clock, flow.Sim.Time.TimeSinceStart);

        // Three more down, past Controls and Save replay, to Quit.
        Press(Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Enter));
        Assert.True(Pause.QuitRequested);
    }

    /// <summary>
    /// Letters act as shortcuts while the menu is up: S opens the settings here, whereas on the
    /// waiting screen it moves the focus down.
    /// </summary>
    public static TheoryData<string, Action<InputReport>[], string> MenuChoices => new()
    {
        { "Enter on Resume", [Key(Engine.Input.Key.Enter)], "resumed" },
        { "Escape again", [Key(Engine.Input.Key.Escape)], "resumed" },
        { "pad B", [Pad(GamepadButton.East)], "resumed" },
        { "pad Start", [Pad(GamepadButton.Start)], "resumed" },
        { "S", [Key(Engine.Input.Key.S)], "settings" },
        { "C", [Key(Engine.Input.Key.C)], "controls" },
        { "R", [Key(Engine.Input.Key.R)], "replay kept" },
        { "Q", [Key(Engine.Input.Key.Q)], "quit" },
    };

    [Theory]
    [MemberData(nameof(MenuChoices))]
    public void Each_key_of_the_pause_menu_does_its_one_thing(string name, Action<InputReport>[] presses, string outcome)
    {
        Press(Key(Engine.Input.Key.Escape));
        Assert.True(Pause.IsShown, "Escape did not pause");
        Press(presses);
        // Taking the replay request also clears it, so it is read once into a variable. The second
        // call in the chain below must then return false; if it returned true the outcome would
        // read "replay kept twice".
        bool replayKept = PauseMenu.TakeReplaySaveIn(flow.Sim);
        // The chain turns the state into a single word, with the first match winning. "resumed"
        // comes late and asks for the most: not paused, menu hidden and time running at full
        // scale.
        string actual = Pause.QuitRequested ? "quit"
            : replayKept ? (PauseMenu.TakeReplaySaveIn(flow.Sim) ? "replay kept twice" : "replay kept")
            : Settings.IsOpen ? "settings"
            : Controls.IsOpen ? "controls"
            : !Pause.IsPaused && !Pause.IsShown && flow.Sim.Time.TimeScale == 1f ? "resumed"
            : "still paused";
        Assert.True(outcome == actual, $"{name}: {actual}");
    }

    [Fact]
    public void The_gamepads_start_button_pauses_and_the_settings_gear_screen_backs_out_with_escape_without_pausing()
    {
        Press(Pad(GamepadButton.Start));
        Assert.True(Pause.IsShown);
        Press(Pad(GamepadButton.Start));
        Assert.False(Pause.IsPaused);

        // Opened directly and not from the pause menu, the settings must use up the Escape that
        // closes them; the same press must not go on to pause the game.
        SettingsScreen.OpenIn(flow.Sim);
        flow.Sim.RunFrames(1);
        Press(Key(Engine.Input.Key.Escape));
        Assert.False(Settings.IsOpen);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1f, flow.Sim.Time.TimeScale);
    }

    [Fact]
    public void Going_to_the_background_opens_the_pause_menu_and_coming_back_leaves_it_up_until_resume()
    {
        flow.Input.StartLevel();
        flow.Sim.RunFrames(2);
        flow.Sim.SetApplicationPaused(true);
        flow.Sim.RunFrames(1);
        // The clock is read while the application is in the background, so the comparison below
        // covers the 30 frames after it returns. Only the resume may set time moving again.
        float clock = flow.Sim.Time.TimeSinceStart;
        flow.Sim.SetApplicationPaused(false);
        flow.Sim.RunFrames(30);
        Assert.True(Pause.IsShown && Pause.IsPaused);
        Assert.Equal(clock, flow.Sim.Time.TimeSinceStart);
        Press(Key(Engine.Input.Key.Enter));
        Assert.False(Pause.IsPaused);
        flow.Sim.RunFrames(2);
        Assert.True(flow.Sim.Time.TimeSinceStart > clock);
    }

    [Fact]
    public void The_pointer_presses_the_pause_menus_buttons_where_they_are_as_the_autopilot_would()
    {
        // The centre is worked out at the moment of the call, so the button has to be laid out by
        // then. That is why a frame runs after opening the menu, and why Resume is looked up only
        // once the settings are closed.
        System.Numerics.Vector2 Centre(string button) =>
            flow.Ui.SceneObject.Find($"Pause/Panel/Window/{button}")!.GetComponent<RectTransform>()!.Geometry.ScreenBounds.Center;
        PauseMenu.OpenIn(flow.Sim);
        flow.Sim.RunFrames(1);
        flow.Script.Click(Centre("Settings")).Wait(1);
        flow.Sim.RunFrames(3);
        Assert.True(Settings.IsOpen);
        Press(Key(Engine.Input.Key.Escape));
        flow.Script.Click(Centre("Resume")).Wait(1);
        flow.Sim.RunFrames(3);
        Assert.False(Pause.IsPaused);
        // A press that misses the buttons lands on the menu's backdrop, never on the level behind it.
        PauseMenu.OpenIn(flow.Sim);
        flow.Sim.RunFrames(1);
        // This point lies near the corner of the screen, away from the menu's window. The start
        // control takes a tap anywhere, so a press that fell through would start the level and
        // Control(0) would turn false.
        flow.Script.Click(new System.Numerics.Vector2(30f, 30f)).Wait(1);
        flow.Sim.RunFrames(3);
        Assert.True(Pause.IsShown && flow.Control(0));
    }
}
