using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Gunwright.Desktop.Tests;

/// <summary>The game's window on a screen of its own: where it opens, how big, and a click as a touchpad sends it.</summary>
public sealed class WindowOnScreenTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static string Tail(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10000);
        return process.StandardError.ReadToEnd();
    }

    /// <summary>Closes the window as a player does and waits for the program to end.</summary>
    private static int CloseAndWait(VirtualScreen screen, Process process, out string errors)
    {
        var stderr = process.StandardError.ReadToEndAsync();
        // A request that comes while the window is still being set up can go unseen; asking again is harmless.
        for (int i = 0; i < 15 && !process.HasExited; i++)
        {
            screen.Close(process);
            process.WaitForExit(2000);
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        errors = stderr.Result;
        return process.ExitCode;
    }

    [VirtualScreenFact]
    public void A_click_pressed_and_released_with_nothing_between_starts_the_level()
    {
        using var screen = VirtualScreen.Start(1366, 768);
        using var game = DesktopProcess.Start(["--data-dir", folder], screen.Environment);
        var window = screen.WaitForWindow(game, TimeSpan.FromSeconds(60));
        // Let the first frames run, so that the waiting screen is up and listening.
        Thread.Sleep(2500);
        string events = Path.Combine(folder, "events.jsonl");
        Assert.False(File.Exists(events) && File.ReadAllText(events).Contains("level_started"), "the level started before the click");

        // Over the start control, clear of the upgrade cards below and the panels along the top.
        // On a loaded machine the world may still be building when the first click comes (a
        // click then has nothing to start), so a click unanswered for a few seconds is given
        // again: every one is as short, and with only the window system's own button edges
        // none of them would count.
        bool Started() => File.Exists(events) && File.ReadAllText(events).Contains("level_started");
        var watch = Stopwatch.StartNew();
        for (int click = 0; click < 5 && !Started() && !game.HasExited; click++)
        {
            screen.ClickAt(window.X + window.Width / 2, window.Y + window.Height / 4);
            var wait = Stopwatch.StartNew();
            while (!Started() && wait.Elapsed < TimeSpan.FromSeconds(4) && !game.HasExited) Thread.Sleep(100);
        }
        bool started = Started();
        if (!started) Assert.Fail("the click did not start the level\n" + Tail(game));
        int exit = CloseAndWait(screen, game, out string errors);
        Assert.True(exit == 0, errors);
    }

    [VirtualScreenFact]
    public void A_remembered_place_off_every_monitor_is_neither_used_nor_saved_again()
    {
        Directory.CreateDirectory(folder);
        string saved = Path.Combine(folder, WindowState.FileName);
        File.WriteAllText(saved, """{ "version": 2, "width": 1280, "height": 720, "x": 5000, "y": 4000, "fullscreen": false }""");
        using var screen = VirtualScreen.Start(1920, 1080);
        using var game = DesktopProcess.Start(["--data-dir", folder], screen.Environment);
        var window = screen.WaitForWindow(game, TimeSpan.FromSeconds(60));
        Assert.True(window.X >= 0 && window.Y >= 0 && window.X + window.Width <= 1920 && window.Y + window.Height <= 1080,
            $"the window opened at {window}, not wholly on the 1920x1080 screen");
        Assert.Equal((1536, 864), (window.Width, window.Height));
        int exit = CloseAndWait(screen, game, out string errors);
        Assert.True(exit == 0, $"exit {exit}: {errors}");

        using var state = JsonDocument.Parse(File.ReadAllText(saved));
        int x = state.RootElement.GetProperty("x").GetInt32(), y = state.RootElement.GetProperty("y").GetInt32();
        Assert.True(x >= 0 && x < 1920 && y >= 0 && y < 1080, $"the place saved again is {x}, {y}");
    }

    [VirtualScreenFact]
    public void A_window_asked_for_larger_than_the_monitor_opens_at_the_monitor_size()
    {
        using var screen = VirtualScreen.Start(1366, 768);
        string shot = Path.Combine(folder, "huge.png");
        var run = DesktopProcess.Run(["--width", "100000", "--height", "100000", "--frames", "3", "--screenshot", shot, "--data-dir", folder],
            screen.Environment);
        Assert.True(run.ExitCode == 0, run.Errors);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1366, 768), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A test that starts an X screen of its own; skipped, saying why, where no virtual screen server is installed.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "Xvfb")));
        if (!OperatingSystem.IsLinux() || !found) Skip = "no Xvfb: install it to run the window on a screen of its own";
        else if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libXtst.so.6", out _))
            Skip = "no libXtst: install it to click in the window";
    }
}
