/*
 * Launches the game headless on a data folder in a bad state and checks its exit code, its
 * messages and what is left on disk. One test puts a file where the folder should be. The other
 * keeps a long run going in the background, starts a second on the same folder, kills the first
 * and then starts a third. Both use the one path in the folder field, which Dispose clears whether
 * it ended up a file or a directory.
 */
using System.Diagnostics;

namespace Gunwright.Desktop.Tests;

/// <summary>Real launches on data folders a player can get wrong: one that is a file, one another run is using.</summary>
public sealed class SaveFolderCliTests : IDisposable
{
    /// <summary>
    /// Just a path: nothing is created here, because the first test needs a file at this very
    /// place.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (File.Exists(folder)) File.Delete(folder);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_plays_from_memory_says_why_nothing_is_saved_and_ends_non_zero()
    {
        // WriteAllText does not create directories, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "not a folder");
        var run = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", folder, "--report", "json"], timeoutSeconds: 60);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("progress is not being saved", run.Errors, StringComparison.Ordinal);
        // The opening brace after the bracket means at least one level was reported, so the run
        // played on without a place to save.
        Assert.Contains("\"levels\":[{", run.Output, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(folder));
    }

    [Fact]
    public void A_second_run_on_a_folder_in_use_saves_nothing_and_says_so_and_a_killed_run_leaves_no_lock_behind()
    {
        using var first = StartLongRun();
        try
        {
            string lockFile = Path.Combine(folder, "gunwright.lock");
            var waited = Stopwatch.StartNew();
            // Waits for the lock and the first saved record, so the second run meets a folder
            // truly in use. Running out of time fails nothing here; the checks on the second run
            // then decide.
            while (!(File.Exists(lockFile) && File.Exists(Path.Combine(folder, "data", "USER_DATA.json"))) && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);

            var second = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "2", "--data-dir", folder], timeoutSeconds: 60);
            Assert.NotEqual(0, second.ExitCode);
            Assert.Contains("is in use by another Gunwright", second.Errors, StringComparison.Ordinal);
        }
        finally
        {
            // As a crash or kill -9 ends it: nothing of the game's own runs on the way out.
            first.Kill(entireProcessTree: true);
            // Kill does not wait for the end, and the third run must not start while the first is
            // still going.
            first.WaitForExit();
        }

        // Same arguments as the second run, so the first run's end is what makes the difference. A
        // leftover lock file would not fail this; being refused because of it would.
        var third = DesktopProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "2", "--data-dir", folder], timeoutSeconds: 60);
        Assert.True(third.ExitCode == 0, third.Errors);
        Assert.DoesNotContain("in use", third.Errors, StringComparison.Ordinal);
    }

    private Process StartLongRun()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Gunwright.Desktop.dll"), "--headless", "--autoplay", "--levels", "100000", "--data-dir", folder })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Read and dropped, so a full pipe never stalls it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
