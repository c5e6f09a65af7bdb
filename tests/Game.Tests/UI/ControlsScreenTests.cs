/*
 * Drives the controls screen with scripted key taps and checks both the stored bindings and the
 * labels the player sees. Tap plays keys one at a time, and OpenControls uses it to go through the
 * pause menu to the screen, where the first key of Up is selected. Other tests restart whole
 * worlds on one data folder to see which bindings survive, or try KeyBindings alone. Most tests
 * share one FlowFixture, spawned in the constructor.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// The controls screen, reached from the pause menu by keys alone: rebinding a key, what
/// it refuses, swaps with the key's old command, and the keys kept in the preferences.
/// </summary>
public sealed class ControlsScreenTests : IDisposable
{
    private readonly FlowFixture flow = new();

    public ControlsScreenTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    private ControlsScreen Controls => flow.Ui.SceneObject.Find("Controls")!.GetComponent<ControlsScreen>()!;

    private KeyBindings Bindings => KeyBindings.For(flow.Sim);

    private string Message => Controls.messageText!.Value;

    /// <summary>
    /// Reads the text on screen, so a test can tell a changed binding from a label that was not
    /// refreshed.
    /// </summary>
    private string SlotLabel(string command, int slot) =>
        Controls.SceneObject.Find($"Panel/Window/{command}/Key{slot}/Label")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Each key is followed by a wait, so that a key which opens a screen has acted before the next
    /// one arrives. The extra frame at the end lets the last key take effect.
    /// </summary>
    private void Tap(params Key[] keys)
    {
        foreach (var key in keys) flow.Script.TapKey(key).Wait(1);
        flow.Sim.RunUntil(() => flow.Script.PendingFrames == 0, 200, "the keys were not played out");
        flow.Sim.RunFrames(1);
    }

    private void OpenControls()
    {
        Tap(Key.Escape, Key.C);
        Assert.True(Controls.IsOpen, "C on the pause menu did not open the controls");
        // The tests count on this starting point: Enter straight afterwards rebinds the first key
        // of Up.
        Assert.EndsWith("Controls/Panel/Window/Up/Key0", EventSystem.For(flow.Sim).Selected?.SceneObject.Path);
    }

    [Fact]
    public void Keys_alone_rebind_a_steering_key_which_then_steers_and_the_old_one_does_not()
    {
        OpenControls();
        Assert.Equal(("↑", "W"), (SlotLabel("Up", 0), SlotLabel("Up", 1)));
        // Enter on the selected slot starts the wait for a new key, and the label shows an
        // ellipsis until one is taken.
        Tap(Key.Enter);
        Assert.NotNull(Controls.Listening);
        Assert.Equal("…", SlotLabel("Up", 0));

        // Keys kept for the window and the testers are refused; the wait goes on.
        Tap(Key.F5);
        Assert.Equal("F5 cannot be bound", Message);
        Tap(Key.Digit1);
        Assert.NotNull(Controls.Listening);
        Tap(Key.Q);
        Assert.Null(Controls.Listening);
        Assert.Equal((Key.Q, "Q"), (Bindings.Get(InputCommand.Up, 0), SlotLabel("Up", 0)));
        Assert.True(Controls.IsOpen, "the bound key did anything but bind");

        // Back to the pause menu, then the game: Q steers up, the up arrow no longer does.
        Tap(Key.Escape, Key.Escape);
        // The first Escape left the controls and the second the pause menu, so the game runs
        // again.
        Assert.False(PauseMenu.IsPausedIn(flow.Sim));
        flow.Input.StartLevel();
        flow.Script.HoldKey(Key.Q).Wait(2);
        flow.Sim.RunFrames(3);
        Assert.Equal(Vector2.UnitY, flow.Stick.Direction);
        // Q is let go first; otherwise the stick could still point up because of it and hide what
        // the old arrow key does.
        flow.Script.Then(r => r.ReleaseEverything()).HoldKey(Key.Up).Wait(2);
        flow.Sim.RunFrames(4);
        Assert.Equal(Vector2.Zero, flow.Stick.Direction);
    }

    [Fact]
    public void A_key_bound_elsewhere_swaps_places_escape_keeps_the_key_and_reset_brings_the_first_keys_back()
    {
        OpenControls();
        // Right moves the selection from the first key of Up to its second, Enter starts the wait,
        // and D is the new key.
        Tap(Key.Right, Key.Enter, Key.D);
        // Up's second key is now D, and Right's second key took Up's old W.
        Assert.Equal((Key.D, Key.W), (Bindings.Get(InputCommand.Up, 1), Bindings.Get(InputCommand.Right, 1)));
        Assert.Equal(("D", "W"), (SlotLabel("Up", 1), SlotLabel("Right", 1)));

        // The selection is still on the second key of Up, so Enter waits again there and Escape
        // gives up without changing D.
        Tap(Key.Enter, Key.Escape);
        Assert.Null(Controls.Listening);
        Assert.True(Controls.IsOpen, "the Escape that ended the wait closed the screen too");
        Assert.Equal(Key.D, Bindings.Get(InputCommand.Up, 1));

        Controls.ResetKeys();
        Assert.Equal((Key.W, Key.D), (Bindings.Get(InputCommand.Up, 1), Bindings.Get(InputCommand.Right, 1)));
    }

    [Fact]
    public void The_keys_are_kept_for_the_next_run_and_a_broken_table_leaves_the_first_keys()
    {
        using var folder = new TempDataFolder();
        // Each call builds a new world on the same folder, so only what was saved can pass from
        // one run to the next.
        Simulation Run()
        {
            var sim = GameWorld.Create(new WorldSettings
            {
                ContentFolder = GameWorld.FindContentFolder(),
                DataFolder = folder.Path,
                LogToConsole = false,
                RethrowExceptions = true,
            });
            sim.RunFrames(2);
            return sim;
        }

        var first = Run();
        using (first.MakeCurrent())
        {
            KeyBindings.For(first).Set(InputCommand.Confirm, 1, Key.E);
            // Set changes the bindings of this world alone; without saving them the next run would
            // not see E.
            PlayerSettings.Current.SaveBindings(KeyBindings.For(first));
        }
        Assert.Equal(Key.E, KeyBindings.For(Run()).Get(InputCommand.Confirm, 1));

        // A hand-edited table that binds a digit, or one key twice, is not taken, and not overwritten.
        foreach (string broken in new[] { "Enter 5", "Enter W" })
        {
            var store = new PersistentStorage(folder.Path).Preferences;
            store.SetString("settings.keys.confirm", broken);
            store.Save();
            var sim = Run();
            // The broken text replaced the saved E, so the run falls back to the first key of that
            // slot, Space.
            Assert.Equal(Key.Space, KeyBindings.For(sim).Get(InputCommand.Confirm, 1));
            // Reading through newly opened storage shows what is on disk after the run, not what
            // an earlier object remembers.
            Assert.Equal(broken, new PersistentStorage(folder.Path).Preferences.GetString("settings.keys.confirm"));
        }
    }

    [Fact]
    public void The_start_prompt_names_the_confirm_key_as_bound()
    {
        string Prompt() => flow.Ui.SceneObject.Find("StartControl/Prompt/Label")!.GetComponent<Text>()!.Value;
        // A key press turns the prompt from pointer words to keyboard words, and Left does so
        // without starting the level.
        Tap(Key.Left);
        Assert.Equal("Press Space to start", Prompt());
        // Confirm begins with Enter and Space. Once E takes the place of Space, the prompt has to
        // name Enter.
        Bindings.Set(InputCommand.Confirm, 1, Key.E);
        flow.Sim.RunFrames(1);
        Assert.Equal("Press Enter to start", Prompt());
        Tap(Key.Enter);
        Assert.False(flow.Control(0), "the key the prompt names did not start the level");
    }

    public static TheoryData<Key, bool> Bindable => new()
    {
        { Key.Q, true }, { Key.Space, true }, { Key.LeftShift, true }, { Key.Up, true },
        { Key.Escape, false }, { Key.F11, false }, { Key.F3, false }, { Key.LeftAlt, false }, { Key.Digit4, false }, { Key.None, false },
    };

    [Theory]
    [MemberData(nameof(Bindable))]
    public void Only_keys_the_window_and_the_testers_do_not_keep_can_be_bound(Key key, bool bindable)
    {
        var bindings = new KeyBindings();
        Assert.Equal(bindable, bindings.Set(InputCommand.Left, 0, key));
        // A refused key leaves the slot as it was, which for this slot is the left arrow.
        Assert.Equal(bindable ? key : Key.Left, bindings.Get(InputCommand.Left, 0));
        // Whatever happened, no key does two things.
        var keys = KeyBindings.Commands.SelectMany(c => new[] { bindings.Get(c, 0), bindings.Get(c, 1) }).ToList();
        // Space and the up arrow belong to other commands at first, so those rows pass only if the
        // old owner gives its key up.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
