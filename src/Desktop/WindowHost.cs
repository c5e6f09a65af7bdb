using System.Diagnostics;
using Gunwright.Engine.Replay;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Desktop;

/// <summary>The world in its window: input, step, draw, until the player closes it or the run's limit is reached.</summary>
internal static class WindowHost
{
    public static int Run(HostOptions options)
    {
        if (!DisplayCheck.DisplayAvailable())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitCodes.NoDisplay;
        }
        if (options.Replay != null) return ReplayHost.PlayInWindow(options);
        int seed = ReplayHost.SeedFor(options);
        // The world is built while the window opens: each takes about as long as the other.
        Task<Simulation?>? building = null;
        using var window = new DesktopWindow(options, () => building = Task.Run(() => Launcher.BuildWorld(options, seed)));
        var world = building!.GetAwaiter().GetResult();
        if (world == null) return ExitCodes.Content;
        window.Attach(world);
        // Every run in the window is kept as a replay, the last few of them, for a bug report.
        // A run on a folder another run holds keeps no recent runs there: the other one does.
        bool folderInUse = world.Services.Get<PersistentStorage>().IsReadOnly;
        using var recorder = ReplayHost.TryRecord(
            () => options.Record ?? (folderInUse ? throw new IOException("the data folder is in use by another run") : ReplayHost.RecentRunPath(Launcher.DataFolder(options))),
            world, options, seed);
        // In a window the autopilot plays for someone to watch; --levels ends the show. A
        // report needs the levels watched whoever plays.
        var watched = options.Autoplay != "" || options.Report == "json" ? PlayObserver.For(world) : null;
        if (options.Autoplay != "") Autopilot.Install(world, Launcher.AutopilotMode(options));
        double memoryStart = options.Report == "json" ? AutoplayRun.ManagedMegabytes() : 0;
        var wall = Stopwatch.StartNew();
        int frames = 0;
        double simSeconds = 0;
        while (window.Running && !(watched != null && options.Levels is { } levels && watched.Ended >= levels))
        {
            window.TakeInput();
            float step = window.FrameSeconds;
            world.Step(step);
            if (PauseMenu.TakeReplaySaveIn(world)) SaveReplay(world, recorder, options);
            window.Draw();
            frames++;
            simSeconds += step;
        }
        if (options.Report == "json")
        {
            var (median, p99) = window.Stats.Run();
            var (calls, triangles) = window.Stats.RunCounts();
            var report = AutoplayRun.Report(world, watched!, options.Levels ?? int.MaxValue, frames, simSeconds,
                wall.Elapsed.TotalSeconds, memoryStart, new FrameFigures(median, p99, calls, triangles));
            Console.WriteLine(report.ToJson());
        }
        return window.ScreenshotFailed ? ExitCodes.Fault : Launcher.ExitCode(world);
    }

    // The player asked for the run so far as a replay to send: a copy beside the recent runs, and a word on screen.
    private static void SaveReplay(Simulation world, ReplayRecorder? recorder, HostOptions options)
    {
        var notices = Notices.For(world);
        if (recorder == null)
        {
            notices.Post("replay-not-saved", "This run is not being recorded, so there is no replay to save.");
            return;
        }
        try
        {
            string path = ReplayHost.SaveCopy(recorder, Launcher.DataFolder(options));
            notices.Post("replay-saved:" + path, "Replay saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notices.Post("replay-save-failed:" + e.Message, "The replay could not be saved: " + e.Message);
        }
    }
}
