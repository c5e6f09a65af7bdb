/*
 * Checks how raw input reports become the per-frame state that game code reads. A ScriptedInput is
 * set as the source of the simulation's InputSystem, each call chained on it supplies one frame of
 * input, and each sim.Step consumes one such frame. Several events inside a single Then therefore
 * land in the same frame, which is how the tests produce taps, re-presses and drags. The last two
 * tests write to the Report directly, without playing a script.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Input;

public class InputSystemTests
{
    private readonly InputSystem input;
    private readonly ScriptedInput script = new();
    private readonly Gunwright.Engine.Runtime.Simulation sim = Frames.NewSimulation();

    public InputSystemTests()
    {
        // The input system is obtained from the simulation, so stepping sim is what advances it.
        // The source must be set before the first step for the script's first frame to be read.
        input = InputSystem.For(sim);
        input.Source = script;
    }

    /// <summary>
    /// Steps the simulation once before reading, so each call moves the script on by a frame.
    /// Calling it twice for two keys would read two different frames.
    /// </summary>
    private (bool Held, bool Down, bool Up) Frame(Key key)
    {
        sim.Step(Frames.Sixtieth);
        return (input.GetKey(key), input.GetKeyDown(key), input.GetKeyUp(key));
    }

    [Fact]
    public void A_key_reads_down_for_one_frame_held_while_held_and_up_for_one_frame()
    {
        // Four script frames, matched by the four reads below: press, hold, release, idle.
        script.HoldKey(Key.Q).Wait().ReleaseKey(Key.Q).Wait();
        Assert.Equal((true, true, false), Frame(Key.Q));
        Assert.Equal((true, false, false), Frame(Key.Q));
        Assert.Equal((false, false, true), Frame(Key.Q));
        Assert.Equal((false, false, false), Frame(Key.Q));
    }

    [Fact]
    public void A_tap_inside_one_frame_shows_both_edges_and_a_repress_stays_held()
    {
        script.TapKey(Key.E).Wait().HoldKey(Key.W).Then(r =>
        {
            r.ReleaseKey(Key.W);
            r.PressKey(Key.W);
        });
        // Pressed and released within the frame, E ends up not held but still reports both edges,
        // so a quick tap is not lost between frames.
        Assert.Equal((false, true, true), Frame(Key.E));
        Assert.Equal((false, false, false), Frame(Key.E));
        Assert.Equal((true, true, false), Frame(Key.W));
        // W was held when the frame began, then released and pressed again. It ends held, with
        // both an up and a down edge.
        Assert.Equal((true, true, true), Frame(Key.W));
        Assert.True(input.AnyKeyDown);
    }

    [Fact]
    public void Typed_characters_last_one_frame_and_control_characters_are_not_text()
    {
        script.Then(r =>
        {
            r.TypeText("7");
            r.TypeCharacter('\b');
            r.TypeCharacter('é');
        });
        sim.Step(Frames.Sixtieth);
        // The backspace is dropped while the accented letter stays, so the filter is on control
        // characters and not on anything outside ASCII.
        Assert.Equal("7é", input.TypedCharacters.ToString());
        sim.Step(Frames.Sixtieth);
        Assert.Equal(0, input.TypedCharacters.Length);
    }

    [Fact]
    public void The_pointer_keeps_where_it_was_pressed_and_how_far_it_moved()
    {
        script.Then(r =>
        {
            r.MovePointer(new Vector2(10, 20));
            r.PressPointer();
            r.MovePointer(new Vector2(40, 60));
            r.ReleasePointer();
        }).MovePointer(new Vector2(50, 60));
        sim.Step(Frames.Sixtieth);
        Assert.True(input.GetPointerButtonDown() && input.GetPointerButtonUp() && !input.GetPointerButton());
        // The press position stays at (10, 20), where the button went down, although the pointer
        // reached (40, 60) in the same frame.
        Assert.Equal(new Vector2(10, 20), input.GetPointerPressPosition());
        Assert.Equal(new Vector2(40, 60), input.PointerPosition);

        sim.Step(Frames.Sixtieth);
        // The delta is measured from where the previous frame ended: (50, 60) minus (40, 60).
        Assert.Equal(new Vector2(10, 0), input.PointerDelta);
        Assert.False(input.GetPointerButtonUp());
        Assert.True(input.PointerPresent);
    }

    [Fact]
    public void Touches_are_this_frame_s_report_only_and_the_stick_holds_its_place()
    {
        script.Then(r =>
        {
            r.ReportTouch(4, new Vector2(1, 2), TouchPhase.Began);
            r.SetLeftStick(new Vector2(3, -0.5f));
        });
        sim.Step(Frames.Sixtieth);
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(new Touch(4, new Vector2(1, 2), TouchPhase.Began), input.GetTouch(0));
        // The x of 3 is limited to 1 while the y of -0.5 passes unchanged.
        Assert.Equal(new Vector2(1, -0.5f), input.LeftStick);
        Assert.True(input.GamepadConnected);

        sim.Step(Frames.Sixtieth);
        Assert.Equal(0, input.TouchCount);
        // Touches are not carried over, so index 0 is already out of range one frame after the
        // report.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
        Assert.Equal(new Vector2(1, -0.5f), input.LeftStick);
    }

    [Fact]
    public void Losing_the_window_lets_go_of_everything_held()
    {
        script.Then(r =>
        {
            r.PressKey(Key.Left);
            r.PressPointer();
            r.PressGamepadButton(GamepadButton.South);
        }).Then(r => r.ReleaseEverything());
        // The first step takes the presses and the second takes the release, so the up edges below
        // belong to the second frame.
        sim.Step(Frames.Sixtieth);
        sim.Step(Frames.Sixtieth);
        Assert.True(input.GetKeyUp(Key.Left) && !input.GetKey(Key.Left));
        Assert.True(input.GetPointerButtonUp());
        Assert.True(input.GetGamepadButtonUp(GamepadButton.South));
    }

    [Fact]
    public void A_host_may_write_the_report_directly_between_frames()
    {
        // With no source, nothing but the direct writes below feeds the report.
        input.Source = null;
        input.Report.PressKey(Key.F11);
        Assert.False(input.GetKey(Key.F11));   // not until the frame takes it
        sim.Step(Frames.Sixtieth);
        Assert.True(input.GetKeyDown(Key.F11));
        Assert.True(input.Report.IsKeyHeld(Key.F11));
    }

    [Fact]
    public void Reports_of_things_that_do_not_exist_are_refused()
    {
        var report = input.Report;
        Assert.Throws<ArgumentOutOfRangeException>(() => report.PressKey((Key)999));
        Assert.Throws<ArgumentOutOfRangeException>(() => report.PressPointer((PointerButton)7));
        Assert.Throws<ArgumentOutOfRangeException>(() => report.ReportTouch(-1, Vector2.Zero, TouchPhase.Began));
        Assert.Throws<ArgumentException>(() => report.MovePointer(new Vector2(float.NaN, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetKey((Key)(-1)));
        // The refused NaN move left the pointer where it was, at zero.
        Assert.Equal(Vector2.Zero, report.PointerPosition);
    }
}
