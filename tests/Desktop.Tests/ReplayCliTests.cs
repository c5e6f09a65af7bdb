/*
 * Launches the game as a separate process to record a replay into a temporary folder, then
 * launches it again to play the file back, judging both by exit code and printed text. Recorded
 * makes the file for the two replay tests, one headless and one in a window. The headless test
 * also derives a shortened copy and one with another rules value from that recording. The last
 * test starts no process and calls ReplayHost directly on a folder filled by hand.
 */
namespace Gunwright.Desktop.Tests;

/// <summary>Replays as a player or a script meets them: recorded by a run, played back headless or in the window.</summary>
public sealed class ReplayCliTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name keeps one test's files apart
    /// from another's.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public ReplayCliTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string Recorded(params string[] options)
    {
        string path = Path.Combine(folder, "run.replay");
        var run = DesktopProcess.Run([.. options, "--data-dir", Path.Combine(folder, "data"), "--record", path]);
        // Stops here with the run's own error text, so that a failed recording is not taken for a
        // failed replay.
        Assert.True(run.ExitCode == 0, run.Errors);
        return path;
    }

    [Fact]
    public void A_recorded_run_replays_headless_refuses_other_rules_and_plays_a_cut_file_to_its_end()
    {
        string path = Recorded("--headless", "--autoplay=idle", "--levels", "1", "--seed", "5");

        var replay = DesktopProcess.Run(["--headless", "--replay", path]);
        Assert.True(replay.ExitCode == 0, replay.Errors);
        Assert.Contains("matches the recording", replay.Output);

        string text = File.ReadAllText(path);
        string cut = Path.Combine(folder, "cut.replay");
        // Looks from the middle on for a line starting with F and keeps its newline, the F, the
        // space and two more characters, so the text ends partway into the recording.
        File.WriteAllText(cut, text[..(text.IndexOf("\nF ", text.Length / 2, StringComparison.Ordinal) + 5)]);
        var part = DesktopProcess.Run(["--headless", "--replay", cut]);
        Assert.True(part.ExitCode == 0, part.Errors);
        Assert.Contains("cut off there, and matched up to its end", part.Output);

        string other = Path.Combine(folder, "other.replay");
        File.WriteAllText(other, System.Text.RegularExpressions.Regex.Replace(text, "\"rules\":\"[^\"]*\"", "\"rules\":\"0:0123456789abcdef\""));
        var refused = DesktopProcess.Run(["--headless", "--replay", other]);
        Assert.Equal(5, refused.ExitCode);
        Assert.Contains("0:0123456789abcdef", refused.Errors);
        Assert.Contains("re-record", refused.Errors);
    }

    [DisplayFact]
    public void A_run_recorded_in_the_window_plays_back_in_the_window_and_matches()
    {
        string path = Recorded("--autoplay", "--frames", "240", "--width", "960", "--height", "540");

        var replay = DesktopProcess.Run(["--replay", path, "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(replay.ExitCode == 0, replay.Errors + replay.Output);
        Assert.Contains("replayed 240 of 240 frames", replay.Output);
        Assert.Contains("matches the recording", replay.Output);
    }

    [Fact]
    public void The_recent_runs_folder_keeps_the_newest_few()
    {
        string replays = Path.Combine(folder, ReplayHost.RecentFolder);
        Directory.CreateDirectory(replays);
        // The digit i ends the date, so the names rise from 20260100 to 20260106 and run 0 is the
        // oldest by name.
        for (int i = 0; i < 7; i++) File.WriteAllText(Path.Combine(replays, $"run-2026010{i}-000000-000.replay"), "");
        File.WriteAllText(Path.Combine(replays, "saved-20260101-000000-000.replay"), "");

        string next = ReplayHost.RecentRunPath(folder);

        var kept = Directory.GetFiles(replays).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // One place is left for the run whose path was just returned. Run 0 must also be gone, so
        // seven files are enough only while KeptRuns - 1 is at most 6.
        Assert.Equal(ReplayHost.KeptRuns - 1, kept.Count(n => n!.StartsWith("run-", StringComparison.Ordinal)));
        Assert.Contains("run-20260106-000000-000.replay", kept);
        Assert.DoesNotContain("run-20260100-000000-000.replay", kept);
        Assert.Contains("saved-20260101-000000-000.replay", kept);
        Assert.StartsWith(Path.Combine(replays, "run-"), next);
    }
}
