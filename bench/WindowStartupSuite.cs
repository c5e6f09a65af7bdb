using System.Diagnostics;

namespace Gunwright.Bench;

/// <summary>
/// From launching the game to its first frame on screen: the desktop program started as a
/// player starts it, told to stop after one frame, timed to its exit (so shutdown is
/// counted too: the figure is an upper bound). Needs a screen: run under xvfb-run with --render.
/// </summary>
public sealed class WindowStartupSuite : Suite
{
    private const int Runs = 5;

    public override string Name => "window-startup";

    public override string[] Figures => ["startup_to_first_frame_windowed_ms_median"];

    public override bool NeedsWindow => true;

    public override void Run(Report report)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Gunwright.Desktop.dll");
        var times = new List<double>();
        for (int i = 0; i < Runs + 1; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), "gunwright-bench-start-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { program, "--frames", "1", "--data-dir", data }) start.ArgumentList.Add(arg);
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            watch.Stop();
            if (process.ExitCode != 0) throw new InvalidOperationException($"the game exited with {process.ExitCode}");
            // The first launch pays for the disk cache; a player's second start is the common one.
            if (i > 0) times.Add(watch.Elapsed.TotalMilliseconds);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        times.Sort();
        report.Add("startup_to_first_frame_windowed_ms_median", times[times.Count / 2]);
    }
}
