/*
 * Measures two engine costs without any game content: copying an enemy-sized template a hundred
 * times, and stepping a scene full of small behaviours and routines. Run calls one method for
 * each, and each builds a simulation of its own with a fixed seed, so neither leaves objects
 * behind for the other. Stats fills the copied template, while Idle and Looper are the load of the
 * stepped scene.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;

namespace Gunwright.Bench;

/// <summary>Scene copies and the bare cost of a frame of behaviours and routines.</summary>
public sealed class CoreSuite : Suite
{
    public override string Name => "core";

    public override string[] Figures =>
        ["instantiate_100_enemy_like_ms_median", "frame_1000_behaviours_us_median", "frame_alloc_bytes_per_frame"];

    public override void Run(Report report)
    {
        report.Add("instantiate_100_enemy_like_ms_median", MeasureInstantiate());
        var (frameUs, allocBytes) = MeasureFrame();
        report.Add("frame_1000_behaviours_us_median", frameUs);
        report.Add("frame_alloc_bytes_per_frame", allocBytes);
    }

    private sealed class Stats : Behaviour
    {
        public float Speed = 3f;
        public int Health = 100;
        public Vector3 Offset = new(0, 1, 0);
        public string Kind = "enemy";
        public Transform? Body;
        public Stats? Peer;
        public float[] Curve = [0f, 0.5f, 1f];
    }

    private sealed class Idle : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    private sealed class Looper : Behaviour
    {
        private static readonly WaitForSeconds Pause = new(0.05f);
        public int Turns;

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                Turns++;
                // Odd turns wait 0.05 s, about three frames at the bench's step, and even turns
                // wait with null, so both kinds of wait are exercised. The shared Pause keeps the
                // loop itself from allocating on each wait, which would show in the bytes per
                // frame.
                yield return (Turns & 1) == 0 ? null : Pause;
            }
        }
    }

    /// <summary>An enemy-sized tree: 10 objects, 12 behaviours with references inside the tree.</summary>
    private static Template EnemyLike()
    {
        var root = new SceneObject("Enemy");
        var parts = new List<SceneObject> { root };
        for (int i = 1; i < 10; i++)
        {
            var part = new SceneObject("Part" + i);
            parts[(i - 1) / 3].Transform.AttachChildRaw(part.Transform);
            part.Transform.LocalPosition = new Vector3(i, 0, 0);
            parts.Add(part);
        }
        Stats? previous = null;
        // Objects 0 and 1 get a second Stats, as i % 10 wraps for 10 and 11. Every Peer but the
        // first's null points to the one made before, so a copy has references across branches to
        // deal with.
        for (int i = 0; i < 12; i++)
        {
            var stats = parts[i % 10].AddComponent(new Stats { Body = parts[(i + 3) % 10].Transform, Peer = previous });
            previous = stats;
        }
        return new Template("enemy", root);
    }

    private static double MeasureInstantiate()
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var template = EnemyLike();
        var samples = new List<double>();
        // The first 10 runs only warm up and are thrown away, which leaves 50 samples, each the
        // time of a whole hundred copies.
        for (int run = 0; run < 60; run++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++) sim.Scene.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
            sw.Stop();
            if (run >= 10) samples.Add(sw.Elapsed.TotalMilliseconds);
            // Clearing and stepping come after the stopwatch has stopped, so only the copying is
            // timed. The array is a snapshot, so destroying roots cannot disturb the loop over
            // them.
            foreach (var root in sim.Scene.Roots.ToArray()) sim.Scene.Destroy(root);
            sim.Step(1f / 60f);
        }
        samples.Sort();
        // With 50 samples this is index 25, the upper of the two middle values, not their mean.
        return samples[samples.Count / 2];
    }

    private static (double MedianUs, double AllocPerFrame) MeasureFrame()
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var holder = sim.Scene.CreateObject("Holder");
        // The frame figure covers more than its name says: 1000 idle updates plus 200 running
        // routines, all under one holder.
        for (int i = 0; i < 1000; i++) sim.Scene.CreateObject("Idle" + i, holder.Transform).AddComponent<Idle>();
        for (int i = 0; i < 200; i++) sim.Scene.CreateObject("Looper" + i, holder.Transform).AddComponent<Looper>();
        // Five simulated seconds pass unmeasured, so starting the routines and the first calls
        // stay out of the median and the allocation count.
        for (int i = 0; i < 300; i++) sim.Step(1f / 60f);

        var frames = Timings.Of(() => sim.Step(1f / 60f), 2000);
        return (frames.MedianMicroseconds, frames.AllocatedBytesPerRun);
    }
}
