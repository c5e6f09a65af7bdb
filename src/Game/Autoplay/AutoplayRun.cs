using System.Diagnostics;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Autoplay;

/// <summary>How long an autopilot run goes on.</summary>
public sealed class AutoplaySettings
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Game time a level may take before the run gives up on it: ten minutes, several times the longest level.</summary>
    public const int DefaultFramesPerLevel = 60 * 60 * 10;

    public AutopilotMode Mode { get; init; } = AutopilotMode.Play;

    /// <summary>Levels to play; each end of a level, won or lost, counts as one.</summary>
    public int Levels { get; init; } = 1;

    /// <summary>A hard stop in frames for the whole run, whatever the levels; none for no limit.</summary>
    public int? MaxFrames { get; init; }

    public int FramesPerLevel { get; init; } = DefaultFramesPerLevel;

    /// <summary>Ends the run early once a level with this number is spawned (the record has got that far).</summary>
    public int? UntilLevel { get; init; }

    /// <summary>Called after every level's spawn with the observer, e.g. to sample the scene.</summary>
    public Action<PlayObserver>? OnLevelSpawned { get; init; }
}

/// <summary>
/// Plays a built world with the <see cref="Autopilot"/> at a fixed 1/60 s a frame, as fast
/// as the machine goes, and reports what happened level by level. A run ends when its
/// levels are played and the control after the last one has been pressed (so the progress
/// record is as a player would leave it), when its frames run out, or when a level takes
/// longer than any fair level could (reported as "timeout"; the run stops there, since
/// nothing a player can press unsticks a level in play).
/// </summary>
public static class AutoplayRun
{
    /// <summary>Frames waited after the last level's end for its next spawn before the run ends anyway.</summary>
    public const int SettleFrames = 60 * 10;

    public static AutoplayReport Play(Simulation sim, AutoplaySettings settings)
    {
        ArgumentNullException.ThrowIfNull(sim);
        ArgumentNullException.ThrowIfNull(settings);
        Autopilot.Install(sim, settings.Mode);
        var observer = PlayObserver.For(sim);
        double memoryStart = ManagedMegabytes();
        var clock = Stopwatch.StartNew();
        int frames = 0, settle = 0, seenLevels = observer.Levels.Count;
        while (settings.MaxFrames is not { } max || frames < max)
        {
            sim.Step(AutoplaySettings.FrameSeconds);
            frames++;
            if (observer.Levels.Count != seenLevels)
            {
                seenLevels = observer.Levels.Count;
                // The spawn that follows the last level played closes the run.
                if (observer.Ended >= settings.Levels || observer.Current!.Level >= settings.UntilLevel) break;
                settings.OnLevelSpawned?.Invoke(observer);
            }
            if (observer.Current is { Result: null, Frames: var f } && f > settings.FramesPerLevel)
            {
                observer.TimeOut();
                break;
            }
            if (settings.MaxFrames == null && observer.Ended >= settings.Levels && ++settle > SettleFrames) break;
            // A world that never spawns a level (its start failed) has nothing to play: say so rather than spin.
            if (observer.Levels.Count == 0 && frames >= SettleFrames)
            {
                sim.Log.Error($"no level was spawned in {SettleFrames} frames of play; the run stops");
                break;
            }
        }
        clock.Stop();
        return Report(sim, observer, settings.Levels, frames, frames * (double)AutoplaySettings.FrameSeconds, clock.Elapsed.TotalSeconds, memoryStart);
    }

    /// <summary>
    /// The report of a run that played <paramref name="frames"/> frames, the first
    /// <paramref name="levels"/> levels that ended in it; with what its frames cost when it ran
    /// in a window.
    /// </summary>
    public static AutoplayReport Report(Simulation sim, PlayObserver observer, int levels, int frames, double simSeconds, double wallSeconds,
        double memoryStart, FrameFigures? window = null)
    {
        ArgumentNullException.ThrowIfNull(sim);
        ArgumentNullException.ThrowIfNull(observer);
        using var _ = sim.MakeCurrent();
        var data = Singleton<GameData>.Find();
        return new AutoplayReport
        {
            Levels = observer.Levels.Where(l => l.Result != null).Take(levels).ToList(),
            Exceptions = sim.Log.ErrorCount + sim.ExceptionCount,
            WallSeconds = wallSeconds,
            SimSeconds = simSeconds,
            Frames = frames,
            ManagedMemoryStartMB = memoryStart,
            ManagedMemoryEndMB = ManagedMegabytes(),
            RecordLevel = data?.Level ?? 0,
            RecordAttempt = data?.Attempt ?? 0,
            RecordMoney = data?.Money ?? 0,
            Window = window,
        };
    }

    /// <summary>The managed heap after a full collection, in megabytes.</summary>
    public static double ManagedMegabytes() => GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
}
