/*
 * Drives simulations by hand and checks on which frame timed work lands and how far the fixed
 * clock trails the frame clock. Waiter is the probe for waits and scheduled calls: each writes its
 * frame and clock reading to Seen, which the tests compare with frames worked out beforehand.
 * StepCounter does the same for fixed steps through a callback. Simulated time moves only when a
 * test steps the simulation, so the expected frames are exact; where a test moves the clock's
 * start, it does so before the first step.
 */
using System.Collections;
using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Physics;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.Timing;

namespace Gunwright.Engine.Tests.Timing;

/// <summary>The one game clock: waits, scheduled calls, delayed destructions and fixed steps read it however long a run lasts.</summary>
public class GameClockTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<(string What, int Frame, double At)> Seen = new();

        public void Note(string what) => Seen.Add((what, Time.FrameCount, Time.Now));

        public IEnumerator GameWait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Note("game");
        }

        public IEnumerator RealWait(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            Note("real");
        }

        public void Bake() => Note("bake");

        /// <summary>
        /// Single throws unless exactly one entry matches, so asking for the frame also proves the
        /// event came once and not twice.
        /// </summary>
        public int Frame(string what) => Seen.Single(s => s.What == what).Frame;
    }

    /// <summary>
    /// The large starts expose single precision: at 524288 neighbouring floats are 0.0625 s apart
    /// and at 1e7 a whole second, both more than a 1/60 s frame. A clock or due time kept in a
    /// float would shift these frames.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(524288.0)]
    [InlineData(1e7)]
    [InlineData(1e8)]
    public void Waits_scheduled_calls_and_delayed_destructions_fire_on_the_same_frames_wherever_the_clock_starts(double start)
    {
        var sim = Frames.NewSimulation();
        sim.Time.StartAt(start);
        var host = sim.Scene.CreateObject("Host").AddComponent<Waiter>();
        var doomed = sim.Scene.CreateObject("Doomed");
        sim.Step(Frames.Sixtieth);

        // Asked for on frame 1, at start + 1/60.
        host.StartRoutine(host.GameWait(0.5f));
        host.StartRoutine(host.RealWait(0.25f));
        host.Schedule(nameof(host.Bake), host.Bake, 1f);
        sim.Scene.Destroy(doomed, 2f);
        // RunUntil returns the steps taken before the condition held. One step had already run, so
        // adding 1 turns that into a frame number: 120 steps for 2 s gives frame 121.
        int destroyedOn = sim.RunUntil(() => doomed.IsDestroyed, 200, "the delayed destruction never happened") + 1;

        Assert.Equal(1 + 30, host.Frame("game"));
        Assert.Equal(1 + 15, host.Frame("real"));
        Assert.Equal(1 + 60, host.Frame("bake"));
        Assert.Equal(1 + 120, destroyedOn);
        foreach (var (what, _, at) in host.Seen)
            Assert.True(at - start < 2.05, $"{what} came at {at - start} s");
    }

    [Fact]
    public void Far_into_a_run_the_clock_still_moves_every_frame_and_the_fixed_clock_never_falls_a_step_behind()
    {
        var sim = Frames.NewSimulation();
        const double start = 1e7;
        sim.Time.StartAt(start);
        var random = new Random(5);
        double previous = sim.Time.Now;
        double frameSum = 0;
        long steps = 0;
        var counter = sim.Scene.CreateObject("Counter").AddComponent(new StepCounter(() => steps++));
        for (int frame = 0; frame < 100_000; frame++)
        {
            // Uneven frames, as a window's are; some longer than the 0.1 s cap.
            float seconds = (float)(random.NextDouble() * 0.12);
            sim.Step(seconds);
            // Sums what the clock should have advanced: a 0.11 s frame counts as the cap of 0.1 s.
            frameSum += MathF.Min(seconds, sim.Time.MaximumDeltaTime);
            double now = sim.Time.Now;
            Assert.True(seconds == 0f || now > previous, $"frame {frame}: the clock stood still at {now}");
            // The lag must lie between zero and one fixed step; the millionth on either side only
            // absorbs rounding.
            double behind = now - sim.Time.FixedNow;
            Assert.True(behind > -1e-6 && behind < sim.Time.FixedDeltaTime + 1e-6, $"frame {frame}: the fixed clock is {behind} s behind");
            previous = now;
        }
        Assert.InRange(sim.Time.Now - (start + frameSum), -1e-3, 1e-3);
        // Ties the fixed clock to the calls made: the distance it covered, divided by the step
        // length, must equal the number of FixedUpdate calls, so no step is skipped or run twice.
        Assert.Equal(Math.Round((sim.Time.FixedNow - start) / sim.Time.FixedDeltaTime), steps);
        Assert.InRange(steps, (long)(frameSum / sim.Time.FixedDeltaTime) - 1, (long)(frameSum / sim.Time.FixedDeltaTime) + 1);
        Assert.NotNull(counter);
    }

    private sealed class StepCounter(Action onFixed) : Behaviour
    {
        public StepCounter() : this(() => { }) { }

        protected override void FixedUpdate() => onFixed();
    }

    [Fact]
    public void A_call_scheduled_from_a_trigger_contact_is_due_after_the_frames_time_so_it_runs_on_the_next_frame()
    {
        var f = new PhysicsFixture();
        var pickup = f.Ball("Pickup", new Vector3(0, 1, 0), 0.5f, trigger: true);
        var actor = f.Actor("Actor", Vector3.Zero);
        var host = actor.AddComponent<Waiter>();
        int contactFrame = -1;
        double contactFixedTime = 0;
        // Runs inside a fixed step, so TimeSinceStart is read here, while the fixed step is still
        // in progress, and compared with the frame's time afterwards.
        PhysicsFixture.Watch(pickup).OnTrigger = (_, _) =>
        {
            contactFrame = f.Sim.Time.FrameCount;
            contactFixedTime = f.Sim.Time.TimeSinceStart;
            // The level's surface is taken away here and rebuilt a hundredth later.
            host.Schedule(nameof(host.Bake), host.Bake, 0.01f);
            host.StartRoutine(host.GameWait(0.01f));
        };

        f.Sim.RunUntil(() => contactFrame > 0, 10, "the trigger never reported the contact");
        // The fixed step ran behind the frame's time by more than the delay: read from its
        // clock, the call would have been due before this frame ended.
        Assert.True(f.Sim.Time.Now - contactFixedTime > 0.01, "the fixture should put the contact in a lagging fixed step");
        Assert.Empty(host.Seen);

        // One frame of about 0.0167 s exceeds the 0.01 s delay, so both requests fall due on this
        // very step.
        f.Sim.Step(Frames.Sixtieth);
        Assert.Equal(contactFrame + 1, host.Frame("bake"));
        Assert.Equal(contactFrame + 1, host.Frame("game"));
    }

    /// <summary>
    /// NaN has its own case because it compares false with everything: a guard written as "value
    /// &lt;= 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_step_that_is_not_a_positive_number_of_seconds_is_refused(float seconds)
    {
        var time = new Time();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = seconds);
        // The old step must survive the refusal, so the setter has to check the value before
        // storing it.
        Assert.Equal(0.02f, time.FixedDeltaTime);
    }

    [Fact]
    public void Changing_the_fixed_step_keeps_the_fixed_clock_where_it_was()
    {
        var sim = Frames.NewSimulation();
        sim.RunFrames(60);
        // About 50 steps of 0.02 s have run by now. A fixed clock computed as step count times
        // step length would jump from 1 s back to 0.5 s when the length is halved.
        double fixedBefore = sim.Time.FixedNow;
        sim.Time.FixedDeltaTime = 0.01f;
        Assert.Equal(fixedBefore, sim.Time.FixedNow, 9);
        sim.RunFrames(60);
        Assert.InRange(sim.Time.Now - sim.Time.FixedNow, 0, 0.01 + 1e-6);
    }
}
