/*
 * Feeds keys, gamepad, mouse and touch into a running game flow and checks the stick, the level
 * controls, the prompts and the help card. Input queues a batch of events and runs a few frames,
 * after which the tests read flow.Control, where 0 is the start control, 1 try again and 2 next
 * level, each true while on screen. Pressed keys stay down until released, so a test releases them
 * before the next press. The last test starts several worlds on one folder to follow the help card
 * between runs.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// Playing without the pointer and being told how: keys and the gamepad steer the stick the
/// game reads, Space, Enter and A press the level control on screen, the prompts speak of
/// the device used last, and the first-run help shows once.
/// </summary>
public sealed class ControlsTests : IDisposable
{
    private readonly FlowFixture flow = new();

    public ControlsTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    private string Text(string path) => flow.Ui.SceneObject.Find(path)!.GetComponent<Text>()!.Value;

    private HelpCard Help => flow.Ui.SceneObject.Find("Help")!.GetComponent<HelpCard>()!;

    /// <summary>
    /// All the events of one call arrive together, which is how a test presses two keys at once.
    /// Nothing is released afterwards.
    /// </summary>
    private void Input(Action<InputReport> events, int frames = 3)
    {
        flow.Script.Then(events).Wait(1);
        flow.Sim.RunFrames(frames);
    }

    public static TheoryData<string, Action<InputReport>> Confirms => new()
    {
        { "Space", r => r.PressKey(Key.Space) },
        { "Enter", r => r.PressKey(Key.Enter) },
        { "gamepad A", r => r.PressGamepadButton(GamepadButton.South) },
    };

    [Theory]
    [MemberData(nameof(Confirms))]
    public void A_confirm_press_starts_the_waiting_level_then_retries_it_after_a_loss(string name, Action<InputReport> press)
    {
        Input(press);
        Assert.False(flow.Control(0), $"{name} did not start the level");
        flow.Core.GameOver(playerLoser: true);
        flow.Sim.RunFrames(1);
        // The key is still down from starting the level, so it has to be let go before the same
        // press can count as a new one.
        Input(r => r.ReleaseEverything());
        Input(press);
        Assert.False(flow.Control(1), $"{name} did not press try again");
        // The start control is back, so the retry leads to the waiting level and the same press
        // does not also start it.
        Assert.True(flow.Control(0));
    }

    [Fact]
    public void Confirm_keys_press_the_next_level_control_after_a_win()
    {
        flow.Input.StartLevel();
        flow.Core.GameOver(playerLoser: false);
        flow.Sim.RunFrames(1);
        Input(r => r.PressKey(Key.Enter));
        // One press moves on to level 2 and stops there: the next level waits behind its start
        // control.
        Assert.Equal((false, true, 2), (flow.Control(2), flow.Control(0), flow.Data.Level));
    }

    [Fact]
    public void Confirm_keys_press_nothing_while_the_settings_are_open_or_with_alt_held_for_fullscreen()
    {
        SettingsScreen.OpenIn(flow.Sim);
        Input(r => r.PressKey(Key.Space));
        // The start control is still up, so Space did not reach the level behind the open
        // settings.
        Assert.True(flow.Control(0));
        SettingsScreen.CloseIn(flow.Sim);
        // Space is let go first, so that the next press tests Alt with Enter and nothing else.
        Input(r => r.ReleaseEverything());
        Input(r => { r.PressKey(Key.LeftAlt); r.PressKey(Key.Enter); });
        Assert.True(flow.Control(0));
    }

    /// <summary>
    /// Two keys together give a direction of length one, about 0.71 on each axis, so a diagonal is
    /// no stronger than a straight line. The gamepad's stick keeps its own strength, here 0.8.
    /// </summary>
    public static TheoryData<Action<InputReport>, Vector2> Steering => new()
    {
        { r => r.PressKey(Key.Right), new Vector2(1, 0) },
        { r => r.PressKey(Key.A), new Vector2(-1, 0) },
        { r => { r.PressKey(Key.W); r.PressKey(Key.D); }, Vector2.Normalize(new Vector2(1, 1)) },
        { r => { r.GamepadConnected = true; r.SetLeftStick(new Vector2(0, -0.8f)); }, new Vector2(0, -0.8f) },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Keys_and_the_left_stick_steer_the_stick_the_game_reads(Action<InputReport> hold, Vector2 direction)
    {
        // The level is started directly, so no confirm key is down when the steering begins.
        flow.Input.StartLevel();
        Input(hold);
        Assert.True(Vector2.Distance(direction, flow.Stick.Direction) < 1e-4f, $"the stick reads {flow.Stick.Direction}");
        Input(r => r.ReleaseEverything());
        // The gamepad's stick is centred by an event of its own, which the keyboard rows simply do
        // not need.
        Input(r => r.SetLeftStick(Vector2.Zero));
        Assert.Equal(Vector2.Zero, flow.Stick.Direction);
    }

    [Fact]
    public void The_help_names_the_steering_keys_as_they_are_bound()
    {
        const string help = "Help/Card/Move";
        // Pressing and releasing an arrow key brings up the keyboard wording without starting the
        // level.
        Input(r => r.PressKey(Key.Down));
        Input(r => r.ReleaseEverything());
        var bindings = KeyBindings.For(flow.Sim);
        // The new keys go into the second slots, where W, A, S and D were, and the arrows in the
        // first slots stay. That is why the text changes only from WASD to IJKL.
        foreach (var (command, key) in new[] { (InputCommand.Up, Key.I), (InputCommand.Left, Key.J), (InputCommand.Down, Key.K), (InputCommand.Right, Key.L) })
            Assert.True(bindings.Set(command, 1, key), $"{key} was refused");
        flow.Sim.RunFrames(1);

        Assert.Equal("Arrow keys or IJKL to move —", Text(help));
    }

    [Fact]
    public void Prompts_speak_of_the_device_used_last()
    {
        const string start = "StartControl/Prompt/Label", help = "Help/Card/Move";
        // Before any input the wording is that of the pointer.
        Assert.Equal(("Click to start", "Drag to move —"), (Text(start), Text(help)));
        Input(r => r.PressKey(Key.Down));
        Assert.Equal(PromptDevice.Keyboard, PromptInput.Current);
        Assert.Equal(("Press Space to start", "Arrow keys or WASD to move —"), (Text(start), Text(help)));
        Input(r => r.ReleaseEverything());
        // The D-pad is enough to change the wording and, unlike A, does not press the start
        // control.
        Input(r => r.PressGamepadButton(GamepadButton.DPadUp));
        Assert.Equal(("Press A to start", "Left stick to move —"), (Text(start), Text(help)));
        Input(r => r.ReleaseEverything());
        // The keyboard has to be the latest device again, or the check on the resting pad below
        // would prove nothing.
        Input(r => r.PressKey(Key.S));
        Input(r => r.ReleaseEverything());
        // A push of the stick counts; a pad resting a little off centre does not.
        Input(r => { r.GamepadConnected = true; r.SetLeftStick(new Vector2(0.1f, 0.1f)); });
        // A deflection of 0.1 on both axes, about 0.14 in length, is passed over, while the push
        // to 0.9 that follows counts.
        Assert.Equal(PromptDevice.Keyboard, PromptInput.Current);
        Input(r => r.SetLeftStick(new Vector2(0.9f, 0f)));
        Assert.Equal(PromptDevice.Gamepad, PromptInput.Current);
        Input(r => r.SetLeftStick(Vector2.Zero));
        // The pointer's words come back with a press of it (here on the gear, which starts nothing).
        var gear = flow.Ui.SceneObject.Find("Settings/Gear")!.GetComponent<RectTransform>()!.Geometry.ScreenBounds.Center;
        flow.Script.Click(gear).Wait(1);
        flow.Sim.RunFrames(3);
        // The click on the gear opened the settings, which are closed again before the prompt is
        // read.
        SettingsScreen.CloseIn(flow.Sim);
        flow.Sim.RunFrames(1);
        Assert.Equal(PromptDevice.Mouse, PromptInput.Current);
        Assert.Equal("Click to start", Text(start));
        // A finger on a touch screen is told to tap.
        flow.Script.Then(r => r.ReportTouch(1, gear, TouchPhase.Began)).Then(r => r.ReportTouch(1, gear, TouchPhase.Ended)).Wait(1);
        // Beginning and ending the touch on the gear makes a complete tap, which opens the
        // settings once more.
        flow.Sim.RunFrames(3);
        SettingsScreen.CloseIn(flow.Sim);
        flow.Sim.RunFrames(1);
        Assert.Equal(PromptDevice.Touch, PromptInput.Current);
        Assert.Equal("Tap to start", Text(start));
    }

    [Fact]
    public void The_help_shows_on_the_first_waiting_screen_and_a_tap_dismisses_it_for_good()
    {
        Assert.True(Help.IsShown);
        // The card takes no press: the tap that dismisses it starts the level as ever.
        var centre = flow.Ui.Buttons[0].GetComponent<RectTransform>()!.Geometry.ScreenBounds.Center;
        // A raycast at the middle of the start button must find the button itself, even while the
        // card is showing.
        var hit = EventSystem.For(flow.Sim).Raycast(centre);
        Assert.Equal(flow.Ui.Buttons[0], hit?.SceneObject);
        flow.Script.Click(centre).Wait(1);
        flow.Sim.RunFrames(3);
        Assert.False(flow.Control(0));
        Assert.False(Help.IsShown);
        Assert.True(PlayerSettings.Current.HelpSeen);

        // Losing and restarting brings up a second waiting screen in the same run, and the card
        // must stay away there too.
        flow.Core.GameOver(playerLoser: true);
        flow.Input.RestartLevel();
        flow.Sim.RunFrames(2);
        Assert.True(flow.Control(0));
        Assert.False(Help.IsShown);
    }

    [Fact]
    public void Trying_the_keys_leaves_the_help_up_and_a_confirm_key_dismisses_it_and_it_waits_behind_the_settings()
    {
        SettingsScreen.OpenIn(flow.Sim);
        flow.Sim.RunFrames(1);
        // The open settings only cover the card for a while; it returns when they close, so being
        // hidden does not count as being dismissed.
        Assert.False(Help.IsShown);
        SettingsScreen.CloseIn(flow.Sim);
        flow.Sim.RunFrames(1);
        Assert.True(Help.IsShown);
        // A steering key is not a confirm key, so the card stays and nothing is marked as seen.
        Input(r => r.PressKey(Key.Left));
        Assert.True(Help.IsShown);
        Assert.False(PlayerSettings.Current.HelpSeen);
        Input(r => r.ReleaseEverything());
        Input(r => r.PressKey(Key.Space));
        Assert.False(Help.IsShown);
        Assert.False(flow.Control(0));
        Assert.True(PlayerSettings.Current.HelpSeen);
    }

    [Fact]
    public void Once_dismissed_the_help_never_shows_in_a_later_run_of_the_game()
    {
        using var folder = new TempDataFolder();
        // Plays one run of the game on the shared folder and returns whether the card was up at
        // its start, read before any dismissal.
        bool ShownInARun(bool dismiss)
        {
            var sim = GameWorld.Create(new WorldSettings
            {
                ContentFolder = GameWorld.FindContentFolder(),
                DataFolder = folder.Path,
                LogToConsole = false,
            });
            var script = new ScriptedInput();
            InputSystem.For(sim).Source = script;
            sim.RunFrames(2);
            HelpCard card;
            // GameUI.Instance depends on the current simulation, so this run's world is made
            // current for the lookup.
            using (sim.MakeCurrent()) card = GameUI.Instance.SceneObject.Find("Help")!.GetComponent<HelpCard>()!;
            bool shown = card.IsShown;
            if (dismiss)
            {
                script.TapKey(Key.Enter);
                sim.RunFrames(2);
            }
            return shown;
        }

        // The first run shows the card and leaves it alone, so the second must show it again. Only
        // after Enter in the second may the third start without it, which it can know only from
        // the folder.
        Assert.True(ShownInARun(dismiss: false));
        Assert.True(ShownInARun(dismiss: true), "the help was taken as seen before anyone dismissed it");
        Assert.False(ShownInARun(dismiss: false));
    }
}
