/*
 * Starts the program as a separate process and judges it by its exit code, its error text and the
 * files it leaves. The tests cover a missing display, headless runs, refused arguments and a
 * sandbox screenshot whose pixels are examined. Runs that need a data folder share one per test
 * instance, which Dispose removes if it was created.
 */
using Raylib_cs;

namespace Gunwright.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_with_an_error()
    {
        // Both variables are cleared, because either an X or a Wayland display would be enough to
        // open a window.
        var result = DesktopProcess.Run(["--scene", "sandbox", "--frames", "5", "--data-dir", folder],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("no display: run with --headless, or under a virtual screen", result.Errors);
    }

    [Fact]
    public void Headless_runs_of_the_game_and_the_sandbox_step_and_exit_cleanly()
    {
        var game = DesktopProcess.Run(["--headless", "--frames", "120", "--data-dir", folder]);
        Assert.True(game.ExitCode == 0, game.Errors);
        Assert.True(File.Exists(Path.Combine(folder, "data", "USER_DATA.json")), "the game saved no progress record");
        var sandbox = DesktopProcess.Run(["--headless", "--scene", "sandbox", "--frames", "120", "--data-dir", folder]);
        Assert.True(sandbox.ExitCode == 0, sandbox.Errors);
    }

    [Fact]
    public void Bad_options_and_missing_scenes_are_refused_with_a_message()
    {
        var bad = DesktopProcess.Run(["--levels", "zero"]);
        // The exit codes tell the failures apart: 2 for an option that cannot be read, 4 for a
        // scene that is not found.
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--levels needs a whole number", bad.Errors);
        var missing = DesktopProcess.Run(["--headless", "--scene", "nowhere", "--frames", "1", "--data-dir", folder]);
        Assert.Equal(4, missing.ExitCode);
        Assert.Contains("nowhere", missing.Errors);
    }

    [DisplayFact]
    public void Sandbox_draws_a_picture_with_the_floor_in_the_middle()
    {
        string shot = Path.Combine(folder, "shots", "sandbox.png");
        var result = DesktopProcess.Run(
            ["--scene", "sandbox", "--frames", "120", "--screenshot", shot, "--width", "640", "--height", "800", "--data-dir", folder]);
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.True(File.Exists(shot), "no screenshot was written");

        // Loading an image needs no open window, but its pixels are native memory, so the finally
        // block has to free them.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 800), (image.Width, image.Height));
            var colours = new HashSet<int>();
            // Every fourth pixel each way gives 160 x 200 = 32000 samples, each packed into one
            // integer without alpha so that the set counts distinct colours.
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the picture looks blank");

            // The floor is a light warm grey; the middle of the picture shows it.
            int floorLike = 0;
            // A 40x40 square around the centre (320, 400) of the 640x800 picture.
            for (int y = 380; y < 420; y++)
                for (int x = 300; x < 340; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Bright, with red and blue close together: 200, 190, 170 counts, while a
                    // strong orange such as 250, 160, 130 does not. Over half the square must
                    // pass.
                    if (c.R > 150 && c.G > 140 && c.B > 120 && Math.Abs(c.R - c.B) < 60) floorLike++;
                }
            Assert.True(floorLike > 800, $"only {floorLike} of 1600 middle pixels look like the floor");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
