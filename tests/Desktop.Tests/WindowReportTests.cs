/*
 * Runs the program as a separate process and reads the JSON report it prints, once with a window
 * and once headless. The windowed report must carry frame times and drawing counts in a fixed
 * order, while the headless one must lack the median frame time. Each test instance has its own
 * data folder, deleted afterwards.
 */
using System.Text.Json;

namespace Gunwright.Desktop.Tests;

/// <summary>A run in the window reports what its frames cost, as the frame-time panel measures it.</summary>
public sealed class WindowReportTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [DisplayFact]
    public void A_windowed_report_carries_the_frame_figures_after_the_frames_count()
    {
        var run = DesktopProcess.Run(["--frames", "90", "--width", "640", "--height", "360", "--level", "10", "--open", "overlay",
            "--data-dir", folder, "--report", "json"]);
        Assert.True(run.ExitCode == 0, run.Errors);
        // The report is the last line printed; trimming first keeps a final newline from leaving
        // an empty last entry.
        using var report = JsonDocument.Parse(run.Output.TrimEnd().Split('\n')[^1]);
        var root = report.RootElement;
        string[] order = ["frames", "frameMsMedian", "frameMsP99", "drawCalls", "triangles", "record"];
        var names = root.EnumerateObject().Select(p => p.Name).ToList();
        // Compares everything from "frames" to the end, so a field added, moved or dropped there
        // fails the test.
        Assert.Equal(order, names.Skip(names.IndexOf("frames")));
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        double median = root.GetProperty("frameMsMedian").GetDouble(), p99 = root.GetProperty("frameMsP99").GetDouble();
        // The 99th percentile cannot lie below the median, whatever the machine's speed.
        Assert.True(median > 0 && p99 >= median, $"median {median}, p99 {p99}");
        // Level 10's fortress: its floor, walls and doors at the least.
        Assert.InRange(root.GetProperty("drawCalls").GetInt32(), 3, 200);
        Assert.True(root.GetProperty("triangles").GetInt64() > 1000, "the level drew almost nothing");
        Assert.Equal(10, root.GetProperty("record").GetProperty("level").GetInt32());
    }

    [Fact]
    public void A_headless_report_has_no_frame_figures()
    {
        var run = DesktopProcess.Run(["--headless", "--frames", "30", "--autoplay=idle", "--data-dir", folder, "--report", "json"]);
        Assert.True(run.ExitCode == 0, run.Errors);
        using var report = JsonDocument.Parse(run.Output.TrimEnd().Split('\n')[^1]);
        Assert.False(report.RootElement.TryGetProperty("frameMsMedian", out _));
    }
}
