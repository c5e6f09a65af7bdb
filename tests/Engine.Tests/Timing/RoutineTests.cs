/*
 * Checks how routines and scheduled calls advance, nest, stop and die with their owner, and how
 * fixed steps follow game time. Host supplies iterators that write to Log as they pass each yield,
 * often with the frame number, so a test can compare order and timing in one list. Tests start a
 * routine, step the simulation by chosen frame lengths, and read the log or the routine's
 * IsRunning. NewHost gives each caller a fresh simulation at frame 0, and exceptions thrown inside
 * behaviours surface in the test.
 */
using System.Collections;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.Timing;

namespace Gunwright.Engine.Tests.Timing;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;

        /// <summary>
        /// Passes through one wait of each kind in turn: a frame, game seconds, then a condition.
        /// The last entry in the log therefore tells which wait the routine is held at.
        /// </summary>
        public IEnumerator Steps()
        {
            Log.Add($"begin@{Time.FrameCount}");
            yield return null;
            Log.Add($"frame@{Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"seconds@{Time.FrameCount}");
            yield return new WaitUntil(() => Flag);
            Log.Add($"until@{Time.FrameCount}");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Log.Add("outer");
            // Yielding an iterator runs it to its end before this one goes on, so "outer-after"
            // can only follow "inner-after".
            yield return Inner();
            Log.Add("outer-after");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return new WaitForSecondsRealtime(0.1f);
            Log.Add("inner-after");
        }

        /// <summary>Iterators nested three deep, each yielding the next after a frame, then ending after another.</summary>
        public IEnumerator Deep(int level)
        {
            Log.Add($"in{level}@{Time.FrameCount}");
            yield return null;
            // Level 3 nests nothing further, so it only waits its two frames: in on frame 2, out
            // on frame 4. Level 2 resumes on that same frame 4, waits once more and logs out on
            // frame 5; level 1 follows on frame 6.
            if (level < 3) yield return Deep(level + 1);
            yield return null;
            Log.Add($"out{level}@{Time.FrameCount}");
        }

        public void Bake() => Log.Add($"bake@{Time.FrameCount}");
    }

    private static Host NewHost(out Gunwright.Engine.Runtime.Simulation sim)
    {
        sim = Frames.NewSimulation();
        return sim.Scene.CreateObject("Host").AddComponent<Host>();
    }

    [Fact]
    public void First_step_runs_at_once_then_waits_frame_seconds_and_condition()
    {
        var host = NewHost(out var sim);
        var routine = host.StartRoutine(host.Steps());
        // No step has been taken yet: StartRoutine itself runs the iterator up to its first yield.
        Assert.Equal(["begin@0"], host.Log);
        sim.Step(0.1f);
        Assert.Equal("frame@1", host.Log[^1]);
        sim.RunFrames(4, 0.1f); // game time 0.5: the 0.5 s wait began at 0.1
        Assert.Equal("frame@1", host.Log[^1]);
        // The wait began at 0.1 s and lasts 0.5 s, so it is due at 0.6 s, which is frame 6.
        sim.Step(0.1f);
        Assert.Equal("seconds@6", host.Log[^1]);
        sim.RunFrames(3, 0.1f);
        // The three entries are begin, frame and seconds; with Flag still false, frames 7 to 9 add
        // nothing.
        Assert.Equal(3, host.Log.Count);
        // Setting the flag logs nothing by itself. The condition is looked at when the simulation
        // steps, hence frame 10.
        host.Flag = true;
        sim.Step(0.1f);
        Assert.Equal("until@10", host.Log[^1]);
        Assert.False(routine.IsRunning);
    }

    /// <summary>Starts its routine from its first update, as game code does when something happens.</summary>
    private sealed class StartsInUpdate : Behaviour
    {
        public readonly List<int> Steps = new();
        private bool started;

        protected override void Update()
        {
            // Without this guard each update would start another counting routine and the frame
            // numbers would repeat.
            if (started) return;
            started = true;
            StartRoutine(Count());
        }

        private IEnumerator Count()
        {
            while (true)
            {
                Steps.Add(Time.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_in_an_update_waits_for_the_next_frame_before_its_second_step()
    {
        var sim = Frames.NewSimulation();
        var host = sim.Scene.CreateObject("Host").AddComponent<StartsInUpdate>();
        sim.RunFrames(4);
        // A second 1 in the list would mean the routine was stepped again later in the frame that
        // started it.
        Assert.Equal([1, 2, 3, 4], host.Steps);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var host = NewHost(out var sim);
        // Set before the routines start, so game time stands at zero throughout while frames and
        // real time go on.
        sim.Time.TimeScale = 0f;
        host.StartRoutine(host.Outer());
        host.StartRoutine(host.Steps());
        sim.RunFrames(20, 0.1f);
        Assert.Contains("outer-after", host.Log);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("seconds"));
        // The order also fixes frame 1: the 0.1 s real wait ends there, Outer continues at once,
        // and only then does Steps, started second, log its frame. Its 0.5 s game wait never ends,
        // though 2 s of real time pass.
        Assert.Equal(["outer", "inner", "begin@0", "inner-after", "outer-after", "frame@1"], host.Log);
    }

    [Fact]
    public void Iterators_nested_several_deep_each_resume_where_they_yielded_once_the_inner_one_ends()
    {
        var host = NewHost(out var sim);
        var deep = host.StartRoutine(host.Deep(1));
        sim.RunFrames(10);
        Assert.Equal(["in1@0", "in2@1", "in3@2", "out3@4", "out2@5", "out1@6"], host.Log);
        Assert.False(deep.IsRunning);
    }

    [Fact]
    public void Stopped_routine_never_steps_again_and_stopping_twice_or_after_the_end_is_harmless()
    {
        var host = NewHost(out var sim);
        var forever = host.StartRoutine(host.Forever());
        sim.RunFrames(2);
        forever.Stop();
        host.StopRoutine(forever);
        sim.RunFrames(3);
        // One tick came from the start and two from the frames before the stop; the three frames
        // after it add none.
        Assert.Equal(3, host.Log.Count);
        Assert.False(forever.IsRunning);

        var done = host.StartRoutine(host.Outer());
        // Thirty frames make half a second, well past the 0.1 s real wait, so the routine has
        // ended by itself before it is stopped.
        sim.RunFrames(30);
        Assert.False(done.IsRunning);
        done.Stop();
        host.StopRoutine(null);
        Assert.Equal(0, sim.RunningRoutineCount);
    }

    private sealed class StopsAllAtItsEnd : Behaviour
    {
        public IEnumerator Once()
        {
            yield return null;
            // Called from within the routine's own step, so the owner's routines are cleared while
            // one of them is still executing.
            StopAllRoutines();
        }
    }

    [Fact]
    public void A_routine_whose_last_step_stops_every_routine_of_its_owner_itself_included_just_ends()
    {
        var sim = Frames.NewSimulation();
        var host = sim.Scene.CreateObject("Host").AddComponent<StopsAllAtItsEnd>();
        var routine = host.StartRoutine(host.Once());
        // The first frame runs the stop; the second would show a routine left behind. An exception
        // from either fails the test, because the simulation rethrows it.
        sim.RunFrames(2);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Routines_end_with_their_object_switched_off_or_destroyed_but_not_with_the_behaviour_disabled()
    {
        var host = NewHost(out var sim);
        var a = host.StartRoutine(host.Forever());
        host.Enabled = false;
        sim.Step(0.01f);
        Assert.True(a.IsRunning);
        host.SceneObject.SetActive(false);
        // No step lies between switching the object off and this check, so the routine must end at
        // once. The destruction below is checked only after a step.
        Assert.False(a.IsRunning);

        host.SceneObject.SetActive(true);
        var b = host.StartRoutine(host.Forever());
        sim.Scene.Destroy(host.SceneObject);
        sim.Step(0.01f);
        Assert.False(b.IsRunning);
        Assert.Equal(0, sim.RunningRoutineCount);
    }

    [Fact]
    public void Scheduled_call_runs_once_after_its_delay_and_is_dropped_when_its_owner_is_destroyed()
    {
        var host = NewHost(out var sim);
        host.Schedule(nameof(host.Bake), host.Bake, 0.25f);
        Assert.True(host.IsScheduled(nameof(host.Bake)));
        // Game time reaches 0.2 s, short of the 0.25 s delay; the next frame, at 0.3 s, is the
        // first on which the call is due.
        sim.RunFrames(2, 0.1f);
        Assert.Empty(host.Log);
        sim.Step(0.1f);
        Assert.Equal(["bake@3"], host.Log);
        Assert.False(host.IsScheduled(nameof(host.Bake)));
        sim.RunFrames(5, 0.1f);
        Assert.Single(host.Log);

        host.Schedule(nameof(host.Bake), host.Bake, 0.2f);
        host.Schedule(nameof(host.Bake), host.Bake, 0.3f);
        // One cancel by name must leave neither request alive: the five frames that follow cover
        // 0.5 s, past both delays.
        host.CancelScheduled(nameof(host.Bake));
        sim.RunFrames(5, 0.1f);
        Assert.Single(host.Log);

        var other = NewHost(out var sim2);
        other.Schedule(nameof(other.Bake), other.Bake, 0.3f);
        // The owner goes before any frame has run, so the call is still pending; 0.5 s then passes
        // its 0.3 s delay without a bake.
        sim2.Scene.Destroy(other.SceneObject);
        sim2.RunFrames(5, 0.1f);
        Assert.Empty(other.Log);
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_game_time_and_frame_time_is_clamped()
    {
        var sim = Frames.NewSimulation();
        int fixedSteps = 0;
        var counter = sim.Scene.CreateObject("Counter").AddComponent(new FixedCounter(() => fixedSteps++));
        sim.Step(0.01f); // starts; 0.01 accumulated
        sim.Step(0.01f);
        Assert.Equal(1, fixedSteps);
        sim.Step(5f); // clamped to 0.1 s: five more steps
        Assert.Equal(6, fixedSteps);
        Assert.Equal(0.1f, sim.Time.DeltaTime, 5);
        sim.Time.TimeScale = 0.5f;
        // Half of 0.04 s is 0.02 s of game time, exactly one more fixed step. Unscaled, it would
        // have given two.
        sim.Step(0.04f);
        Assert.Equal(7, fixedSteps);
        Assert.Equal(0.02f, sim.Time.DeltaTime, 5);
        Assert.Equal(0.04f, sim.Time.UnscaledDeltaTime, 5);
        Assert.NotNull(counter);
    }

    private sealed class FixedCounter : Behaviour
    {
        private readonly Action onFixed;

        public FixedCounter() : this(() => { }) { }

        public FixedCounter(Action onFixed) => this.onFixed = onFixed;

        protected override void FixedUpdate()
        {
            // Inside a fixed step DeltaTime reads the step length, even during the frame whose own
            // delta is 0.1 s.
            Assert.Equal(0.02f, Time.DeltaTime);
            onFixed();
        }
    }
}
