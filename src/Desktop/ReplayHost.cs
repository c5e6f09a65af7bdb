using System.Globalization;
using Gunwright.Engine.Content;
using Gunwright.Engine.Replay;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Replay;

namespace Gunwright.Desktop;

/// <summary>Recording runs as replays and playing replays back, for every kind of host.</summary>
internal static class ReplayHost
{
    /// <summary>How many of its own recent runs a windowed game keeps, for a bug report.</summary>
    public const int KeptRuns = 5;

    public const string RecentFolder = "replays";

    /// <summary>The seed a run plays with: the one asked for, or one picked now so that a recording can say it.</summary>
    public static int SeedFor(HostOptions options) => options.Seed ?? Random.Shared.Next();

    /// <summary>Starts writing <paramref name="sim"/>, built but not yet stepped, into <paramref name="path"/>.</summary>
    public static ReplayRecorder Record(string path, Simulation sim, HostOptions options, int seed)
    {
        string content = GameWorld.FindContentFolder(options.ContentDir);
        var chosen = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [ReplaySession.OptionScene] = options.Scene ?? Launcher.DefaultScene(content),
            [ReplaySession.OptionCheats] = options.Cheats ? "true" : "false",
        };
        var header = ReplaySession.NewHeader(content, Launcher.DataFolder(options), seed, chosen);
        var render = Engine.Rendering.RenderWorld.Of(sim);
        header.CanvasWidth = render.ScreenWidth;
        header.CanvasHeight = render.ScreenHeight;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        return ReplayRecorder.ToFile(sim, path, header);
    }

    /// <summary>As <see cref="Record"/>, but a folder that cannot be written only costs the recording (said once).</summary>
    public static ReplayRecorder? TryRecord(Func<string> path, Simulation sim, HostOptions options, int seed)
    {
        try
        {
            return Record(path(), sim, options, seed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sim.Log.Warning("this run is not being recorded as a replay: " + e.Message);
            return null;
        }
    }

    /// <summary>A new file among the data folder's recent runs; the oldest beyond <see cref="KeptRuns"/> go.</summary>
    public static string RecentRunPath(string dataFolder)
    {
        string folder = ReplaysFolder(dataFolder);
        var old = new DirectoryInfo(folder).GetFiles("run-*.replay").OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(KeptRuns - 1);
        foreach (var file in old) file.Delete();
        return Stamped(folder, "run-");
    }

    private static string ReplaysFolder(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, RecentFolder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    // Named by the time they were made, so the folder sorts oldest first.
    private static string Stamped(string folder, string prefix) =>
        Path.Combine(folder, prefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".replay");

    /// <summary>Plays a replay without a window, as fast as it goes, in a scratch data folder; says whether it matched its recording.</summary>
    public static int PlayHeadless(HostOptions options)
    {
        string content = GameWorld.FindContentFolder(options.ContentDir);
        if (!TryOpen(options.Replay!, content, out var file, out int refused)) return refused;
        var scratch = Directory.CreateTempSubdirectory("gunwright-replay-");
        try
        {
            Simulation sim;
            try
            {
                sim = ReplaySession.BuildWorld(file!, content, scratch.FullName, logToConsole: true);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return ExitCodes.Content;
            }
            var outcome = ReplaySession.PlayHeadless(sim, file!);
            Console.WriteLine(Summary(outcome, file!));
            if (options.Report == "json") Console.WriteLine(outcome.Report.ToJson());
            return outcome.Matched ? ExitCodes.Of(sim) : ExitCodes.ReplayDiverged;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Plays a replay in a window at the size it was recorded at, at the pace of the window's
    /// frames; the player watches, touching nothing. Says at the end whether it matched.
    /// </summary>
    public static int PlayInWindow(HostOptions options)
    {
        string content = GameWorld.FindContentFolder(options.ContentDir);
        if (!TryOpen(options.Replay!, content, out var file, out int refused)) return refused;
        var scratch = Directory.CreateTempSubdirectory("gunwright-replay-");
        try
        {
            var sim = ReplaySession.BuildWorld(file!, content, scratch.FullName, logToConsole: true);
            var header = file!.Header;
            var sized = header.CanvasWidth > 0 && header.CanvasHeight > 0 && options.Width == null && options.Height == null
                ? options.WithWindowSize(header.CanvasWidth, header.CanvasHeight)
                : options;
            using var window = new DesktopWindow(sized) { ShowsReplay = true };
            window.Attach(sim);
            var observer = PlayObserver.For(sim);
            var playback = new ReplayPlayback(sim, file);
            double simSeconds = 0;
            while (window.Running && playback.TryNextFrame(out float seconds))
            {
                window.TakeInput();
                sim.Step(seconds);
                simSeconds += seconds;
                window.Draw();
            }
            var outcome = ReplaySession.Outcome(sim, file, playback, observer, simSeconds);
            Console.WriteLine(Summary(outcome, file));
            return outcome.Matched ? Launcher.ExitCode(sim) : ExitCodes.ReplayDiverged;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>Keeps a copy of the run being recorded, as it stands, among the data folder's replays; the path it went to.</summary>
    public static string SaveCopy(ReplayRecorder recorder, string dataFolder)
    {
        string path = Stamped(ReplaysFolder(dataFolder), "saved-");
        recorder.SaveCopy(path);
        return path;
    }

    public static bool TryOpen(string path, string content, out ReplayFile? file, out int exitCode)
    {
        file = null;
        exitCode = ExitCodes.Ok;
        try
        {
            file = ReplaySession.Open(path, content);
            return true;
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            exitCode = e is ReplayMismatchException ? ExitCodes.ReplayRefused : ExitCodes.Usage;
            return false;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            exitCode = ExitCodes.Content;
            return false;
        }
    }

    public static string Summary(ReplayOutcome outcome, ReplayFile file)
    {
        string played = string.Create(CultureInfo.InvariantCulture,
            $"replayed {outcome.FramesPlayed} of {outcome.FramesRecorded} frames ({outcome.Report.SimSeconds:F1} s of play, {outcome.FingerprintsChecked} fingerprints checked)");
        if (outcome.Divergence is { } d) return played + "; " + d;
        return played + (file.WasCut ? "; the recording was cut off there, and matched up to its end" : "; matches the recording");
    }
}
