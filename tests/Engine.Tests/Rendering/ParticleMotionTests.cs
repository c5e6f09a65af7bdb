/*
 * Exercises how particles are placed, moved, resized, recoloured, capped and drawn at random once
 * a system emits them. A test spawns a quiet system, sets just the properties it studies, advances
 * the simulation by exact sixteenth-second ticks and reads the live particles back. Spawned
 * systems play at once but emit their bursts in the first step, so the emitter is placed between
 * the two. Results are compared in world space, because stored positions and velocities are
 * relative to the system's simulation space.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.Tests.Support;
using static Gunwright.Engine.Tests.Rendering.Effects;

namespace Gunwright.Engine.Tests.Rendering;

public class ParticleMotionTests
{
    /// <summary>
    /// Applying SimulationToWorld lets one expected value serve both World and Local systems.
    /// </summary>
    private static Vector3 WorldPosition(ParticleSystem system, in Particle p) =>
        Vector3.Transform(p.Position, system.SimulationToWorld);

    /// <summary>
    /// TransformNormal leaves out the matrix's translation, which must not be added to a velocity.
    /// </summary>
    private static Vector3 WorldVelocity(ParticleSystem system, in Particle p) =>
        Vector3.TransformNormal(p.Velocity, system.SimulationToWorld);

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 90f)] // emitter pointing down: the pull is still world down
    [InlineData(ParticleSimulationSpace.Local, 135f)]
    public void Gravity_pulls_world_down_with_one_velocity_change_per_step(ParticleSimulationSpace space, float pitch)
    {
        var sim = Frames.NewSimulation();
        var system = Spawn(sim, s =>
        {
            s.Bursts = [new(0f, 1)];
            s.GravityModifier = 2f;
            s.SimulationSpace = space;
        });
        // Nothing has been emitted yet, so the burst starts from this pose even in World space.
        system.Transform.SetPositionAndRotation(new Vector3(0, 5, 0), Rotations.Euler(pitch, 0, 0));
        sim.RunFrames(8, Tick);

        var p = system.Particles[0];
        // Eight ticks make 0.5 s, so the speed is 2 × 9.81 × 0.5 = 9.81 downwards. The drop below
        // uses 1 + 2 + ... + 8 = 36 and comes to about 2.76, where the continuous formula would
        // give 2.45; changing the integration order breaks this test.
        Near.Equal(new Vector3(0, -2 * 9.81f * 0.5f, 0), WorldVelocity(system, p), 1e-4f);
        // Semi-implicit steps: the drop after n steps is g·dt²·(1 + 2 + ... + n).
        Near.Equal(new Vector3(0, 5 - 2 * 9.81f * Tick * Tick * 36, 0), WorldPosition(system, p), 1e-4f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_follow_the_emitter(ParticleSimulationSpace space)
    {
        var sim = Frames.NewSimulation();
        var system = Spawn(sim, s =>
        {
            s.Bursts = [new(0f, 1)];
            s.StartSpeed = 4f;
            s.SimulationSpace = space;
        });
        system.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        sim.RunFrames(8, Tick);
        Near.Equal(new Vector3(3, 2, 3), WorldPosition(system, system.Particles[0]), 1e-4f); // 4 × 0.5 s along +x

        system.Transform.Position += new Vector3(0, 0, 10);
        system.Transform.Rotation = Rotations.Euler(0, 180, 0);
        // No step runs after the move, so only the matrix can change the answer. A local particle
        // stays 2 units ahead of the emitter, which now sits at z = 13 and faces -z, giving z =
        // 11.
        var expected = space == ParticleSimulationSpace.World ? new Vector3(3, 2, 3) : new Vector3(1, 2, 11);
        Near.Equal(expected, WorldPosition(system, system.Particles[0]), 1e-4f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Cone_sprays_forward_from_a_disc_tilting_outwards_towards_its_rim(float radius)
    {
        // A fixed seed keeps the 300 samples, and so the widest angle checked at the end, the same
        // from run to run.
        var sim = Frames.NewSimulation(seed: 11);
        var system = Spawn(sim, s =>
        {
            s.Bursts = [new(0f, 300)];
            s.Shape = ParticleShape.Cone;
            s.ShapeAngle = 30f;
            s.ShapeRadius = radius;
            s.StartSpeed = 2f;
            s.SimulationSpace = ParticleSimulationSpace.World;
        });
        var emitter = new Vector3(5, 0, 0);
        system.Transform.SetPositionAndRotation(emitter, Rotations.Euler(0, 90, 0));
        var forward = system.Transform.Forward;
        sim.Step(Tick);

        float widest = 0f;
        foreach (var p in system.Particles)
        {
            // No gravity is set, so stepping back along the velocity by the particle's age
            // recovers its starting point. World space lets position and velocity be used without
            // conversion.
            var start = p.Position - p.Velocity * p.Age;
            var offset = start - emitter;
            Assert.Equal(0f, Vector3.Dot(offset, forward), 1e-4f);
            Assert.True(offset.Length() <= radius + 1e-4f, $"started {offset.Length()} from the axis");
            Assert.Equal(2f, p.Velocity.Length(), 1e-4f);
            float angle = MathX.Angle(forward, p.Velocity);
            Assert.True(angle <= 30f + 1e-2f, $"{angle}° off the axis");
            // With a zero radius every particle starts at the apex, so there is no offset to
            // relate the tilt to and only the angle limit applies.
            if (radius > 0f)
            {
                // Tilt grows linearly with distance from the axis: at radius 0.5, a start 0.25 out
                // leans 15°.
                Assert.Equal(30f * offset.Length() / radius, angle, 0.05f);
                // Normalising an offset of almost zero length would turn rounding noise into a
                // direction.
                if (offset.Length() > 1e-3f) // and it leans away from the axis, not across it
                    Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity - forward * Vector3.Dot(p.Velocity, forward)),
                        Vector3.Normalize(offset)) > 0.999f);
            }
            widest = MathF.Max(widest, angle);
        }
        Assert.True(widest > 25f, $"the spray fills the cone (widest {widest}°)");
    }

    [Fact]
    public void Sphere_emits_from_inside_its_radius_flying_straight_out()
    {
        var sim = Frames.NewSimulation(seed: 3);
        var system = Spawn(sim, s =>
        {
            s.Bursts = [new(0f, 200)];
            s.Shape = ParticleShape.Sphere;
            s.ShapeRadius = 2f;
            s.StartSpeed = new FloatRange(1f, 3f);
        });
        system.Transform.Position = new Vector3(0, 1, 0);
        sim.Step(Tick);
        var centre = system.Transform.Position;
        foreach (var p in system.Particles)
        {
            // Going through world space keeps this independent of the system's simulation space,
            // which is left at its default here.
            var start = WorldPosition(system, p) - WorldVelocity(system, p) * p.Age;
            Assert.True(Vector3.Distance(start, centre) <= 2f + 1e-4f);
            Assert.InRange(p.Velocity.Length(), 1f - 1e-4f, 3f + 1e-4f);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.Normalize(start - centre)) > 0.999f);
        }
    }

    [Fact]
    public void Size_and_colour_follow_their_change_over_lifetime()
    {
        var sim = Frames.NewSimulation();
        var start = new Color(1f, 0.5f, 0.25f, 1f);
        void Common(ParticleSystem s)
        {
            s.Bursts = [new(0f, 1)];
            s.StartLifetime = 1f;
            s.StartSize = 2f;
            s.StartColor = start;
        }
        var shrinking = Spawn(sim, s =>
        {
            Common(s);
            s.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            s.FadeOverLifetime = true;
        });
        var darkening = Spawn(sim, s =>
        {
            Common(s);
            s.FadeOverLifetime = true;
            s.FadeColor = new Color(0f, 0f, 0f, 1f);
        });
        var steady = Spawn(sim, Common);
        sim.RunFrames(8, Tick);

        // Eight ticks put each particle at age 0.5 of a one-second life. The curve is then at 0.5,
        // so size 2 becomes 1, and without a FadeColor the fade halves alpha alone.
        var half = shrinking.Particles[0];
        Assert.Equal(1f, half.Size, 1e-5f);
        Assert.Equal(start.WithAlpha(0.5f), half.Color);
        // Fading to opaque black halves the three colour channels and leaves alpha at 1.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 1f), darkening.Particles[0].Color);
        Assert.Equal(2f, steady.Particles[0].Size);
        Assert.Equal(start, steady.Particles[0].Color);
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit_and_resumes_as_particles_die()
    {
        var sim = Frames.NewSimulation();
        var system = Spawn(sim, s =>
        {
            s.Looping = true;
            s.Bursts = [new(0f, 50)];
            s.RateOverTime = 100f;
            s.StartLifetime = 0.25f;
            s.MaxParticles = 20;
        });
        sim.Step(Tick);
        Assert.Equal(20, system.ParticleCount); // the burst alone would make 50
        var counts = new List<int>();
        // These eleven steps end at 0.75 s, before the one-second cycle repeats the burst, so any
        // refill comes from the rate alone. At 100 a second and 0.25 s of life, 25 particles would
        // be alive without the limit.
        for (int i = 0; i < 11; i++)
        {
            sim.Step(Tick);
            counts.Add(system.ParticleCount);
        }
        Assert.All(counts, c => Assert.InRange(c, 1, 20));
        // Index 2 is the fourth step overall, when the first twenty reach age 0.25. The lower
        // bound of 1 above also demands that new particles appear in that same step.
        Assert.True(counts[2] < 20, "the first twenty all die together at a quarter second");
        Assert.Equal(20, counts.Skip(3).Max()); // 100 a second refills up to the limit again
    }

    [Fact]
    public void Growing_the_buffer_keeps_the_particles_already_alive()
    {
        var sim = Frames.NewSimulation();
        var system = Spawn(sim, s =>
        {
            s.Shape = ParticleShape.Sphere;
            s.StartSpeed = new FloatRange(0f, 5f);
        });
        system.Emit(10);
        // Copied before the second Emit so that the old state survives for comparison. No step
        // runs in between, so the first ten must match in value and in order.
        var first = system.Particles.ToArray();
        system.Emit(300);
        Assert.Equal(310, system.ParticleCount);
        Assert.Equal(first, system.Particles[..10].ToArray());
    }

    [Fact]
    public void Particles_are_drawn_from_the_simulations_own_random_generator()
    {
        // Each call builds its own simulation, so the seed is the only thing that differs between
        // runs.
        Particle[] Run(int seed)
        {
            var sim = Frames.NewSimulation(seed);
            var system = Spawn(sim, s =>
            {
                s.Bursts = [new(0f, 25)];
                s.Shape = ParticleShape.Sphere;
                s.StartSize = new FloatRange(0.5f, 1.5f);
            });
            sim.RunFrames(3, Tick);
            return system.Particles.ToArray();
        }

        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }
}
