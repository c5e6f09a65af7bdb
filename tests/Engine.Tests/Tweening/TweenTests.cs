/*
 * Exercises tweens and sequences through a real simulation: a test starts tweens on transforms,
 * steps the simulation by a fixed time and then compares transform values, tween state and the
 * order of callbacks. Nothing moves between steps, so frames times step length gives the elapsed
 * time that the expected values are worked out from. The cases cover punches, killing, pausing,
 * sequence timing, scaled and unscaled clocks, destroyed targets, throwing callbacks and refused
 * arguments. Simulations are created per test, so no tween outlives its own case.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.Tweening;

namespace Gunwright.Engine.Tests.Tweening;

public class TweenTests
{
    // Sixteenths of a second are exact in binary, so elapsed times below are exact too.
    private const float Step = 1f / 16f;

    /// <summary>
    /// The expected values below count on the new object's defaults: scale one and position zero.
    /// The simulation is handed back because the tween advances only when the caller steps it.
    /// </summary>
    private static Transform NewTarget(out Simulation sim)
    {
        sim = Frames.NewSimulation();
        return sim.Scene.CreateObject("Panel").Transform;
    }

    // Punch (1, 2, 0) on scale (1, 1, 1), 1 s, vibrato 2 (two oscillations), elasticity 0.5:
    // factor = sin(4π s) × (1 − s), halved where the sine is negative.
    [Theory]
    [InlineData(Ease.Linear, 2, 0.875f)]       // s = 1/8: crest of the first swing, amplitude 7/8
    [InlineData(Ease.Linear, 4, 0f)]           // s = 1/4: back through the start
    [InlineData(Ease.Linear, 6, -0.3125f)]     // s = 3/8: swung back, 0.5 × 5/8
    [InlineData(Ease.Linear, 10, 0.375f)]      // s = 5/8: second crest, 3/8
    [InlineData(Ease.Linear, 14, -0.0625f)]    // s = 7/8: 0.5 × 1/8
    [InlineData(Ease.OutQuad, 4, -0.19887378f)] // t = 1/4 → s = 7/16: sin(7π/4) × 0.5 × 9/16
    public void Punch_scale_follows_the_decaying_swing(Ease ease, int frames, float factor)
    {
        var target = NewTarget(out var sim);
        // The ease reshapes time first, and the eased s then drives both the sine and the decay.
        // With OutQuad at t = 1/4, s = 1 - (3/4)² = 7/16, so the swing is already negative where
        // Linear is just back at zero.
        target.PunchScale(new Vector3(1f, 2f, 0f), 1f, vibrato: 2, elasticity: 0.5f).SetEase(ease);
        sim.RunFrames(frames, Step);
        Near.Equal(Vector3.One + new Vector3(1f, 2f, 0f) * factor, target.LocalScale, 1e-5f);
    }

    [Fact]
    public void Punch_ends_exactly_on_its_start_value_and_stops()
    {
        var target = NewTarget(out var sim);
        var start = new Vector3(0.3f, 1.7f, 2.1f);
        target.LocalScale = start;
        // At 60 frames a second, 0.15 s is 9 frames. Three frames land in mid-swing, and ten in
        // total leave one spare for rounding in the summed steps.
        var tween = target.PunchScale(new Vector3(0.1f, 0.1f, 1f), 0.15f, 10, 1f).SetEase(Ease.OutBounce);
        sim.RunFrames(3, 1f / 60f);
        Assert.NotEqual(start, target.LocalScale);
        sim.RunFrames(7, 1f / 60f);
        // The comparison is exact because adding and removing an offset in floats could leave a
        // small error. Repeated punches would then let the scale drift, so the tween has to end on
        // the stored start value itself.
        Assert.Equal(start, target.LocalScale);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, sim.Tweens().ActiveCount);
    }

    [Fact]
    public void Punch_rotation_turns_about_the_start_and_returns_to_it()
    {
        var target = NewTarget(out var sim);
        // A start other than identity makes the order of the product count: start * punch and
        // punch * start differ here.
        target.LocalRotation = Rotations.Euler(0f, 30f, 0f);
        var start = target.LocalRotation;
        target.PunchRotation(new Vector3(0f, 0f, 40f), 1f, vibrato: 2, elasticity: 0.5f).SetEase(Ease.Linear);
        sim.RunFrames(2, Step);
        // The factors are those of the scale test: 40° × 7/8 = 35° after 1/8 s, and 40° × -0.3125
        // = -12.5° after 3/8 s.
        Near.SameRotation(start * Rotations.Euler(0f, 0f, 35f), target.LocalRotation);
        sim.RunFrames(4, Step);
        Near.SameRotation(start * Rotations.Euler(0f, 0f, -12.5f), target.LocalRotation);
        sim.RunFrames(10, Step);
        Assert.Equal(start, target.LocalRotation);
    }

    [Fact]
    public void Elasticity_zero_never_passes_the_start()
    {
        var target = NewTarget(out var sim);
        // Elasticity multiplies the negative half of the swing, so 0 flattens it to nothing. The
        // first crest with vibrato 5 comes at s = 0.05 with height 0.95, which is why more than
        // 0.8 must be seen.
        target.PunchPosition(new Vector3(0f, 1f, 0f), 1f, vibrato: 5, elasticity: 0f).SetEase(Ease.Linear);
        float lowest = 0f, highest = 0f;
        for (int i = 0; i < 100; i++)
        {
            sim.Step(0.01f);
            lowest = MathF.Min(lowest, target.LocalPosition.Y);
            highest = MathF.Max(highest, target.LocalPosition.Y);
        }
        Assert.Equal(0f, lowest);
        Assert.True(highest > 0.8f, $"the punch reached only {highest}");
    }

    [Fact]
    public void Kill_with_completion_restores_the_original_and_calls_back_once()
    {
        var target = NewTarget(out var sim);
        int completed = 0;
        var tween = target.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f, 3, 1f).OnComplete(() => completed++);
        sim.RunFrames(2, Step);
        Assert.NotEqual(Vector3.One, target.LocalScale);

        // Completing jumps to the end value within the call, before another frame runs. For a
        // punch the end value is the start scale.
        tween.Kill(complete: true);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);

        // Killing a finished tween again does nothing. The 20 further frames last 1.25 s, longer
        // than the 1 s punch, so a tween still running would reach its end and call back a second
        // time.
        tween.Kill(complete: true);
        tween.Kill();
        sim.RunFrames(20, Step);
        Assert.Equal(1, completed);
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void Kill_without_completion_leaves_the_value_and_stays_silent()
    {
        var target = NewTarget(out var sim);
        int completed = 0;
        var tween = target.PunchScale(new Vector3(0.5f, 0f, 0f), 1f, 3, 1f).OnComplete(() => completed++);
        sim.RunFrames(2, Step);
        var held = target.LocalScale;
        // A plain kill freezes the scale wherever the swing had taken it. IsActive is false after
        // either kind of kill, so IsComplete is what tells a finished tween from an abandoned one.
        tween.Kill();
        sim.RunFrames(20, Step);
        Assert.Equal(held, target.LocalScale);
        Assert.Equal(0, completed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Killing_a_sequence_with_completion_finishes_what_is_left_in_order()
    {
        var target = NewTarget(out var sim);
        var calls = new List<string>();
        var seq = sim.Sequence()
            .Append(target.PunchScale(Vector3.One, 0.5f, 4, 1f).OnComplete(() => calls.Add("punch")))
            .AppendCallback(() => calls.Add("between"))
            .Append(target.ScaleTo(new Vector3(2f, 2f, 2f), 0.5f).OnComplete(() => calls.Add("grow")))
            .OnComplete(() => calls.Add("sequence"));
        // After 0.125 s the first punch is still playing, so the kill has to finish it, run the
        // callback between, and carry the unstarted ScaleTo to its end.
        sim.RunFrames(2, Step);
        seq.Kill(complete: true);
        Assert.Equal(["punch", "between", "grow", "sequence"], calls);
        // Order decides the result: the punch restores scale one first and the ScaleTo then writes
        // two. The other way round the panel would end at one.
        Assert.Equal(new Vector3(2f, 2f, 2f), target.LocalScale);
        seq.Kill(complete: true);
        sim.RunFrames(20, Step);
        Assert.Equal(4, calls.Count);
    }

    // The feedback of a shop button pressed twice: the second press ends the first bounce at once.
    [Fact]
    public void A_new_press_finishes_the_previous_feedback_before_starting_its_own()
    {
        var target = NewTarget(out var sim);
        Sequence? feedback = null;
        void Press()
        {
            if (feedback != null)
            {
                // The old punch must be over before the new one is made. A punch returns to the
                // scale it started from, so one begun in mid-swing would leave the button slightly
                // the wrong size for good.
                target.LocalScale = Vector3.One;
                feedback.Kill(complete: true);
            }
            feedback = sim.Sequence()
                .Append(target.PunchScale(new Vector3(0.1f, 0.1f, 1f), 0.15f, 10, 1f).SetEase(Ease.OutBounce))
                .SetUnscaledTime();
        }
        Press();
        var first = feedback!;
        sim.RunFrames(3, 1f / 60f);
        Press();
        Assert.True(first.IsComplete);
        Assert.Equal(Vector3.One, target.LocalScale);
        sim.RunFrames(3, 1f / 60f);
        Assert.NotEqual(Vector3.One, target.LocalScale);
        // With the three frames before, this makes 13 frames since the second press, past the 9
        // that 0.15 s takes.
        sim.RunFrames(10, 1f / 60f);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.False(feedback!.IsActive);
    }

    [Fact]
    public void Sequence_plays_its_entries_in_time_order()
    {
        var sim = Frames.NewSimulation();
        var a = sim.Scene.CreateObject("A").Transform;
        var b = sim.Scene.CreateObject("B").Transform;
        var c = sim.Scene.CreateObject("C").Transform;
        var calls = new List<string>();
        // Stamps a callback with the frame it ran in, so one list shows both order and timing.
        // Frame n is n/16 s into the sequence, so 0.25 s is frame 4.
        void Note(string what) => calls.Add($"{what}@{sim.Time.FrameCount}");

        // Append starts at the current end, Join starts together with the entry appended before
        // it, and InsertCallback takes an absolute time. So a runs 0 to 0.25, b 0.25 to 0.5, c
        // 0.25 to 0.75, the interval lasts until 1, and the inserted callback falls at 0.125
        // although it is added last.
        var seq = sim.Sequence()
            .Append(a.MoveLocalTo(new Vector3(1f, 0f, 0f), 0.25f).SetEase(Ease.Linear).OnComplete(() => Note("a")))
            .AppendCallback(() => Note("callback"))
            .Append(b.MoveLocalTo(new Vector3(0f, 1f, 0f), 0.25f).SetEase(Ease.Linear).OnComplete(() => Note("b")))
            .Join(c.MoveLocalTo(new Vector3(0f, 0f, 1f), 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("c")))
            .AppendInterval(0.25f)
            .AppendCallback(() => Note("end"))
            .InsertCallback(0.125f, () => Note("inserted"))
            .OnComplete(() => Note("sequence"));
        // 0.25 for a, 0.5 for the longer of b and c, and 0.25 for the interval.
        Assert.Equal(1f, seq.Duration);

        sim.RunFrames(2, Step); // 0.125 s
        Assert.Equal(["inserted@2"], calls);
        Near.Equal(new Vector3(0.5f, 0f, 0f), a.LocalPosition);
        Assert.Equal(Vector3.Zero, b.LocalPosition);
        Assert.Equal(Vector3.Zero, c.LocalPosition);

        sim.RunFrames(4, Step); // 0.375 s: b and c half-way and a quarter of the way
        Assert.Equal(["inserted@2", "a@4", "callback@4"], calls);
        Near.Equal(new Vector3(0f, 0.5f, 0f), b.LocalPosition);
        Near.Equal(new Vector3(0f, 0f, 0.25f), c.LocalPosition);

        sim.RunFrames(10, Step);
        // Entries due at the same moment keep the order they were added in, as a and callback do
        // in frame 4, and the sequence's own completion comes after its last entry.
        Assert.Equal(["inserted@2", "a@4", "callback@4", "b@8", "c@12", "end@16", "sequence@16"], calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Two_punches_in_a_row_on_one_transform_share_its_original_value()
    {
        var target = NewTarget(out var sim);
        // The punches move different axes, so a start value captured wrongly would show on the
        // axis that should be at rest. Steps 0 to 3 cover the first 0.25 s, when Y must be exactly
        // 1, and later steps need X back at exactly 1.
        sim.Sequence()
            .Append(target.PunchScale(new Vector3(0.5f, 0f, 0f), 0.25f, 4, 1f))
            .Append(target.PunchScale(new Vector3(0f, 0.5f, 0f), 0.25f, 4, 1f));
        for (int i = 0; i < 8; i++)
        {
            sim.Step(Step);
            if (i < 4) Assert.Equal(1f, target.LocalScale.Y);
            else Assert.Equal(1f, target.LocalScale.X);
        }
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_is_frozen_and_game_time_ones_wait()
    {
        var sim = Frames.NewSimulation();
        var real = sim.Scene.CreateObject("Real").Transform;
        var game = sim.Scene.CreateObject("Game").Transform;
        var realTween = real.MoveLocalTo(new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetUnscaledTime();
        var gameTween = game.MoveLocalTo(new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        // Only the sequence is set to unscaled time, yet it must finish while game time is frozen,
        // so the tween inside follows the clock of its sequence and not its own setting.
        var realSequence = sim.Sequence()
            .Append(sim.Scene.CreateObject("Inner").Transform.ScaleTo(Vector3.Zero, 0.5f))
            .SetUnscaledTime();
        sim.Time.TimeScale = 0f;

        sim.RunFrames(4, Step);
        Near.Equal(new Vector3(0.5f, 0f, 0f), real.LocalPosition);
        Assert.Equal(Vector3.Zero, game.LocalPosition);
        // Frozen time is not a pause: the tween still reports that it is playing, though its
        // elapsed time stays at 0.
        Assert.True(gameTween.IsPlaying);

        sim.RunFrames(4, Step);
        Assert.True(realTween.IsComplete);
        Assert.True(realSequence.IsComplete);
        Assert.Equal(0f, gameTween.Elapsed);

        // Two steps at double speed give 2 × 1/16 × 2 = 0.25 s of game time, half of the 0.5 s
        // move.
        sim.Time.TimeScale = 2f;
        sim.RunFrames(2, Step);
        Near.Equal(new Vector3(0.5f, 0f, 0f), game.LocalPosition);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_quietly()
    {
        var sim = Frames.NewSimulation();
        var doomed = sim.Scene.CreateObject("Doomed");
        var other = sim.Scene.CreateObject("Other").Transform;
        var calls = new List<string>();
        var alone = doomed.Transform.PunchScale(Vector3.One, 0.5f).OnComplete(() => calls.Add("alone"));
        var seq = sim.Sequence()
            .Append(doomed.Transform.ScaleTo(Vector3.Zero, 0.25f).OnComplete(() => calls.Add("inner")))
            .Join(other.ScaleTo(Vector3.Zero, 0.25f).OnComplete(() => calls.Add("other")))
            .OnComplete(() => calls.Add("sequence"));
        sim.RunFrames(2, Step);
        // Both tweens on the doomed object are under way at 0.125 s. Losing the target stops them
        // without completion callbacks or logged errors, while the sequence carries on with its
        // other entry and completes.
        sim.Scene.Destroy(doomed);
        sim.RunFrames(10, Step);

        Assert.False(alone.IsActive);
        Assert.False(alone.IsComplete);
        Assert.Equal(["other", "sequence"], calls);
        Assert.True(seq.IsComplete);
        Assert.Equal(0, sim.Log.ErrorCount);
    }

    [Fact]
    public void Kill_by_target_reaches_into_sequences()
    {
        var target = NewTarget(out var sim);
        var other = sim.Scene.CreateObject("Other").Transform;
        var direct = target.PunchScale(Vector3.One, 1f);
        var seq = sim.Sequence().Append(target.ScaleTo(Vector3.Zero, 1f)).Join(other.ScaleTo(Vector3.Zero, 1f));
        sim.Step(Step);
        // The count covers the free punch and the ScaleTo inside the sequence. The sequence
        // survives because its entry for the other object is untouched and must still reach zero.
        Assert.Equal(2, target.KillTweens());
        Assert.False(direct.IsActive);
        Assert.True(seq.IsActive);
        sim.RunFrames(20, Step);
        Assert.Equal(Vector3.Zero, other.LocalScale);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it()
    {
        var target = NewTarget(out var sim);
        var tween = target.MoveLocalTo(new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        sim.RunFrames(2, Step);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // Ten frames are 0.625 s, longer than the whole tween, so any time counted during the
        // pause would show. The position stays at 0.125 / 0.5 = 0.25 of the way, and the six
        // frames after Play supply the missing 0.375 s.
        sim.RunFrames(10, Step);
        Near.Equal(new Vector3(0.25f, 0f, 0f), target.LocalPosition);
        tween.Play();
        sim.RunFrames(6, Step);
        Assert.Equal(new Vector3(1f, 0f, 0f), target.LocalPosition);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var target = sim.Scene.CreateObject("Panel").Transform;
        target.PunchScale(Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        // Has the same length as the punch, so both fall due in the second step, at 0.125 s. An
        // exception let through from the callback would stop this tween from finishing.
        var next = target.MoveLocalTo(Vector3.One, 0.1f);
        sim.RunFrames(3, Step);
        Assert.Equal(1, sim.Log.ErrorCount);
        Assert.True(next.IsComplete);
        Assert.Equal(Vector3.One, target.LocalPosition);
    }

    [Fact]
    public void Bad_settings_and_bad_sequences_are_refused_with_a_reason()
    {
        var target = NewTarget(out var sim);
        // Assert.Throws accepts the exact exception type only, so changing a check to throw a base
        // or derived type fails here.
        Assert.Throws<ArgumentOutOfRangeException>(() => target.PunchScale(Vector3.One, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.PunchScale(Vector3.One, 1f, vibrato: -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.PunchScale(Vector3.One, 1f, elasticity: 1.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.PunchScale(new Vector3(float.NaN, 0f, 0f), 1f));
        // A transform that belongs to no scene has no simulation to run its tween.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("Loose").Transform.PunchScale(Vector3.One, 1f));

        var played = target.ScaleTo(Vector3.Zero, 1f);
        sim.Step(Step);
        var seq = sim.Sequence();
        // A tween that has begun to play on its own can no longer be placed in a sequence, and a
        // sequence cannot contain itself.
        Assert.Throws<InvalidOperationException>(() => seq.Append(played));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));

        var taken = target.ScaleTo(Vector3.One, 1f);
        seq.Append(taken);
        // A tween has one owner at most: once appended to a sequence it is refused by the next.
        Assert.Throws<InvalidOperationException>(() => sim.Sequence().Append(taken));
        sim.Step(Step);
        // The step above starts the sequence, and from then on its timeline is closed to new
        // entries.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
