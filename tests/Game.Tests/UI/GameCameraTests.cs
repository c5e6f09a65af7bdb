/*
 * Exercises GameCamera on a bare simulation with one camera and one target, without the game's
 * scene. Two separate movements are covered: the follow, started by ActiveMoveTargetCamera,
 * springs towards the target's position plus currentOffset, and the glide, started by
 * SmoothTargetCamera, runs along a curve to a fixed point for a set time. Each has its own routine
 * handle and its own stop method. Frames advance only when a test runs them, so a state can be
 * checked between a call and its first frame.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>The camera's follow spring, its offsets, its timed glide and its optional look, frame by frame.</summary>
public sealed class GameCameraTests
{
    /// <summary>
    /// The fight offset is the longer one, about 19.4 units against 12.2, so switching between them
    /// gives a clearly measurable move.
    /// </summary>
    private static readonly Vector3 CalmOffset = new(0f, 10f, -7f);
    private static readonly Vector3 FightOffset = new(0f, 16f, -11f);

    private readonly Simulation sim = Frames.NewSimulation();
    private readonly GameCamera camera;
    private readonly SceneObject target;

    public GameCameraTests()
    {
        var obj = sim.Scene.CreateObject("Camera");
        // The camera starts away from its first goal, which is (3, 10, -2) for the target below,
        // so the follow has a real distance to cover.
        obj.Transform.Position = new Vector3(0.1f, 12.7f, -3.3f);
        obj.Transform.Rotation = Rotations.Euler(55f, 0f, 0f);
        obj.AddComponent<Camera>();
        camera = obj.AddComponent<GameCamera>();
        camera.startPosition = CalmOffset;
        camera.targetPosition = FightOffset;
        camera.speedMove = 0.3f;
        // StartCamera makes startPosition the current offset, so the offsets are assigned before
        // it is called.
        camera.StartCamera();
        target = sim.Scene.CreateObject("Player");
        target.Transform.Position = new Vector3(3f, 0f, 5f);
    }

    private Vector3 Position => camera.Transform.Position;

    /// <summary>
    /// Waits up to 600 frames for the camera to come within a thousandth of a unit of its goal.
    /// Target and offset are read afresh on each check, so it also works after either has changed.
    /// </summary>
    private void Settle() => sim.RunUntil(() => Vector3.Distance(Position, target.Transform.Position + camera.currentOffset) < 1e-3f, 600,
        "the camera did not settle on its goal");

    [Fact]
    public void The_spring_closes_in_on_the_goal_every_frame_without_passing_it()
    {
        camera.ActiveMoveTargetCamera(target);
        var goal = target.Transform.Position + CalmOffset;
        float last = Vector3.Distance(Position, goal);
        for (int frame = 0; frame < 240; frame++)
        {
            sim.RunFrames(1);
            float now = Vector3.Distance(Position, goal);
            // Equality is allowed because the camera may come to rest on the goal before the 240
            // frames are over.
            Assert.True(now <= last, $"frame {frame}: the camera moved away from its goal ({last} to {now})");
            // Compares the way still to go with the way to go at the start. Their dot product
            // turns negative once the camera is beyond the goal, which a plain distance check
            // could miss.
            Assert.True(Vector3.Dot(goal - Position, goal - new Vector3(0.1f, 12.7f, -3.3f)) >= 0f, $"frame {frame}: the camera passed its goal");
            last = now;
        }
        Assert.True(last < 1e-3f, $"the camera is still {last} from its goal after four seconds");
    }

    [Fact]
    public void The_spring_keeps_its_speed_from_frame_to_frame()
    {
        camera.ActiveMoveTargetCamera(target);
        sim.RunFrames(10);
        Assert.True(camera.velocity.Length() > 0.1f, "a gliding camera carries a velocity");
        var before = Position;
        sim.RunFrames(1);
        // A positive dot product means that the step just taken and the stored velocity point the
        // same general way.
        Assert.True(Vector3.Dot(Position - before, camera.velocity) > 0f, "the camera moves the way its velocity points");
    }

    [Fact]
    public void Switching_to_the_fight_offset_glides_there_and_the_level_spawn_glides_back()
    {
        camera.ActiveMoveTargetCamera(target);
        Settle();
        var calm = Position;

        camera.TargetCamera();
        Assert.Equal(FightOffset, camera.currentOffset);
        // One frame tells a glide from a jump. The offsets differ by (0, 6, -4), about 7.2 units,
        // so after one frame the camera must have moved yet still be more than 1 unit away.
        sim.RunFrames(1);
        var fightGoal = target.Transform.Position + FightOffset;
        Assert.NotEqual(calm, Position);
        Assert.True(Vector3.Distance(Position, fightGoal) > 1f, "the camera glides rather than jumping to the fight offset");
        Settle();
        Assert.True(Vector3.Distance(Position, fightGoal) < 1e-3f);

        // Only the offset goes back to calm here. The follow is still running and carries the
        // camera home without being started again.
        camera.StartCamera();
        Settle();
        Assert.True(Vector3.Distance(Position, calm) < 1e-3f);
    }

    [Fact]
    public void The_follow_goal_moves_with_the_target_and_with_a_changed_offset()
    {
        camera.ActiveMoveTargetCamera(target);
        // The target moves after the follow has started, so a goal worked out once at the start
        // would end in the wrong place.
        target.Transform.Position = new Vector3(-6f, 0f, 12f);
        Settle();
        Assert.True(Vector3.Distance(Position, new Vector3(-6f, 0f, 12f) + CalmOffset) < 1e-3f);

        var custom = new Vector3(2f, 5f, -2f);
        camera.ChangePosCamera(custom);
        Settle();
        Assert.True(Vector3.Distance(Position, new Vector3(-6f, 0f, 12f) + custom) < 1e-3f);
    }

    [Fact]
    public void Without_the_look_the_follow_never_turns_the_camera()
    {
        var rotation = camera.Transform.Rotation;
        camera.isLookTarget = false;
        camera.ActiveMoveTargetCamera(target);
        for (int i = 0; i < 60; i++)
        {
            // The target moves along all three axes, height included, so a follow that turned the
            // camera at all would show in the exact comparison below.
            target.Transform.Position += new Vector3(0.3f, 0.05f, -0.2f);
            sim.RunFrames(1);
            Assert.Equal(rotation, camera.Transform.Rotation);
        }
    }

    [Fact]
    public void With_the_look_the_camera_turns_towards_the_target_leaving_out_the_sideways_difference()
    {
        camera.isLookTarget = true;
        camera.lookTargetOffset = new Vector3(0f, 0f, 2f);
        // Starting from no rotation means the final direction can only come from the look.
        camera.Transform.Rotation = Quaternion.Identity;
        camera.ActiveMoveTargetCamera(target);
        Settle();
        // The turn may still be under way when the position has settled, so it gets two more
        // seconds.
        sim.RunFrames(120);

        var p = target.Transform.Position;
        var c = Position;
        // With the camera settled at (0, 10, -7) from the target, the height difference is -10 and
        // the depth is 7 + 2 = 9, so the camera looks along (0, -10, 9) normalised. The sideways
        // part is zero by rule, whatever the target's X.
        var expected = Vector3.Normalize(new Vector3(0f, p.Y - c.Y, p.Z - c.Z + 2f));
        var forward = Rotations.ForwardOf(camera.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, forward) < 1e-3f, $"the camera looks along {forward}, not {expected}");
    }

    [Fact]
    public void A_destroyed_target_leaves_the_camera_standing_until_it_is_given_another()
    {
        camera.ActiveMoveTargetCamera(target);
        sim.RunFrames(20);
        sim.Scene.Destroy(target);
        // One frame runs after the destroy before the resting position is taken, so the comparison
        // starts once the follow has met the missing target.
        sim.RunFrames(1);
        var stopped = Position;
        sim.RunFrames(60);
        Assert.Equal(stopped, Position);
        Assert.True(camera.MoveTargetRoutine!.IsRunning, "a destroyed target only pauses the follow");

        var next = sim.Scene.CreateObject("NextPlayer");
        next.Transform.Position = new Vector3(-2f, 0f, -4f);
        camera.ActiveMoveTargetCamera(next);
        sim.RunUntil(() => Vector3.Distance(Position, next.Transform.Position + CalmOffset) < 1e-3f, 600, "the camera did not follow the new target");
    }

    [Fact]
    public void Starting_the_follow_twice_keeps_one_routine_following_the_second_object()
    {
        camera.ActiveMoveTargetCamera(target);
        // The handle has to be taken before the second call, because MoveTargetRoutine then refers
        // to the new routine.
        var first = camera.MoveTargetRoutine!;
        var second = sim.Scene.CreateObject("Second");
        second.Transform.Position = new Vector3(20f, 0f, -10f);
        camera.ActiveMoveTargetCamera(second);

        Assert.False(first.IsRunning);
        Assert.True(camera.MoveTargetRoutine!.IsRunning);
        Assert.Same(second, camera.TargetMove);
        // A count of one rules out a leftover routine that would go on pulling the camera towards
        // the first object.
        Assert.Equal(1, sim.RunningRoutineCount);
        sim.RunUntil(() => Vector3.Distance(Position, second.Transform.Position + CalmOffset) < 1e-3f, 600, "the camera did not follow the second object");
    }

    [Fact]
    public void A_stopped_follow_stays_stopped_and_keeps_its_handle()
    {
        camera.ActiveMoveTargetCamera(target);
        var routine = camera.MoveTargetRoutine;
        camera.StopMoveTargetCamera();
        // The second stop is deliberate: stopping a follow that is already stopped must do no
        // harm.
        camera.StopMoveTargetCamera();
        var standing = Position;
        sim.RunFrames(30);
        Assert.Equal(standing, Position);
        Assert.Same(routine, camera.MoveTargetRoutine);
    }

    /// <summary>
    /// At 60 frames a second, 0.37 seconds is 22.2 frames, so that glide ends between two frames.
    /// The last step must still land on the destination exactly, not at the nearest sampled point.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.37f)]
    [InlineData(1.05f)]
    public void A_glide_whose_curve_ends_at_one_ends_exactly_on_its_destination(float seconds)
    {
        camera.curveMove = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        camera.speedSmooth = seconds;
        camera.offsetSmooth = new Vector3(0.3f, 0.3f, -0.7f);
        camera.rotationSmooth = new Vector3(62f, 15f, 0f);
        var point = new Vector3(1.7f, 0f, 2.9f);

        camera.SmoothTargetCamera(point);
        var glide = camera.SmoothRoutine!;
        sim.RunUntil(() => !glide.IsRunning, 200, "the glide never ended");

        Assert.Equal(point + camera.offsetSmooth, Position);
        Assert.True(Rotations.Angle(Rotations.Euler(62f, 15f, 0f), camera.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_glide_follows_its_curve_on_the_way()
    {
        // The middle key stands at 0.9, where a straight line would be at 0.5, so the range
        // checked below shows that the curve is really used.
        camera.curveMove = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.9f), new Keyframe(1f, 1f));
        camera.speedSmooth = 1f;
        camera.offsetSmooth = Vector3.Zero;
        var from = Position;
        var to = new Vector3(10f, 4f, 0f);
        camera.SmoothTargetCamera(to);
        // No frame has run before the glide starts, so the simulation's time is also the glide's.
        // The small allowance absorbs rounding in the summed frame times.
        sim.RunUntil(() => sim.Time.TimeSinceStart >= 0.5f - 1e-4f, 100, "half a second did not pass");
        float k = Vector3.Distance(from, Position) / Vector3.Distance(from, to);
        Assert.InRange(k, 0.85f, 0.95f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_glide_with_no_duration_ends_at_once_without_moving(float seconds)
    {
        camera.speedSmooth = seconds;
        var (position, rotation) = (Position, camera.Transform.Rotation);
        camera.SmoothTargetCamera(new Vector3(50f, 0f, 50f));
        // No frame is run after the call, so the routine must already have ended by the time the
        // call returns.
        Assert.False(camera.SmoothRoutine!.IsRunning);
        Assert.Equal((position, rotation), (Position, camera.Transform.Rotation));
    }

    [Fact]
    public void A_new_glide_replaces_the_running_one_and_a_stopped_one_stands_still()
    {
        camera.speedSmooth = 2f;
        camera.SmoothTargetCamera(new Vector3(30f, 0f, 0f));
        var first = camera.SmoothRoutine!;
        sim.RunFrames(10);
        camera.SmoothTargetCamera(new Vector3(-30f, 0f, 0f));
        Assert.False(first.IsRunning);
        sim.RunFrames(10);
        camera.StopTargetCamera();
        var standing = Position;
        sim.RunFrames(30);
        Assert.Equal(standing, Position);
        // The camera started at X 0.1 and the first glide pulled it towards 30. Only the second
        // glide, towards -30, can bring it below its starting X.
        Assert.True(Position.X < 0.1f, "the second glide heads for its own point");
    }
}
