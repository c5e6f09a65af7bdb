/*
 * Follows a particle system through its playback life: start delay, cycles, bursts, steady
 * emission, ageing, stopping, clearing, restarting, copying and validation. Tests spawn a single
 * system or instantiate a template tree, run a known number of frames, then compare playback time,
 * state flags and particle counts with values worked out by hand. Quiet systems give particles a
 * 100-second life, so unless a test shortens it or clears them, the particle count equals the
 * total emitted. Emission at an interval's start counts and emission at its end waits for the next
 * frame, which many of the expected counts rely on.
 */
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Rendering.Effects;

namespace Gunwright.Engine.Tests.Rendering;

public class ParticlePlaybackTests
{
    /// <summary>
    /// Expected time is the elapsed time less the delay, wrapped by the duration when looping and
    /// held at it otherwise. In the last case 13 ticks are 0.8125 s; less 0.25 that is 0.5625, and
    /// one 0.5 s cycle leaves 0.0625.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 8, 0.5f, true)]
    [InlineData(false, 1f, 0f, 16, 1f, false)] // ends exactly on the last frame
    [InlineData(false, 1f, 0f, 40, 1f, false)] // held at the duration
    [InlineData(true, 1f, 0f, 24, 0.5f, true)]
    [InlineData(true, 0.75f, 0f, 16, 0.25f, true)]
    [InlineData(false, 1f, 0.25f, 3, 0f, true)] // still in the start delay
    [InlineData(false, 1f, 0.25f, 8, 0.25f, true)]
    [InlineData(false, 1f, 0.1f, 2, 0.025f, true)] // the delay ends part-way through a frame
    [InlineData(true, 0.5f, 0.25f, 13, 0.0625f, true)] // the delay is not repeated per cycle
    public void Playback_time_runs_through_the_cycle(bool looping, float duration, float delay, int frames,
        float expectedTime, bool emitting)
    {
        var sim = Frames.NewSimulation();
        var system = Spawn(sim, s =>
        {
            s.Looping = looping;
            s.Duration = duration;
            s.StartDelay = delay;
        });
        sim.RunFrames(frames, Tick);
        Assert.Equal(expectedTime, system.PlaybackTime, 1e-6f);
        Assert.Equal(emitting, system.IsEmitting);
        Assert.Equal(emitting, system.IsPlaying); // with no particles left, a finished one-shot system stops playing
        Assert.Equal(duration, system.Duration);
    }

    /// <summary>
    /// Mixes lengths that divide a cycle evenly with ones that do not, so that burst times and
    /// cycle ends also fall inside a frame.
    /// </summary>
    public static TheoryData<float> FrameLengths => new() { 1f / 60f, 1f / 30f, 0.1f, Tick, 0.0173f };

    /// <summary>
    /// One cycle emits 30 + 12 + 5 = 47. The burst at 0.999 usually falls in the same frame as the
    /// cycle's end, so it is lost if the wrap is handled before the remaining bursts. The array is
    /// shared between tests, so its elements must not be edited in place.
    /// </summary>
    private static readonly ParticleBurst[] ThreeBursts =
        [new(0f, 30), new(0.5f, 12), new(0.999f, 5), new(1f, 99)]; // the last is at the duration: never reached

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void Bursts_emit_their_count_exactly_once_per_cycle_at_any_frame_rate(float frame)
    {
        var sim = Frames.NewSimulation();
        var oneShot = Spawn(sim, s => s.Bursts = ThreeBursts);
        var looping = Spawn(sim, s =>
        {
            s.Bursts = ThreeBursts;
            s.Looping = true;
        });

        sim.Step(frame);
        // Even the longest frame, 0.1 s, ends well before 0.5, so only the burst at time 0 is due.
        Assert.Equal(30, oneShot.ParticleCount);
        Assert.Equal(30, looping.ParticleCount);

        // 2.75 s: two whole cycles, then the third cycle's bursts at 0 and 0.5 only.
        sim.RunFrames((int)MathF.Ceiling(2.75f / frame) - 1, frame);
        Assert.Equal(47, oneShot.ParticleCount);
        Assert.Equal(47 * 2 + 42, looping.ParticleCount);
    }

    [Fact]
    public void Particles_draw_from_the_looks_stream_and_leave_the_games_random_numbers_alone()
    {
        var sim = Frames.NewSimulation(seed: 5);
        // Read before the spawn, so that draws made while creating or starting the system would be
        // noticed too.
        long before = sim.Random.Draws;
        Spawn(sim, s =>
        {
            s.Bursts = ThreeBursts;
            s.Looping = true;
            s.Shape = ParticleShape.Sphere;
            s.ShapeRadius = 0.5f;
        });
        sim.RunFrames(120);

        Assert.Equal(before, sim.Random.Draws);
        Assert.True(sim.LooksRandom.Draws > 100, $"{sim.LooksRandom.Draws} looks draws");
    }

    /// <summary>
    /// Each pair stops near 2.55 s, between the looping system's emissions at 2.5 and 2.6, so
    /// rounding in the frame length cannot change the count.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 153)]
    [InlineData(1f / 30f, 77)]
    [InlineData(0.05f, 51)]
    [InlineData(0.0173f, 147)]
    public void Rate_over_time_emits_rate_times_duration_per_cycle(float frame, int framesTo255)
    {
        var sim = Frames.NewSimulation();
        var oneShot = Spawn(sim, s =>
        {
            s.RateOverTime = 100f;
            s.Duration = 2f;
        });
        var looping = Spawn(sim, s =>
        {
            s.RateOverTime = 10f;
            s.Looping = true;
        });
        sim.RunFrames(framesTo255, frame);
        // 100 a second over a 2 s duration gives 200, and the extra half second adds none because
        // the system does not loop.
        Assert.Equal(200, oneShot.ParticleCount);
        Assert.Equal(26, looping.ParticleCount); // 10 + 10 + the six at 2.0, 2.1 ... 2.5
    }

    [Fact]
    public void Particles_emitted_during_a_frame_have_aged_the_rest_of_it_whatever_the_frame_rate()
    {
        float[] AgesAfterOneSecond(float frame, int frames)
        {
            var sim = Frames.NewSimulation();
            var system = Spawn(sim, s =>
            {
                s.RateOverTime = 20f;
                s.StartSpeed = 3f;
            });
            sim.RunFrames(frames, frame);
            var ages = new List<float>();
            foreach (var p in system.Particles)
            {
                // Speed 3 along +z from the origin means position must match age exactly, so a
                // particle born mid-frame has to be moved for the rest of that frame as well as
                // aged.
                Assert.Equal(3f * p.Age, p.Position.Z, 1e-4f);
                ages.Add(p.Age);
            }
            // Sorting makes the comparison independent of the order in which the particles are
            // stored.
            return ages.Order().ToArray();
        }

        var fine = AgesAfterOneSecond(1f / 80f, 80);
        var coarse = AgesAfterOneSecond(0.1f, 10);
        Assert.Equal(20, fine.Length);
        Assert.Equal(fine.Length, coarse.Length);
        // Births at 0, 0.05 ... 0.95 s give ages from 0.05 to 1 s. A coarse 0.1 s frame holds two
        // births, so ageing both by the whole frame would fail here.
        for (int i = 0; i < fine.Length; i++) Assert.Equal(0.05f * (i + 1), coarse[i], 1e-4f);
        for (int i = 0; i < fine.Length; i++) Assert.Equal(fine[i], coarse[i], 1e-4f);
    }

    [Fact]
    public void Particles_die_in_the_step_their_age_reaches_their_lifetime()
    {
        var sim = Frames.NewSimulation();
        var fixedLife = Spawn(sim, s =>
        {
            s.Bursts = [new(0f, 20)];
            s.StartLifetime = 0.5f;
        });
        var mixedLife = Spawn(sim, s =>
        {
            s.Bursts = [new(0f, 200)];
            s.StartLifetime = new FloatRange(0.25f, 0.75f);
            s.Duration = 0.5f;
        });
        sim.Step(Tick);
        // Taken after one tick, when the age of 0.0625 is still below the shortest life of 0.25,
        // so all 200 lifetimes are captured.
        var lifetimes = mixedLife.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.25f, 0.75f));
        Assert.True(lifetimes.Distinct().Count() > 100, "lifetimes are drawn per particle");

        // The checks come before the step, so in pass n exactly n ticks have run. Thirteen ticks
        // reach 0.8125 s, past the longest possible life of 0.75.
        for (int frame = 1; frame <= 13; frame++)
        {
            float age = frame * Tick;
            // Death comes at age equal to lifetime, not after it: at frame 8 the age is exactly
            // 0.5 and the count is already 0. The tick's exact binary value makes this boundary
            // testable.
            Assert.Equal(age < 0.5f ? 20 : 0, fixedLife.ParticleCount);
            Assert.Equal(lifetimes.Count(l => l > age), mixedLife.ParticleCount);
            foreach (var p in mixedLife.Particles)
            {
                Assert.Equal(age, p.Age, 1e-6f);
                Assert.True(p.Age < p.Lifetime);
            }
            sim.Step(Tick);
        }
        Assert.Equal(0, mixedLife.ParticleCount);
        Assert.False(mixedLife.IsAlive());
        Assert.False(mixedLife.IsPlaying);
        Assert.Equal(0.5f, mixedLife.PlaybackTime); // a finished one-shot system holds its playback time
    }

    /// <summary>A root system with a child and a grandchild, each looping at 40 particles a second.</summary>
    private static Template Cluster(bool rootHasSystem = true, float childLifetime = 0.5f)
    {
        void Emit(ParticleSystem s, float lifetime)
        {
            s.Looping = true;
            s.RateOverTime = 40f;
            s.StartLifetime = lifetime;
        }

        // The bare root lets a test show that tree operations work from an object that has no
        // system itself.
        var root = rootHasSystem ? Dormant("Burst", s => Emit(s, 0.5f)) : new SceneObject("Burst");
        var child = Dormant("Sparks", s => Emit(s, childLifetime));
        var grandchild = Dormant("Embers", s => Emit(s, 0.5f));
        root.Transform.AttachChildRaw(child.Transform);
        child.Transform.AttachChildRaw(grandchild.Transform);
        return new Template("cluster", root);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_colour_set_on_a_tree_reaches_every_system_below_the_root(bool rootHasSystem)
    {
        var sim = Frames.NewSimulation();
        var effect = sim.Scene.Instantiate(Cluster(rootHasSystem));
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        // Guards the loop below, which would pass without checking anything if no systems were
        // found.
        Assert.Equal(rootHasSystem ? 3 : 2, systems.Count);
        sim.RunFrames(4, Tick);

        var red = Color.FromHex("#FF2010");
        ParticleSystem.SetStartColorInTree(effect, red);
        // Only 0.5 s has passed by the end of this run, so some particles born before the change
        // are still within their half-second life and both colours must be present.
        sim.RunFrames(4, Tick);
        foreach (var system in systems)
        {
            Assert.Equal(red, system.StartColor);
            var colours = system.Particles.ToArray().Select(p => p.Color).ToList();
            Assert.Contains(red, colours);
            // White is the start colour a system has when none is set.
            Assert.Contains(Color.White, colours); // particles alive before the change keep their colour
            Assert.All(colours, c => Assert.True(c == red || c == Color.White, $"unexpected {c}"));
        }
    }

    [Fact]
    public void Stop_ends_emission_and_the_tree_stays_alive_until_its_last_particle_dies()
    {
        var sim = Frames.NewSimulation();
        var effect = sim.Scene.Instantiate(Cluster(childLifetime: 1f));
        var root = effect.GetComponent<ParticleSystem>()!;
        var child = effect.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        sim.RunFrames(16, Tick);
        Assert.True(root.ParticleCount > 0 && child.ParticleCount > 0);

        root.Stop();
        // Stopping the root stops its children too, since Stop was given no argument to limit it.
        Assert.False(root.IsPlaying || root.IsEmitting || child.IsPlaying || child.IsEmitting);
        Assert.True(root.IsAlive());
        float stoppedAt = root.PlaybackTime;

        int rootBefore = root.ParticleCount;
        sim.RunFrames(7, Tick); // 0.4375 s: the root's half-second particles are still there
        Assert.InRange(root.ParticleCount, 1, rootBefore);
        // Nine ticks after the stop make 0.5625 s, longer than the root's particles live but
        // shorter than the child's youngest ones do.
        sim.RunFrames(2, Tick);
        Assert.Equal(0, root.ParticleCount);
        // Leaving the children out asks about the root's own particles; the default on the next
        // line counts the whole tree.
        Assert.False(root.IsAlive(withChildren: false));
        Assert.True(root.IsAlive(), "the child's one-second particles still live");
        Assert.Equal(stoppedAt, root.PlaybackTime);

        sim.RunUntil(() => !root.IsAlive(), 20, "the tree dies once the child's particles are gone", Tick);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void Stop_and_clear_removes_the_particles_at_once_and_play_starts_over()
    {
        var sim = Frames.NewSimulation();
        var effect = sim.Scene.Instantiate(Cluster());
        var root = effect.GetComponent<ParticleSystem>()!;
        sim.RunFrames(10, Tick);

        root.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(root.IsAlive());
        Assert.Equal(0f, root.PlaybackTime);
        // A few more frames show that the cleared tree does not start emitting again by itself.
        sim.RunFrames(3, Tick);
        Assert.All(effect.GetComponentsInChildren<ParticleSystem>(), s => Assert.Equal(0, s.ParticleCount));

        root.Play();
        sim.RunFrames(2, Tick);
        Assert.All(effect.GetComponentsInChildren<ParticleSystem>(), s =>
        {
            Assert.True(s.IsPlaying && s.IsEmitting);
            Assert.Equal(2 * Tick, s.PlaybackTime, 1e-6f);
            // Births fall at 0, 0.025, 0.05, 0.075 and 0.1 s; the next, at 0.125, lies on the
            // frame's end and is not out yet.
            Assert.Equal(5, s.ParticleCount); // 40 a second for 0.125 s, the first at time 0
        });
    }

    [Fact]
    public void Play_carries_on_while_emitting_and_starts_over_once_done_keeping_live_particles()
    {
        var sim = Frames.NewSimulation();
        var muzzle = Spawn(sim, s =>
        {
            s.Duration = 0.25f;
            s.Bursts = [new(0f, 5)];
            s.StartLifetime = 2f;
        });
        sim.RunFrames(2, Tick);
        // Called halfway through the 0.25 s duration, this must not restart the system: a restart
        // would repeat the burst and make the count below 10.
        muzzle.Play();
        sim.RunFrames(2, Tick);
        Assert.Equal(5, muzzle.ParticleCount);
        Assert.False(muzzle.IsEmitting);
        Assert.True(muzzle.IsPlaying, "done emitting, its particles still live");

        // Emission is over, so this call does start again from 0. The first five live for 2 s and
        // remain beside the new burst, giving 10.
        muzzle.Play();
        Assert.Equal(0f, muzzle.PlaybackTime);
        sim.Step(Tick);
        Assert.Equal(10, muzzle.ParticleCount);
    }

    [Fact]
    public void Clearing_a_spent_one_shot_system_ends_it_while_a_playing_one_plays_on()
    {
        var sim = Frames.NewSimulation();
        var spent = Spawn(sim, s =>
        {
            s.Duration = 0.125f;
            s.Bursts = [new(0f, 5)];
        });
        var playing = Spawn(sim, s => s.Bursts = [new(0f, 5)]);
        sim.RunFrames(3, Tick);
        // Its two-tick duration has passed, and only its living particles keep it playing.
        Assert.True(spent.IsPlaying && !spent.IsEmitting);

        spent.Clear();
        playing.Clear();
        // With emission over and the particles gone, nothing is left to wait for, so the system
        // ends without another step.
        Assert.False(spent.IsAlive());
        Assert.True(playing.IsPlaying && playing.IsEmitting);
        Assert.Equal(0, playing.ParticleCount);
    }

    [Fact]
    public void Play_without_children_and_emit_leave_the_children_alone()
    {
        var sim = Frames.NewSimulation();
        // Both systems must stay idle after instantiation, or the child would fire its burst
        // before the calls under test.
        var root = Dormant("Root", s => s.PlayOnAwake = false);
        root.Transform.AttachChildRaw(Dormant("Child", s =>
        {
            s.PlayOnAwake = false;
            s.Bursts = [new(0f, 3)];
        }).Transform);
        var effect = sim.Scene.Instantiate(new Template("pair", root));
        var parent = effect.GetComponent<ParticleSystem>()!;
        var child = effect.Find("Child")!.GetComponent<ParticleSystem>()!;
        sim.RunFrames(3, Tick);
        Assert.False(parent.IsAlive());

        parent.Play(withChildren: false);
        // The parent has no rate and no bursts, so all seven of its particles come from this call.
        parent.Emit(7);
        Assert.Equal(7, parent.ParticleCount);
        sim.RunFrames(3, Tick);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        Assert.Equal(0, child.ParticleCount);

        // The parent is already playing, yet the call must still pass on to the child, whose burst
        // of 3 follows in the next step.
        parent.Play();
        sim.Step(Tick);
        Assert.Equal(3, child.ParticleCount);
    }

    [Fact]
    public void A_copy_of_a_playing_effect_takes_its_settings_and_starts_fresh_with_particles_of_its_own()
    {
        var sim = Frames.NewSimulation();
        var template = new Template("sparks", Dormant("Sparks", s =>
        {
            s.Bursts = [new(0f, 8)];
            s.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
            s.StartLifetime = 2f;
        }));
        var original = sim.Scene.Instantiate(template).GetComponent<ParticleSystem>()!;
        sim.RunFrames(4, Tick);
        // The original's burst has already fired, so this edit changes its settings but not its 8
        // particles. The copy must then emit 3, which shows that it takes the live object's
        // settings and not the template's.
        original.Bursts[0].Count = 3;

        var copy = sim.Scene.Instantiate(original.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(0f, copy.PlaybackTime);
        Assert.NotSame(original.SizeOverLifetime, copy.SizeOverLifetime);
        sim.Step(Tick);
        Assert.Equal(3, copy.ParticleCount);
        Assert.Equal(8, original.ParticleCount);
        // Ages are compared without tolerance, which works because ticks add up without rounding.
        Assert.All(copy.Particles.ToArray(), p => Assert.Equal(Tick, p.Age));
        Assert.All(original.Particles.ToArray(), p => Assert.Equal(5 * Tick, p.Age));
        // The template still holds 8, so instances must not share burst data with it.
        Assert.Equal(8, ((ParticleSystem)template.Root.Components[0]).Bursts[0].Count);
    }

    [Fact]
    public void Switching_the_object_off_clears_it_and_switching_it_on_plays_it_again()
    {
        var sim = Frames.NewSimulation();
        var system = Spawn(sim, s =>
        {
            s.Looping = true;
            s.RateOverTime = 16f;
        });
        sim.RunFrames(8, Tick);
        Assert.Equal(8, system.ParticleCount);

        system.SceneObject.SetActive(false);
        Assert.False(system.IsAlive());
        // An inactive object's system must also leave the render world's list, not just lose its
        // particles.
        Assert.Empty(RenderWorld.Of(sim).ParticleSystems);
        sim.RunFrames(4, Tick);

        system.SceneObject.SetActive(true);
        // Switching on restarts playback at 0, and the four frames spent switched off do not count
        // towards it.
        Assert.Equal(0f, system.PlaybackTime);
        sim.RunFrames(4, Tick);
        Assert.Equal(4, system.ParticleCount);
        Assert.Equal(4 * Tick, system.PlaybackTime, 1e-6f);
    }

    [Fact]
    public void A_frozen_clock_freezes_the_effects()
    {
        var sim = Frames.NewSimulation();
        var system = Spawn(sim, s =>
        {
            s.RateOverTime = 16f;
            s.StartSpeed = 1f;
        });
        sim.RunFrames(4, Tick);
        var before = system.Particles.ToArray();
        sim.Time.TimeScale = 0f;
        // At normal speed these ten ticks would emit ten more particles and move the existing
        // four, so matching arrays show that neither happened.
        sim.RunFrames(10, Tick);
        Assert.Equal(4 * Tick, system.PlaybackTime, 1e-6f);
        Assert.Equal(before, system.Particles.ToArray());
    }

    /// <summary>
    /// Each entry pairs the field name expected in the message with an action that spoils that
    /// field. NaN has its own entry because every ordering comparison with it is false, so a plain
    /// "zero or less" test would let it through. The burst entries also require the index of the
    /// offending element.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>> BadValues => new()
    {
        { "Duration", s => s.Duration = 0f },
        { "Duration", s => s.Duration = float.NaN },
        { "StartDelay", s => s.StartDelay = -1f },
        { "RateOverTime", s => s.RateOverTime = -5f },
        { "MaxParticles", s => s.MaxParticles = -1 },
        { "StartLifetime", s => s.StartLifetime = 0f },
        { "StartLifetime", s => s.StartLifetime = new FloatRange(2f, 1f) },
        { "StartSize", s => s.StartSize = -1f },
        { "ShapeAngle", s => s.ShapeAngle = 200f },
        { "Bursts[1].Count", s => s.Bursts = [new(0f, 1), new(0.5f, -2)] },
        { "Bursts[0].Time", s => s.Bursts = [new(-0.1f, 1)] },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Playing_with_a_value_out_of_range_names_the_system_and_the_field(string field, Action<ParticleSystem> spoil)
    {
        var sim = Frames.NewSimulation();
        // Waking must not start it: Play carries on when a system is already emitting, and the
        // final check needs one that never started.
        var system = Spawn(sim, s => s.PlayOnAwake = false, name: "Blast");
        // Runs outside the Throws check, so assigning a bad value must be accepted and the error
        // must come from Play.
        spoil(system);
        var error = Assert.Throws<InvalidOperationException>(() => system.Play());
        Assert.Contains("Blast (ParticleSystem)", error.Message);
        Assert.Contains(field + " must be", error.Message);
        Assert.False(system.IsPlaying);
    }
}
