/*
 * Measures how long the particle simulator takes to advance a fixed crowd of particles, and what
 * it allocates doing so. MeasureParticles builds a seeded simulation, steps all of it until the
 * bursts have fired, checks the particle count, then times the simulator's own step 2000 times.
 * Run turns the samples into the distribution figures and the mean into the allocation figure.
 */
using System.Diagnostics;
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;

namespace Gunwright.Bench;

/// <summary>The cost of simulating particles: one step of a screenful of effects.</summary>
public sealed class RenderingModelSuite : Suite
{
    private const int Systems = 10;
    /// <summary>
    /// Both the burst size and the cap of one system, so the cap cuts no burst short. Times Systems
    /// it must stay 5000, the number the figure names carry.
    /// </summary>
    private const int PerSystem = 500;

    public override string Name => "rendering-model";

    public override string[] Figures =>
        ["particles_5000_us_median", "particles_5000_us_p99", "particles_5000_alloc_bytes_per_step"];

    public override void Run(Report report)
    {
        var (samples, allocPerStep) = MeasureParticles();
        report.AddDistribution("particles_5000_us", samples);
        report.Add("particles_5000_alloc_bytes_per_step", allocPerStep);
    }

    /// <summary>
    /// Ten effects of 500 particles each, with everything a particle can do switched on
    /// (gravity, size curve, colour fade), half in world and half in local space. The
    /// particles outlive the run, so every step moves exactly 5000.
    /// </summary>
    private static (List<double> Samples, double AllocPerStep) MeasureParticles()
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        for (int i = 0; i < Systems; i++)
        {
            var system = new ParticleSystem
            {
                Looping = false,
                Duration = 1f,
                RateOverTime = 0f,
                Bursts = [new ParticleBurst(0f, PerSystem)],
                StartLifetime = 1e6f,
                StartSpeed = new FloatRange(1f, 4f),
                StartSize = new FloatRange(0.1f, 0.3f),
                StartColor = Color.Yellow,
                SizeOverLifetime = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f),
                FadeOverLifetime = true,
                GravityModifier = 0.2f,
                Shape = ParticleShape.Sphere,
                SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local,
                MaxParticles = PerSystem,
            };
            sim.Scene.CreateObject("Effect" + i).AddComponent(system).Transform.Position = new Vector3(i, 1, 0);
        }
        var simulator = sim.GetSystem<ParticleSystemSimulator>()!;
        // Five simulated seconds (300 / 60) carry each system past its burst at 0 s and its
        // one-second duration before anything is timed.
        for (int i = 0; i < 300; i++) sim.Step(1f / 60f);
        int live = RenderWorld.Of(sim).ParticleSystems.Sum(s => s.ParticleCount);
        if (live != Systems * PerSystem) throw new InvalidOperationException($"expected 5000 live particles, have {live}");

        // Room for all 2000 samples is reserved before the byte count is read, so the list does
        // not grow inside the measurement.
        var samples = new List<double>(2000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The particle simulator is stepped directly; sim.Step would add the rest of the
            // simulation to the time.
            simulator.Step(1f / 60f);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (samples, allocated / 2000.0);
    }
}
