using System.Diagnostics;

namespace Gunwright.Bench;

/// <summary>
/// From launching the game to its exit after its first frame: the desktop program as it is
/// shipped (published from the project, with the project's own publish settings) started as
/// a player starts it (its own launcher, from the game's folder, a fresh data folder), told to
/// stop after one frame, timed to its exit (so shutdown is counted too: the figure is an upper
/// bound). GUNWRIGHT_PROGRAM names another build of the program to launch instead.
/// </summary>
internal static class ProgramLaunch
{
    private const int Runs = 5;
    private static string? published;

    /// <summary>The median of five launches with these options, after one that fills the disk cache.</summary>
    public static double MedianMs(params string[] options)
    {
        string program = Program();
        var times = new List<double>();
        for (int i = 0; i < Runs + 1; i++)
        {
            using var data = new BenchFolder();
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = RepositoryRoot(),
            };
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
        return published ??= Publish();
    }

    /// <summary>Publishes the desktop project into a folder of its own, once a bench run; returns its launcher.</summary>
    private static string Publish()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gunwright-bench-program");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "publish", Path.Combine(RepositoryRoot(), "src", "Desktop"), "-c", "Release", "-o", folder, "--nologo" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"publishing the game failed: {errors}{output.Result}");
        string launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Gunwright.Desktop.exe" : "Gunwright.Desktop");
        return File.Exists(launcher) ? launcher : Path.Combine(folder, "Gunwright.Desktop.dll");
    }

    /// <summary>Where the game's content folder is: the launches start there, as from the game's own folder.</summary>
    private static string RepositoryRoot() => Path.GetDirectoryName(Gunwright.Game.Core.GameWorld.FindContentFolder())!;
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
