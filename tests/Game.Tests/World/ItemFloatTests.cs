/*
 * Checks where ItemFloat leaves a decoration's transform after a simulation has been stepped by
 * hand. Decoration poses an object, adds the component and sets its options; RunTo or plain steps
 * then move the clock, and the assertions read the transform back. The bob, pulse and sway tests
 * stop at exact times, because those motions follow the clock, while the spin tests count frames.
 * Decorations in one test share the simulation and so its clock, which lets two made at different
 * times be compared.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.World;

/// <summary>
/// A decoration's own motion, read at chosen times since the game began: the bob, the
/// size pulse and the sway are functions of that time; the spin adds up frame by frame.
/// </summary>
public sealed class ItemFloatTests
{
    /// <summary>
    /// Three different nonzero coordinates, so a motion that drops the rest point or mixes up axes
    /// gives a wrong position.
    /// </summary>
    private static readonly Vector3 Rest = new(2f, 1.5f, -3f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so the clock
    /// starts afresh and times in the data count from that start.
    /// </summary>
    private readonly Simulation sim = Frames.NewSimulation();

    /// <summary>
    /// Places the object before adding the component, so the rest point is there to be read from
    /// the start. The options are set before the next step, so the first frame already moves by
    /// them.
    /// </summary>
    private ItemFloat Decoration(Action<ItemFloat> set, Vector3? at = null, Vector3? eulers = null)
    {
        var obj = sim.Scene.CreateObject("Decoration");
        obj.Transform.LocalPosition = at ?? Rest;
        obj.Transform.LocalEulerAngles = eulers ?? Vector3.Zero;
        var item = obj.AddComponent<ItemFloat>();
        set(item);
        return item;
    }

    /// <summary>Steps until the time since the start reads <paramref name="tau"/> (a step of 0 s shows the start itself).</summary>
    private void RunTo(float tau, float step = 0.05f)
    {
        // Without this step a target of 0 would skip the loop, and no frame would run to pose the
        // decoration.
        if (sim.Time.TimeSinceStart >= tau) sim.Step(0f);
        // The last step is cut short to land on the target: for π/2 in steps of 0.05, 31 steps
        // reach 1.55 and a final one adds about 0.0208. The small margin keeps rounding from
        // causing one more tiny step.
        while (sim.Time.TimeSinceStart < tau - 1e-6f)
            sim.Step(MathF.Min(step, tau - sim.Time.TimeSinceStart));
    }

    /// <summary>The turn about one axis in degrees, signed in −180..180.</summary>
    private static float Angle(Transform transform, int axis)
    {
        var eulers = Rotations.ToEuler(transform.LocalRotation);
        float degrees = axis switch { 0 => eulers.X, 1 => eulers.Y, _ => eulers.Z };
        // Folds the angle into the signed range, so a sway read back as 340 compares as -20.
        return MathX.DeltaAngle(0f, degrees);
    }

    /// <summary>
    /// The offset is the cosine of the time, so the bob starts at its top: at 0 s the height is 1.5
    /// + 1 = 2.5, and at π seconds it is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(MathF.PI / 2f, 0f)]
    [InlineData(MathF.PI, -1f)]
    [InlineData(2f * MathF.PI, 1f)]
    public void The_bob_swings_one_unit_either_side_of_the_rest_point_at_one_radian_a_second(float tau, float offset)
    {
        var item = Decoration(i => i.Float = true);
        RunTo(tau);
        var at = item.Transform.LocalPosition;
        Assert.Equal(Rest.Y + offset, at.Y, 3);
        // Compared exactly, since the bob may change the height alone.
        Assert.Equal((Rest.X, Rest.Z), (at.X, at.Z));
    }

    /// <summary>
    /// The size is 1 plus a value that runs from 0 up to the length and back at the given speed.
    /// With speed 2 and length 0.5, 0.25 s gives 1.5, and 0.5 s has travelled 1.0, a full trip up
    /// and down, so the size is 1 again.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.5f, 1.5f)]
    [InlineData(1f, 1f, 1f, 2f)]
    [InlineData(1f, 1f, 2f, 1f)]
    [InlineData(2f, 0.5f, 0.25f, 1.5f)]  // twice as fast, half the range: at the top at 0.25 s...
    [InlineData(2f, 0.5f, 0.5f, 1f)]     // ...and back down at 0.5 s
    [InlineData(1f, 0.5f, 0.25f, 1.25f)]
    [InlineData(1f, 0f, 0.7f, 1f)]       // no range: it stays at its smallest size
    public void The_pulse_grows_from_the_target_scale_by_its_length_and_back(float speed, float length, float tau, float scale)
    {
        var item = Decoration(i =>
        {
            i.Scale3D = true;
            i.scalingSpeed = speed;
            i.scaleLength = length;
        });
        RunTo(tau);
        var size = item.Transform.LocalScale;
        Assert.Equal(scale, size.X, 4);
        Assert.Equal((size.X, size.X), (size.Y, size.Z));
    }

    /// <summary>
    /// One way takes a second. The eased share at 0.25 s is 3 × 0.25² − 2 × 0.25³ = 0.15625, and
    /// −20 + 40 × 0.15625 = −13.75; a linear sway would read −10.
    /// </summary>
    [Theory]
    [InlineData(RotationAxis.Y, 0f, -20f)]
    [InlineData(RotationAxis.Y, 0.25f, -13.75f)] // eased: slow at the ends, not a quarter of the way
    [InlineData(RotationAxis.Y, 0.5f, 0f)]
    [InlineData(RotationAxis.Y, 1f, 20f)]
    [InlineData(RotationAxis.Y, 1.5f, 0f)]
    [InlineData(RotationAxis.Y, 2f, -20f)]
    [InlineData(RotationAxis.X, 1f, 20f)]
    [InlineData(RotationAxis.Z, 0.25f, -13.75f)]
    public void The_sway_eases_between_twenty_degrees_either_way_about_its_axis_alone(RotationAxis axis, float tau, float angle)
    {
        // Authored turns are replaced whole by the sway.
        var item = Decoration(i =>
        {
            i.LimitRotate = true;
            i.rotateAxis = axis;
        }, eulers: new Vector3(10f, 30f, 50f));
        RunTo(tau);
        int index = axis switch { RotationAxis.X => 0, RotationAxis.Y => 1, _ => 2 };
        for (int a = 0; a < 3; a++)
            Assert.Equal(a == index ? angle : 0f, Angle(item.Transform, a), 2);
    }

    [Fact]
    public void The_sway_is_always_twenty_degrees_whatever_the_content_says()
    {
        var library = GameWorld.Library(GameWorld.FindContentFolder());
        library.AddTemplate("swaying", """
            { "name": "Swaying", "components": [ { "type": "ItemFloat", "LimitRotate": true, "rotationAngle": 60 } ] }
            """);
        var template = library.Get("swaying");
        // The template still holds the 60 from the content, which proves the field was read and
        // that the 20 below comes from putting the component into a scene.
        Assert.Equal(60f, template.Root.GetComponent<ItemFloat>()!.rotationAngle);

        var item = sim.Scene.Instantiate(template).GetComponent<ItemFloat>()!;
        Assert.Equal(20f, item.rotationAngle);
        RunTo(1f);
        // The content names no axis, so this also pins the default sway axis to Y.
        Assert.Equal(20f, Angle(item.Transform, 1), 2);
        // A bare component holds 45, so the 20 is not simply the constructor's default.
        Assert.Equal(45f, new ItemFloat().rotationAngle);
    }

    [Theory]
    [InlineData(RotationAxis.X, false, 1f, 90f)]
    [InlineData(RotationAxis.Y, false, 0.5f, 45f)]
    [InlineData(RotationAxis.Z, false, 1f, 45f)]  // half-speed game time: half the turn
    [InlineData(RotationAxis.Z, true, 1f, 90f)]   // on real time: the whole turn
    public void The_spin_turns_at_its_rate_per_second_of_game_or_real_time(RotationAxis axis, bool unscaled, float seconds, float turned)
    {
        var item = Decoration(i =>
        {
            i.Rotate = true;
            i.LimitRotate = true; // the spin wins
            i.rotateAxis = axis;
            i.degreesPerSecond = 90f;
            i.Unscaled = unscaled;
        });
        // Only the Z rows slow the clock: one second of steps is then 0.5 s of game time, or 45
        // degrees at 90 a second, while the unscaled row still turns 90.
        if (axis == RotationAxis.Z) sim.Time.TimeScale = 0.5f;
        var about = axis switch { RotationAxis.X => Vector3.UnitX, RotationAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };

        // A step of no length must leave the spin at zero. A sway would already show −20 degrees
        // here, so this also tells the two apart.
        sim.Step(0f);
        Assert.Equal(Quaternion.Identity, item.Transform.LocalRotation);
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) sim.Step(1f / 60f);

        // Measures the angle between the two rotations instead of comparing Euler angles; the
        // margin takes up rounding summed over the frames.
        float off = Rotations.Angle(Rotations.AngleAxis(turned, about), item.Transform.LocalRotation);
        Assert.True(off < 0.05f, $"{off}° away from {turned}° about {axis}");
    }

    [Fact]
    public void The_spin_turns_about_the_decorations_own_axis_and_adds_to_its_authored_turn()
    {
        var item = Decoration(i =>
        {
            i.Rotate = true;
            i.degreesPerSecond = 90f;
        }, eulers: new Vector3(0f, 0f, 60f));
        // Both axes are read before the first step, as the spin changes the transform they come
        // from.
        var ownUp = item.Transform.Up;
        var ownRight = item.Transform.Right;

        for (int i = 0; i < 60; i++) sim.Step(1f / 60f);

        // About its own up axis: that axis stays put, and its right axis turns a quarter.
        Assert.True(Vector3.Distance(ownUp, item.Transform.Up) < 1e-4f, $"its up axis moved to {item.Transform.Up}");
        // The right axis is square to the spin axis, so it moves by the full 90 degrees. A spin
        // about the world's up would move this tilted axis by only about 41.
        Assert.Equal(90f, MathX.Angle(ownRight, item.Transform.Right), 1);
    }

    [Fact]
    public void Equal_decorations_move_in_step_whenever_they_were_made()
    {
        var early = Decoration(i =>
        {
            i.Float = true;
            i.Scale3D = true;
        });
        RunTo(1f);
        var late = Decoration(i =>
        {
            i.Float = true;
            i.Scale3D = true;
        });
        // Holds before the latecomer has run a frame, so its rest point is not taken from a
        // position already bobbed.
        Assert.Equal(Rest, late.RestPosition);

        RunTo(1.2f);

        // The latecomer starts at the current phase, not at its rest point's top.
        Assert.Equal(Rest.Y + MathF.Cos(1.2f), late.Transform.LocalPosition.Y, 3);
        // Exact equality works because both poses are computed from the same clock reading, not
        // summed from different starting frames.
        Assert.Equal(early.Transform.LocalPosition, late.Transform.LocalPosition);
        Assert.Equal(early.Transform.LocalScale, late.Transform.LocalScale);
    }

    [Fact]
    public void Frozen_game_time_stops_the_motion_unless_it_runs_on_real_time()
    {
        var gameTime = Decoration(i => i.Float = true);
        var realTime = Decoration(i =>
        {
            i.Float = true;
            i.Unscaled = true;
        });
        RunTo(0.5f);
        sim.Time.TimeScale = 0f;
        var frozenAt = gameTime.Transform.LocalPosition;
        // Half a second of real time passes while game time stands still.
        for (int i = 0; i < 30; i++) sim.Step(1f / 60f);

        Assert.Equal(frozenAt, gameTime.Transform.LocalPosition);
        Assert.Equal(Rest.Y + MathF.Cos(sim.Time.RealTimeSinceStart), realTime.Transform.LocalPosition.Y, 4);
        // Guards against a pass in which neither moved: the heights should be near 1.5 + cos 0.5 =
        // 2.378 and 1.5 + cos 1 = 2.040.
        Assert.NotEqual(frozenAt.Y, realTime.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void With_every_motion_off_the_decoration_keeps_its_authored_transform()
    {
        var item = Decoration(_ => { }, eulers: new Vector3(0f, 40f, 0f));
        var rotation = item.Transform.LocalRotation;
        RunTo(3f);
        // Exact comparison after three seconds shows that nothing, not even a rounded copy, was
        // written over the pose.
        Assert.Equal((Rest, rotation, Vector3.One), (item.Transform.LocalPosition, item.Transform.LocalRotation, item.Transform.LocalScale));
    }
}
