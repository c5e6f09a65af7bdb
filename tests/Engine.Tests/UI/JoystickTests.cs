/*
 * Checks how pointer, keys and gamepad turn into the joystick's direction and the offset of its
 * handle. Most tests get a fresh screen and stick from a shared helper, script some input, play it
 * and compare axes with pixel offsets. The base is 200 pixels across at the reference size, so 100
 * pixels from its centre is full deflection. Other tests cover which source wins, and what reset,
 * hiding and switching off do to a stick in use.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

public class JoystickTests
{
    private static readonly Vector2 Press = new(540, 400);

    /// <summary>
    /// Runs a frame before handing the stick over, so a test starts from a screen that has been
    /// through one update.
    /// </summary>
    private static (UiFixture Ui, Joystick Stick) Hud(JoystickMode mode = JoystickMode.Floating)
    {
        var ui = new UiFixture();
        var stick = ui.Joystick(mode);
        ui.Run();
        return (ui, stick);
    }

    /// <summary>
    /// The offset is relative to the handle's anchor and reads zero when the stick is centred.
    /// </summary>
    private static Vector2 HandlePosition(Joystick stick) => stick.Handle!.GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>
    /// The offset is divided by the radius of 100, so (30, 40) gives (0.3, 0.4). For (300, 400) the
    /// length of 500 is cut to 1, which gives (0.6, 0.8). The dead zone is compared with the
    /// length: (6, 8) has length 0.1, under 0.2, and reads zero. The handle range scales the
    /// handle's travel but not the axes.
    /// </summary>
    [Theory]
    // pointer offset (pixels; the base is 200 across), dead zone, handle range, axes -> axes, handle offset
    [InlineData(30, 40, 0f, 1f, AxisOptions.Both, 0.3f, 0.4f, 30, 40)]
    [InlineData(300, 400, 0f, 1f, AxisOptions.Both, 0.6f, 0.8f, 60, 80)]      // past the rim: unit length
    [InlineData(30, 40, 0f, 0.5f, AxisOptions.Both, 0.3f, 0.4f, 15, 20)]     // a shorter handle travel
    [InlineData(6, 8, 0.2f, 1f, AxisOptions.Both, 0f, 0f, 0, 0)]             // inside the dead zone
    [InlineData(18, 24, 0.2f, 1f, AxisOptions.Both, 0.18f, 0.24f, 18, 24)]   // outside it: not rescaled
    [InlineData(30, 40, 0f, 1f, AxisOptions.Horizontal, 0.3f, 0f, 30, 0)]
    [InlineData(30, 40, 0f, 1f, AxisOptions.Vertical, 0f, 0.4f, 0, 40)]
    public void Deflection_becomes_axes_and_a_handle_offset(
        float dx, float dy, float deadZone, float range, AxisOptions axes, float h, float v, float handleX, float handleY)
    {
        var (ui, stick) = Hud();
        stick.DeadZone = deadZone;
        stick.HandleRange = range;
        stick.AxisOptions = axes;
        // A floating stick centres itself on the press, so the move away from that point is the
        // whole deflection.
        ui.Script.PointerDown(Press).MovePointer(Press + new Vector2(dx, dy));
        ui.Play();

        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Near.Equal(new Vector2(handleX, handleY), HandlePosition(stick), 1e-3f);
    }

    /// <summary>
    /// Two perpendicular keys give a vector of length 1, hence 0.7071 on each axis rather than 1.
    /// Opposite keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.Left, Key.Up }, -0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.D, Key.W }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.Right, Key.D }, 1f, 0f)]          // the same way twice is still full deflection
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void Keys_steer_the_same_axes(Key[] held, float h, float v)
    {
        var (ui, stick) = Hud();
        // Pressing the keys inside one step puts them down together, so no frame sees half of the
        // combination.
        ui.Script.Then(r =>
        {
            foreach (var k in held) r.PressKey(k);
        });
        ui.Play();
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);

        ui.Script.Then(r =>
        {
            foreach (var k in held) r.ReleaseKey(k);
        });
        ui.Play();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void The_gamepad_steers_beyond_its_dead_zone_and_its_pad_when_the_stick_rests()
    {
        var (ui, stick) = Hud();
        ui.Script.LeftStick(new Vector2(0.5f, -0.5f));
        ui.Play();
        Near.Equal(new Vector2(0.5f, -0.5f), stick.Direction);
        Near.Equal(new Vector2(50, -50), HandlePosition(stick), 1e-3f);

        // The length of (0.1, 0.05) is about 0.11, which falls inside the dead zone.
        ui.Script.LeftStick(new Vector2(0.1f, 0.05f));
        ui.Play();
        Assert.Equal(Vector2.Zero, stick.Direction);

        // The stick was left at its small value, so the pad is what steers here.
        ui.Script.Then(r => r.PressGamepadButton(GamepadButton.DPadUp));
        ui.Play();
        Assert.Equal(new Vector2(0, 1), stick.Direction);
    }

    [Fact]
    public void A_held_pointer_wins_over_the_keys_and_typing_does_not_steer()
    {
        var (ui, stick) = Hud();
        // Left is held throughout. While the pointer is down the result is straight up, not a mix
        // of up and left, and once it is released the key takes over again.
        ui.Script.HoldKey(Key.Left).PointerDown(Press).MovePointer(Press + new Vector2(0, 100));
        ui.Play();
        Assert.Equal(new Vector2(0, 1), stick.Direction);
        ui.Script.PointerUp();
        ui.Play();
        Assert.Equal(new Vector2(-1, 0), stick.Direction);

        var field = ui.Element("Level", new Vector2(0.5f, 0.9f), new Vector2(300, 80)).SceneObject.AddComponent<InputField>();
        ui.Run();
        // Left is still down here, so the zero below comes from the field having the keyboard and
        // not from a released key.
        field.ActivateInputField();
        ui.Run();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Reset_centres_the_stick_and_lets_go_of_the_pointer_until_a_new_press()
    {
        var (ui, stick) = Hud();
        ui.Script.PointerDown(Press).MovePointer(Press + new Vector2(80, 0));
        ui.Play();
        Assert.Equal(0.8f, stick.Horizontal, 4);

        // The reset works at once, without a frame, although the scripted pointer is still down.
        stick.ResetInput();
        stick.ShowBackground(false);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, HandlePosition(stick));
        Assert.False(stick.IsHeld);

        // This move belongs to the press that the reset dropped, so it must neither steer nor
        // bring the background back. The press that follows does both.
        ui.Script.MovePointer(Press + new Vector2(-90, 0)).PointerUp();
        ui.Play();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.Background!.SceneObject.ActiveSelf);

        ui.Script.PointerDown(Press).MovePointer(Press + new Vector2(0, -50));
        ui.Play();
        Assert.Equal(new Vector2(0, -0.5f), stick.Direction);
        Assert.True(stick.Background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_invisible_stick_still_steers()
    {
        var (ui, stick) = Hud();
        stick.SetVisible(false);
        // Hiding works through the alpha of the two pictures. Their objects stay active, which is
        // why presses still steer.
        Assert.Equal(0f, stick.Background!.Color.A);
        Assert.Equal(0f, stick.Handle!.Color.A);

        ui.Script.PointerDown(Press).MovePointer(Press + new Vector2(100, 0));
        ui.Play();
        Assert.Equal(new Vector2(1, 0), stick.Direction);

        stick.SetVisible(true);
        Assert.Equal(Color.White, stick.Background.Color);
    }

    [Fact]
    public void A_fixed_stick_steers_from_its_own_centre_and_stays_put()
    {
        var (ui, stick) = Hud(JoystickMode.Fixed);
        var background = stick.Background!.GetComponent<RectTransform>()!;
        var centre = UiFixture.CentreOnScreen(background);
        var before = background.AnchoredPosition;
        Assert.True(stick.Background.SceneObject.ActiveSelf);

        // The press lands 40 to the right of the centre and moves to 60 left of it. Measured from
        // the centre that is -0.6; measured from the press it would be full deflection.
        ui.Script.PointerDown(centre + new Vector2(40, 0)).MovePointer(centre + new Vector2(-60, 0));
        ui.Play();
        Assert.Equal(new Vector2(-0.6f, 0), stick.Direction);
        Assert.Equal(before, background.AnchoredPosition);

        ui.Script.PointerUp();
        ui.Play();
        // A fixed stick keeps its background on screen after the release, where a floating one
        // hides it.
        Assert.True(stick.Background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Switching_the_stick_off_mid_drag_stops_the_steering()
    {
        var (ui, stick) = Hud();
        ui.Script.PointerDown(Press).MovePointer(Press + new Vector2(100, 0));
        ui.Play();
        // No frame runs between switching off and the checks, so the stick has to let go as part
        // of being deactivated.
        stick.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void The_stick_scales_with_the_canvas()
    {
        var ui = new UiFixture(540, 960);
        var stick = ui.Joystick();
        ui.Run();
        // Half the reference size: the base is 100 pixels across, so 25 pixels is half way.
        ui.Script.PointerDown(new Vector2(270, 200)).MovePointer(new Vector2(295, 200));
        ui.Play();
        Assert.Equal(0.5f, stick.Horizontal, 4);
    }
}
