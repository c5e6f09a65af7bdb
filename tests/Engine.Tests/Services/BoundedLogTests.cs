/*
 * Checks that the event log and the run log stay within a byte limit by moving to older files, and
 * that a run refused writes leaves neither on disk. The tests install storage on a temporary
 * folder into a fresh Simulation, drive the logs through Record or sim.Log, and then read the
 * resulting files straight from disk. The limits are small beside the amount written, so the move
 * to an older file happens within a test. xUnit builds a new instance for each test, so the folder
 * is not shared between them.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;

namespace Gunwright.Engine.Tests.Services;

/// <summary>The files that grow with play stay bounded however long a campaign runs, keeping the latest.</summary>
public sealed class BoundedLogTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_event_log_moves_to_its_older_file_at_the_bound_and_keeps_every_line_of_the_newest()
    {
        var sim = new Simulation(new SimulationOptions { LogToConsole = false });
        var storage = folder.Install(sim);
        var events = new EventLogFile(sim, storage.FullPath(EventLogFile.FileName), storage) { Limit = 2000 };
        for (int i = 0; i < 200; i++) events.Record(new ServiceEvent("publisher", "level_started") { Level = i });

        long newest = new FileInfo(events.FilePath).Length, older = new FileInfo(events.OlderFilePath).Length;
        Assert.InRange(newest, 1, 2000);
        Assert.InRange(older, 1, 2000);
        // Level has to stay the last property of a line: this check expects it there, and the
        // parsing below splits at the level key and strips the closing brace, so a line ending in
        // "level":199} yields 199.
        Assert.EndsWith("\"level\":199}", File.ReadAllLines(events.FilePath)[^1], StringComparison.Ordinal);
        // Whole lines only: the older file ends where the newer one begins.
        int lastOld = int.Parse(File.ReadAllLines(events.OlderFilePath)[^1].Split("\"level\":")[1].TrimEnd('}'), System.Globalization.CultureInfo.InvariantCulture);
        int firstNew = int.Parse(File.ReadAllLines(events.FilePath)[0].Split("\"level\":")[1].TrimEnd('}'), System.Globalization.CultureInfo.InvariantCulture);
        // Consecutive numbers show that the move neither lost nor doubled a line: if the older
        // file ends at level 180, the newer one must begin at 181.
        Assert.Equal(lastOld + 1, firstNew);
        Assert.Equal([EventLogFile.OlderFileName, EventLogFile.FileName], folder.Files());
    }

    [Fact]
    public void The_log_file_holds_each_runs_start_and_its_warnings_and_errors_and_rotates_through_its_kept_files()
    {
        for (int run = 0; run < 30; run++)
        {
            var sim = new Simulation(new SimulationOptions { LogToConsole = false });
            folder.Install(sim);
            // All 30 runs log into the same folder, so the text adds up across runs and 1024 bytes
            // are soon passed.
            var file = LogFile.Install(sim, $"--run {run}", limit: 1024);
            sim.Log.Info("chatter that stays out of the file");
            sim.Log.Warning($"warning of run {run}");
            sim.Log.Error($"error of run {run}");
            if (run == 0)
            {
                string text = File.ReadAllText(file.FilePath);
                Assert.Contains("run started: ", text, StringComparison.Ordinal);
                Assert.Contains(".NET ", text, StringComparison.Ordinal);
                Assert.Contains("options: --run 0", text, StringComparison.Ordinal);
                Assert.Contains("warning: warning of run 0", text, StringComparison.Ordinal);
                Assert.Contains("error: error of run 0", text, StringComparison.Ordinal);
                Assert.DoesNotContain("chatter", text, StringComparison.Ordinal);
            }
        }
        string[] files = folder.Files();
        Assert.Equal(["logs/gunwright.1.log", "logs/gunwright.2.log", "logs/gunwright.3.log", "logs/gunwright.log"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(folder.Path, f)).Length, 1, 1024));
        // The unnumbered file is the current one, so the error of the last run, number 29, has to
        // be there.
        Assert.Contains("error of run 29", File.ReadAllText(Path.Combine(folder.Path, "logs", "gunwright.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_may_not_write_the_folder_adds_nothing_to_its_logs()
    {
        var sim = new Simulation(new SimulationOptions { LogToConsole = false });
        var storage = folder.Install(sim);
        // The refusal comes before LogFile.Install, so even the run's opening lines must be held
        // back, not just the later warning and event.
        storage.RefuseWrites("another run holds the folder");
        LogFile.Install(sim, "");
        new EventLogFile(sim, storage.FullPath(EventLogFile.FileName), storage).Record(new ServiceEvent("analytics", "initialize"));
        sim.Log.Warning("not for the file");
        Assert.Empty(folder.Files());
    }
}
