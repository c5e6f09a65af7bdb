using System.Diagnostics;

namespace Gunwright.Bench;

/// <summary>
/// From launching the game to its exit after its first frame: the built desktop program
/// started as a player starts it (its own launcher, a fresh data folder), told to stop after
/// one frame, timed to its exit (so shutdown is counted too: the figure is an upper bound).
/// GUNWRIGHT_PROGRAM names another build of the program to launch (a published one).
/// </summary>
internal static class ProgramLaunch
{
    private const int Runs = 5;

    /// <summary>The median of five launches with these options, after one that fills the disk cache.</summary>
    public static double MedianMs(params string[] options)
    {
        string program = Program();
        var times = new List<double>();
        for (int i = 0; i < Runs + 1; i++)
        {
            using var data = new BenchFolder();
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (program.EndsWith(".dll", StringComparison.Ordinal))
            {
                start.FileName = "dotnet";
                start.ArgumentList.Add(program);
            }
            foreach (var arg in options.Concat(["--frames", "1", "--data-dir", data.Path])) start.ArgumentList.Add(arg);
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            watch.Stop();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"the game exited with {process.ExitCode}: {errors}{output.Result}");
            // The first launch pays for the disk cache; a player's second start is the common one.
            if (i > 0) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static string Program()
    {
        string? chosen = Environment.GetEnvironmentVariable("GUNWRIGHT_PROGRAM");
        if (!string.IsNullOrEmpty(chosen)) return Path.GetFullPath(chosen);
        string launcher = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Gunwright.Desktop.exe" : "Gunwright.Desktop");
        return File.Exists(launcher) ? launcher : Path.Combine(AppContext.BaseDirectory, "Gunwright.Desktop.dll");
    }
}

/// <summary>The program launched headless: no window, one frame stepped.</summary>
public sealed class HeadlessStartupSuite : Suite
{
    public override string Name => "headless-startup";

    public override string[] Figures => ["startup_process_headless_ms"];

    public override void Run(Report report) => report.Add("startup_process_headless_ms", ProgramLaunch.MedianMs("--headless"));
}

/// <summary>The program launched in its window, as a player starts it. Needs a screen: run under xvfb-run with --render.</summary>
public sealed class WindowStartupSuite : Suite
{
    public override string Name => "window-startup";

    public override string[] Figures => ["startup_process_windowed_ms"];

    public override bool NeedsWindow => true;

    public override void Run(Report report) => report.Add("startup_process_windowed_ms", ProgramLaunch.MedianMs());
}
