/*
 * Runs the game from the command line without drawing and turns the outcome into a process exit
 * code. A replay is handed over whole; otherwise, options that cannot work are refused before the
 * world is built. Then either the autopilot plays levels or the world is stepped a set number of
 * frames, and both paths get their code from Launcher.ExitCode, which flushes the saves first.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Game.Autoplay;

namespace Gunwright.Desktop;

/// <summary>The same world without a window: a fixed 1/60 s per frame, as fast as it goes.</summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = AutoplaySettings.FrameSeconds;

    public static int Run(HostOptions options)
    {
        if (options.Replay != null) return ReplayHost.PlayHeadless(options);
        if (options.Screenshot != null)
        {
            Console.Error.WriteLine("error: --screenshot needs a window; drop --headless");
            return ExitCodes.Usage;
        }
        // Without a frame count or the autopilot nothing would end the run. Past this check, a run
        // without the autopilot has a frame count, which the loop at the end relies on.
        if (options.Frames == null && options.Autoplay == "")
        {
            Console.Error.WriteLine("error: --headless needs --frames N or --autoplay to know when to stop");
            return ExitCodes.Usage;
        }
        // Picked once and given to both the world and the recorder, so the two agree on it.
        int seed = ReplayHost.SeedFor(options);
        var world = Launcher.BuildWorld(options, seed);
        if (world == null) return ExitCodes.Content;
        // Created before the first step and disposed on return, after the exit code has been
        // worked out.
        using var recorder = options.Record != null ? ReplayHost.Record(options.Record, world, options, seed) : null;
        if (options.Autoplay != "")
        {
            var report = AutoplayRun.Play(world, new AutoplaySettings
            {
                Mode = Launcher.AutopilotMode(options),
                Levels = options.Levels ?? 1,
                MaxFrames = options.Frames,
            });
            if (options.Report == "json") Console.WriteLine(report.ToJson());
            else Console.WriteLine($"{report.Won} won, {report.Lost} lost in {report.Levels.Count} levels; {report.SimSpeed:F0}x real time");
            if (report.TimedOut)
                Console.Error.WriteLine($"error: level {report.Levels[^1].Level} was still going after {AutoplaySettings.DefaultFramesPerLevel / 60} s of game time; the run stopped there");
            // The saves are synced first, so that a failed sync counts too; a stuck level outranks it.
            int faults = Launcher.ExitCode(world);
            return report.TimedOut ? ExitCodes.Stuck : faults;
        }
        for (int frame = 0; frame < options.Frames; frame++) world.Step(FrameSeconds);
        return Launcher.ExitCode(world);
    }
}
