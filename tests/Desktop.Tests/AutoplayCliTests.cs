/*
 * Runs the desktop program as a child process through DesktopProcess.Run and judges it by its exit
 * code, its output streams and the save file it leaves behind. xUnit builds a new instance for
 * each test, so each has its own randomly named data folder and no progress carries over between
 * them. Dispose removes that folder after the test, passed or failed.
 */
using System.Text.Json;

namespace Gunwright.Desktop.Tests;

/// <summary>The headless autopilot run as a script starts it: its report line and its exit code.</summary>
public sealed class AutoplayCliTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a run may end before creating one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Two_levels_headless_print_one_json_report_as_the_last_line_that_the_saved_record_agrees_with()
    {
        var run = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "3", "--data-dir", folder, "--report", "json"]);
        Assert.True(run.ExitCode == 0, run.Errors);

        // Trimming first matters: the closing newline would otherwise make the last piece of the
        // split empty.
        string last = run.Output.TrimEnd().Split('\n')[^1];
        using var report = JsonDocument.Parse(last);
        var root = report.RootElement;
        string[] head = ["levels", "won", "lost", "exceptions", "wallSeconds", "simSpeed", "managedMemoryStartMB", "managedMemoryEndMB"];
        // Take compares only the leading names, in order: fields may be appended, as "record" is,
        // but not renamed or moved among these.
        Assert.Equal(head, root.EnumerateObject().Select(p => p.Name).Take(head.Length));
        var levels = root.GetProperty("levels").EnumerateArray().ToArray();
        Assert.Equal(2, levels.Length);
        string[] fields = ["level", "template", "result", "simSeconds", "frames", "kills", "coins", "partsCollected", "gunsAssembled", "upgradesBought"];
        foreach (var level in levels)
        {
            Assert.Equal(fields, level.EnumerateObject().Select(p => p.Name).Take(fields.Length));
            Assert.Contains(level.GetProperty("result").GetString(), new[] { "won", "lost" });
        }
        // Either result is accepted for a level; only the sum is fixed.
        Assert.Equal(2, root.GetProperty("won").GetInt32() + root.GetProperty("lost").GetInt32());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());

        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "data", "USER_DATA.json")));
        var record = root.GetProperty("record");
        foreach (string field in new[] { "level", "attempt", "money" })
            Assert.Equal(record.GetProperty(field).GetInt32(), saved.RootElement.GetProperty(field).GetInt32());
        // A fresh folder starts at level 1 and only wins advance it: one win and one loss save 2,
        // two wins save 3.
        Assert.Equal(1 + root.GetProperty("won").GetInt32(), saved.RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public void Headless_without_frames_or_autoplay_is_refused_and_a_frame_limit_ends_an_autoplay_run_early()
    {
        var refused = DesktopProcess.Run(["--headless", "--data-dir", folder]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--frames N or --autoplay", refused.Errors);

        var cut = DesktopProcess.Run(["--headless", "--autoplay=idle", "--frames", "120", "--data-dir", folder, "--report", "json"]);
        Assert.True(cut.ExitCode == 0, cut.Errors);
        using var report = JsonDocument.Parse(cut.Output.TrimEnd().Split('\n')[^1]);
        // 120 frames end before the first level does, so the list is empty, yet the report is
        // still printed.
        Assert.Empty(report.RootElement.GetProperty("levels").EnumerateArray());
        Assert.Equal(120, report.RootElement.GetProperty("frames").GetInt32());
    }
}
