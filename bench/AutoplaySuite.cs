using Gunwright.Engine.Runtime;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Bench;

/// <summary>The game played whole by the autopilot, headless: how fast a level goes.</summary>
public sealed class AutoplaySuite : Suite
{
    public override string Name => "autoplay";

    public override string[] Figures => ["sim_level_speed"];

    public override void Run(Report report)
    {
        // Levels 1 to 5 from a fresh record, after a warm-up long enough for the runtime to
        // have compiled the frame's code for good.
        using (var warm = new BenchFolder()) AutoplayRun.Play(AutoplayWorlds.Build(warm.Path, 9), new AutoplaySettings { Levels = 5 });
        var speeds = new List<double>();
        for (int seed = 1; seed <= 3; seed++)
        {
            using var folder = new BenchFolder();
            speeds.Add(AutoplayRun.Play(AutoplayWorlds.Build(folder.Path, seed), new AutoplaySettings { Levels = 5 }).SimSpeed);
        }
        report.Add("sim_level_speed", Report.Percentile(speeds.Order().ToArray(), 0.5));
    }
}

/// <summary>
/// A long run: many levels back to back in one world, with no exception, the scene's
/// object count back where it was at every spawn of the same level, and the managed heap,
/// from level 10 on, never more than a tenth above what it was the first time the same
/// level followed the same level (the growth ratio). Only run when asked for (--only soak):
/// it takes minutes.
/// </summary>
public sealed class SoakSuite : Suite
{
    public const int DefaultLevels = 200;

    public override string Name => "soak";

    public override string[] Figures =>
        ["soak_levels", "soak_exceptions", "soak_timeouts", "soak_won", "soak_object_drift_max", "soak_memory_after_level_10_mb",
         "soak_memory_end_mb", "soak_memory_growth_ratio", "soak_sim_speed"];

    public override bool OnRequestOnly => true;

    public override void Run(Report report)
    {
        int levels = int.TryParse(Environment.GetEnvironmentVariable("GUNWRIGHT_SOAK_LEVELS"), out int n) && n > 10 ? n : DefaultLevels;
        // Each seed is a different run of levels; a fault one seed never meets another may.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("GUNWRIGHT_SOAK_SEED"), out int s) ? s : 1;
        using var folder = new BenchFolder();
        var sim = AutoplayWorlds.Build(folder.Path, seed);
        var baseline = new Dictionary<int, int>();
        int drift = 0, spawned = 0;
        double afterTen = double.NaN;
        var heapAt = new Dictionary<(int, int), double>();
        double growth = 1.0;
        int previous = -1;
        var played = AutoplayRun.Play(sim, new AutoplaySettings
        {
            Levels = levels,
            OnLevelSpawned = observer =>
            {
                var level = observer.Current!;
                if (!baseline.TryAdd(level.Template, level.ObjectsAtSpawn))
                    drift = Math.Max(drift, Math.Abs(level.ObjectsAtSpawn - baseline[level.Template]));
                if (++spawned == 11) afterTen = AutoplayRun.ManagedMegabytes();
                // At a spawn the old level is still in memory until the frame ends, so the heap
                // is compared like for like: the same level following the same level.
                if (spawned > 10)
                {
                    double now = AutoplayRun.ManagedMegabytes();
                    var key = (previous, level.Template);
                    if (!heapAt.TryAdd(key, now)) growth = Math.Max(growth, now / heapAt[key]);
                }
                previous = level.Template;
            },
        });
        report.Add("soak_levels", played.Levels.Count);
        report.Add("soak_exceptions", played.Exceptions);
        report.Add("soak_timeouts", played.Levels.Count(l => l.Result == LevelRecord.Timeout));
        report.Add("soak_won", played.Won);
        report.Add("soak_object_drift_max", drift);
        report.Add("soak_memory_after_level_10_mb", afterTen);
        report.Add("soak_memory_end_mb", played.ManagedMemoryEndMB);
        report.Add("soak_memory_growth_ratio", growth);
        report.Add("soak_sim_speed", played.SimSpeed);
        if (played.Exceptions > 0) report.Fail(ExitCodes.Fault, $"the soak logged {played.Exceptions} errors and exceptions");
        if (played.TimedOut)
            report.Fail(ExitCodes.Stuck, $"the soak stopped on level {played.Levels[^1].Level} (template {played.Levels[^1].Template}), still going after ten minutes");
    }
}

internal static class AutoplayWorlds
{
    public static Simulation Build(string dataFolder, int seed) => GameWorld.Create(new WorldSettings
    {
        ContentFolder = GameWorld.FindContentFolder(),
        DataFolder = dataFolder,
        Seed = seed,
        LogToConsole = false,
    });
}

/// <summary>A data folder of its own for one run, removed after.</summary>
internal sealed class BenchFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gunwright-bench", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
