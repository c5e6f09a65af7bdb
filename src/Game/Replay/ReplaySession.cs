using System.Diagnostics;
using System.Globalization;
using Gunwright.Engine.Replay;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Replay;

/// <summary>How a replay's playback ended.</summary>
public sealed class ReplayOutcome
{
    public required int FramesPlayed { get; init; }
    public required int FramesRecorded { get; init; }
    public required int FingerprintsChecked { get; init; }
    public ReplayDivergence? Divergence { get; init; }

    /// <summary>The levels played, as the autopilot's report would give them.</summary>
    public required AutoplayReport Report { get; init; }

    public bool Matched => Divergence == null;
}

/// <summary>
/// Recording and playing back whole runs of the game: the header a run starts its
/// recording with, the world a replay is played in (from the header, in a scratch data
/// folder), and a playback without a window, as fast as it goes.
/// </summary>
public static class ReplaySession
{
    public const string OptionScene = "scene", OptionCheats = "cheats", OptionLevel = "level";

    /// <summary>The header for a run about to be recorded, with the data files as they are now.</summary>
    public static ReplayHeader NewHeader(string contentFolder, string dataFolder, int seed, IReadOnlyDictionary<string, string> options) => new()
    {
        Version = ReplayRules.GameVersion,
        Rules = ReplayRules.Fingerprint(contentFolder),
        Seed = seed,
        Options = new Dictionary<string, string>(options, StringComparer.Ordinal),
        Files = ReplayData.Capture(dataFolder),
        Recorded = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
    };

    /// <summary>Reads a replay and checks it was made by these rules.</summary>
    /// <exception cref="ReplayFormatException">It cannot be read.</exception>
    /// <exception cref="ReplayMismatchException">It was made by another format or other rules; the message names both.</exception>
    public static ReplayFile Open(string path, string contentFolder)
    {
        var file = ReplayFile.Read(path);
        string rules = ReplayRules.Fingerprint(contentFolder);
        if (file.Header.Rules != rules)
            throw new ReplayMismatchException(
                $"{path}: recorded by version {file.Header.Version} with rules {file.Header.Rules}; this is version {ReplayRules.GameVersion} with rules {rules}. " +
                "It cannot play the same here; re-record it with these rules.");
        return file;
    }

    /// <summary>The world a replay plays in: its data files restored into <paramref name="scratchFolder"/>, its seed and options.</summary>
    public static Simulation BuildWorld(ReplayFile file, string contentFolder, string scratchFolder, bool logToConsole = false)
    {
        ReplayData.Restore(file.Header.Files, scratchFolder);
        var options = file.Header.Options;
        return GameWorld.Create(new WorldSettings
        {
            ContentFolder = contentFolder,
            DataFolder = scratchFolder,
            Scene = options.GetValueOrDefault(OptionScene, GameWorld.DefaultScene),
            Seed = file.Header.Seed,
            Cheats = options.GetValueOrDefault(OptionCheats) == "true",
            LogToConsole = logToConsole,
        });
    }

    /// <summary>Plays every recorded frame into <paramref name="sim"/> as fast as it goes, stopping at the first divergence.</summary>
    public static ReplayOutcome PlayHeadless(Simulation sim, ReplayFile file)
    {
        var observer = PlayObserver.For(sim);
        var playback = new ReplayPlayback(sim, file);
        double memoryStart = AutoplayRun.ManagedMegabytes();
        var clock = Stopwatch.StartNew();
        double simSeconds = 0;
        while (playback.TryNextFrame(out float seconds))
        {
            sim.Step(seconds);
            simSeconds += seconds;
        }
        clock.Stop();
        return Outcome(sim, file, playback, observer, simSeconds, clock.Elapsed.TotalSeconds, memoryStart);
    }

    /// <summary>How a playback of <paramref name="file"/> stands now: frames played, fingerprints checked, the first divergence and the levels' report.</summary>
    public static ReplayOutcome Outcome(Simulation sim, ReplayFile file, ReplayPlayback playback, PlayObserver observer,
        double simSeconds, double wallSeconds = 0, double memoryStart = 0) => new()
        {
            FramesPlayed = playback.Played,
            FramesRecorded = playback.Total,
            FingerprintsChecked = file.Hashes.Keys.Count(k => k <= playback.Played),
            Divergence = playback.Divergence,
            Report = AutoplayRun.Report(sim, observer, int.MaxValue, playback.Played, simSeconds, wallSeconds, memoryStart),
        };
}
