/*
 * Measures what a crowd of agents chasing one moving player costs per frame, and sets it against a
 * separate path search for each agent. Run calls Chase for two crowd sizes and turns each Result
 * into report figures. Chase builds the labyrinth, the player and the agents from fixed seeds,
 * steps the simulation unmeasured for a while, then collects samples at a steady pace. Inside each
 * step StepStart and StepEnd bracket the work that runs between them in the AfterUpdate phase, and
 * StepEnd leaves the time in LastMs for Chase to read.
 */
using System.Diagnostics;
using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Runtime;

namespace Gunwright.Bench;

/// <summary>
/// Crowds chasing the player through a 60 by 60 labyrinth, frames paced at 60 a second
/// as a game runs them. The navigation step is timed on its own; the baseline is one A*
/// search per agent towards the player, taken on frames of the same run.
/// </summary>
public sealed class NavigationSuite : Suite
{
    private const int Rooms = 15;
    private const float FrameSeconds = 1f / 60f;

    public override string Name => "navigation";

    public override string[] Figures =>
    [
        "nav_step_300_ms_median", "nav_step_300_ms_p99", "nav_step_1000_ms_median",
        "nav_naive_astar_300_ms_median", "nav_speedup_vs_naive", "nav_alloc_bytes_per_frame",
        "nav_fields_built_per_second",
    ];

    public override void Run(Report report)
    {
        // With baselineEvery 45 over 900 frames, the searches are timed at frames 0, 45 and so on
        // up to 855, which gives 20 samples. The larger crowd passes 0, so its BaselineMs stays
        // empty and only its step median is reported.
        var small = Chase(300, warmFrames: 240, frames: 900, baselineEvery: 45);
        var large = Chase(1000, warmFrames: 180, frames: 300, baselineEvery: 0);
        report.AddDistribution("nav_step_300_ms", small.StepMs);
        report.Add("nav_step_1000_ms_median", Median(large.StepMs));
        double naive = Median(small.BaselineMs);
        report.Add("nav_naive_astar_300_ms_median", naive);
        report.Add("nav_speedup_vs_naive", naive / Median(small.StepMs));
        report.Add("nav_alloc_bytes_per_frame", small.AllocatedPerFrame);
        report.Add("nav_fields_built_per_second", small.FieldsPerSecond);
    }

    private sealed record Result(List<double> StepMs, List<double> BaselineMs, double AllocatedPerFrame, double FieldsPerSecond);

    /// <summary>Marks the start of the navigation step: it runs right after this in the same phase.</summary>
    private sealed class StepStart : EngineSystem
    {
        public override SystemPlace Place => SystemPlace.First;

        public long At;

        public override void AfterUpdate() => At = Stopwatch.GetTimestamp();
    }

    private sealed class StepEnd(StepStart start) : EngineSystem
    {
        public override SystemPlace Place => SystemPlace.Last;

        /// <summary>
        /// Holds the latest step only, so Chase must read it after each sim.Step and before the
        /// next one.
        /// </summary>
        public double LastMs;

        public override void AfterUpdate() => LastMs = Stopwatch.GetElapsedTime(start.At).TotalMilliseconds;
    }

    private static Result Chase(int agentCount, int warmFrames, int frames, int baselineEvery)
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var start = sim.AddSystem(new StepStart());
        NavLabyrinth.Build(sim, Rooms, seed: 11);
        var surface = sim.Scene.CreateObject("Surface").AddComponent(new NavigationSurface { agentRadius = 0.4f });
        surface.BuildNavMesh();
        var end = sim.AddSystem(new StepEnd(start));
        var grid = surface.Grid!;

        var player = sim.Scene.CreateObject("Player");
        player.Transform.Position = NavLabyrinth.RoomCenter(Rooms / 2, Rooms / 2);
        player.AddComponent(new NavigationAgent { radius = 0.4f });
        player.AddComponent(new BenchRunnerTarget { Rooms = Rooms });

        var random = new Random(3);
        var enemies = sim.Scene.CreateObject("Enemies");
        var agents = new List<NavigationAgent>();
        while (agents.Count < agentCount)
        {
            // The offset is at most 1 either way from the centre of a room 4 wide, and walls reach
            // at most 0.25 into it, so an enemy starts at least 0.75 from a wall face, more than
            // its radius of 0.4.
            var p = NavLabyrinth.RoomCenter(random.Next(Rooms), random.Next(Rooms)) +
                new Vector3(random.NextSingle() * 2f - 1f, 0f, random.NextSingle() * 2f - 1f);
            // A rejected spot adds nothing to agents, so the loop draws again until the count is
            // full.
            if (Vector3.Distance(p, player.Transform.Position) < 10f) continue;
            var o = sim.Scene.CreateObject("Enemy", enemies.Transform);
            o.Transform.Position = p;
            var agent = o.AddComponent(new NavigationAgent { speed = 3.5f, radius = 0.4f, stoppingDistance = 1.5f });
            o.AddComponent(new BenchChaser { Target = player.Transform });
            agents.Add(agent);
        }

        var baseline = new GridPathfinder(grid);
        var stepMs = new List<double>(frames);
        var baselineMs = new List<double>();
        for (int i = 0; i < warmFrames; i++) sim.Step(FrameSeconds);

        int fieldsBefore = sim.Navigation.FieldsBuilt;
        long allocated = 0;
        long frameTicks = Stopwatch.Frequency / 60;
        long due = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            // Counts this thread's allocations only, and the count closes before the sample lists
            // and the searches can add theirs.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sim.Step(FrameSeconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            stepMs.Add(end.LastMs);

            if (baselineEvery > 0 && i % baselineEvery == 0)
            {
                baselineMs.Add(NaiveSearches(baseline, grid, agents, player.Transform.Position));
                // Starts the schedule afresh, or the time spent searching would count as lateness
                // and the next frames would run without a pause to catch up.
                due = Stopwatch.GetTimestamp();
            }
            due += frameTicks;
            WaitUntil(due);
        }
        // Simulated time, not the clock's: 900 frames make 15 seconds.
        double seconds = frames * FrameSeconds;
        return new Result(stepMs, baselineMs, allocated / (double)frames, (sim.Navigation.FieldsBuilt - fieldsBefore) / seconds);
    }

    /// <summary>What the frame would cost if every agent searched its own way to the player.</summary>
    private static double NaiveSearches(GridPathfinder search, NavigationGrid grid, List<NavigationAgent> agents, Vector3 target)
    {
        int goal = grid.CellAt(new Vector2(target.X, target.Z));
        long t0 = Stopwatch.GetTimestamp();
        long sum = 0;
        foreach (var a in agents)
        {
            var p = a.Transform.Position;
            sum += search.FindCost(grid.CellAt(new Vector2(p.X, p.Z)), goal);
        }
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Gives the sum a use, so the searches cannot be dropped as dead work.
        GC.KeepAlive(sum);
        return ms;
    }

    /// <summary>Idles until the next frame is due, as a game waiting for its frame slot does.</summary>
    private static void WaitUntil(long due)
    {
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            // Sleep may overshoot, so it is used only with more than 2 ms left; spinning covers
            // the rest.
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(20);
        }
    }

    private static double Median(List<double> samples)
    {
        if (samples.Count == 0) return double.NaN;
        // Percentile is handed a sorted copy, so samples keep their frame order.
        var sorted = samples.OrderBy(x => x).ToArray();
        return Report.Percentile(sorted, 0.5);
    }
}
