/*
 * Checks where the window is placed and what is remembered of it, using plain rectangles and no
 * real window. Most rules sit in the Cases table, which one test runs through
 * WindowPlacement.Choose with the monitors, the remembered state and any size asked for. The other
 * tests cover the monitor the system names, a remembered place at negative coordinates, and a
 * state saved to and loaded from a temporary folder.
 */
using Gunwright.Engine.Storage;

namespace Gunwright.Desktop.Tests;

public sealed class WindowPlacementTests
{
    private static readonly MonitorArea FullHd = MonitorArea.Whole(new ScreenRect(0, 0, 1920, 1080));
    private static readonly MonitorArea Laptop = MonitorArea.Whole(new ScreenRect(0, 0, 1366, 768));
    // A second monitor to the right of the first, taller, with a 40-pixel panel along its top.
    private static readonly MonitorArea Beside = new(new ScreenRect(1920, 0, 1280, 1024), new ScreenRect(1920, 40, 1280, 984));

    /// <summary>
    /// Builds a state as a saved file would hold it. The version defaults to the current one, since
    /// a state of version 0 has its place ignored.
    /// </summary>
    private static WindowState Remembered(int x, int y, int width, int height, int version = WindowState.CurrentVersion) =>
        new() { version = version, x = x, y = y, width = width, height = height };

    /// <summary>
    /// A null Width or Height means that side was not asked for; Why only labels the failure
    /// message.
    /// </summary>
    private sealed record Case(string Why, MonitorArea[] Monitors, WindowState State, int? Width, int? Height, ScreenRect Expected);

    /// <summary>
    /// On the 1920x1080 monitor 80 % gives 1536x864, and half of what is left over gives the corner
    /// 192, 108. Beside the panel the work area is 1280x984: the width gives 1024, 16:9 makes that
    /// 576 high, and the corner is 1920 + 128 and 40 + 204. A window half over the edge keeps its
    /// size and is pushed back just far enough, to 1920 - 1280 = 640 and 1080 - 720 = 360. One
    /// wholly off the monitors loses its size as well as its place.
    /// </summary>
    private static readonly Case[] Cases =
    [
        // A first run: 80 % of the work area, 16:9, in the middle.
        new("first run, 1920x1080", [FullHd], new WindowState(), null, null, new ScreenRect(192, 108, 1536, 864)),
        new("first run, 1366x768", [Laptop], new WindowState(), null, null, new ScreenRect(137, 77, 1092, 614)),
        new("first run beside a panel", [Beside], new WindowState(), null, null, new ScreenRect(2048, 244, 1024, 576)),
        new("first run, portrait monitor", [MonitorArea.Whole(new ScreenRect(0, 0, 1080, 1920))], new WindowState(), null, null,
            new ScreenRect(108, 717, 864, 486)),
        // A remembered place is used while it is on a monitor, and only then.
        new("remembered on the first monitor", [FullHd, Beside], Remembered(100, 50, 1280, 720), null, null, new ScreenRect(100, 50, 1280, 720)),
        new("remembered on the second monitor", [FullHd, Beside], Remembered(2000, 100, 1000, 600), null, null, new ScreenRect(2000, 100, 1000, 600)),
        new("remembered far off every monitor", [FullHd], Remembered(5000, 4000, 1280, 720), null, null, new ScreenRect(192, 108, 1536, 864)),
        new("remembered on a monitor since unplugged", [FullHd], Remembered(2000, 100, 1000, 600), null, null, new ScreenRect(192, 108, 1536, 864)),
        new("remembered half over the edge", [FullHd], Remembered(1200, 700, 1280, 720), null, null, new ScreenRect(640, 360, 1280, 720)),
        new("remembered larger than the monitor now", [Laptop], Remembered(0, 0, 1920, 1080), null, null, new ScreenRect(0, 0, 1366, 768)),
        new("remembered under the panel", [Beside], Remembered(2000, 0, 1000, 600), null, null, new ScreenRect(2000, 40, 1000, 600)),
        new("remembered smaller than the minimum", [FullHd], Remembered(10, 10, 320, 240), null, null,
            new ScreenRect(10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight)),
        // The portrait window of older versions is not brought back.
        new("a file from before versions", [FullHd], Remembered(100, 50, 720, 1280, version: 0), null, null, new ScreenRect(192, 108, 1536, 864)),
        // Sizes asked for on the command line are bounded by the monitor too.
        new("asked for 1280x720", [FullHd], Remembered(100, 50, 1000, 600), 1280, 720, new ScreenRect(320, 180, 1280, 720)),
        new("asked for far too wide", [FullHd], new WindowState(), 100000, 100000, new ScreenRect(0, 0, 1920, 1080)),
        new("asked for wider than the work area", [Beside], new WindowState(), 1280, 1024, new ScreenRect(1920, 0, 1280, 1024)),
        new("asked for too small", [FullHd], new WindowState(), 100, 100, new ScreenRect(640, 340, WindowPlacement.MinWidth, WindowPlacement.MinHeight)),
        new("asked for a width only", [FullHd], new WindowState(), 1000, null, new ScreenRect(460, 108, 1000, 864)),
        new("a monitor smaller than the minimum", [MonitorArea.Whole(new ScreenRect(0, 0, 600, 300))], new WindowState(), null, null,
            new ScreenRect(0, 0, 600, 300)),
    ];

    [Fact]
    public void The_window_opens_on_a_monitor_at_a_size_that_fits_it()
    {
        // Failures are gathered rather than asserted one at a time, so a single run shows each
        // case that a change to the placement breaks.
        var wrong = new List<string>();
        foreach (var c in Cases)
        {
            var placed = WindowPlacement.Choose(c.Monitors, 0, c.State, c.Width, c.Height);
            // The second check is reached only when the rectangle matches, so it guards the table
            // itself: an expected rectangle that straddles two monitors or hangs over an edge is
            // reported too.
            if (placed != c.Expected) wrong.Add($"{c.Why}: placed at {placed}, not {c.Expected}");
            else if (!c.Monitors.Any(m => m.Bounds.Intersect(placed) == placed)) wrong.Add($"{c.Why}: {placed} is not wholly on one monitor");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_window_opens_on_the_monitor_the_system_names_when_nothing_is_remembered()
    {
        // Index 1 picks the second monitor, so the result equals the table's first run beside a
        // panel.
        var placed = WindowPlacement.Choose([FullHd, Beside], 1, new WindowState());
        Assert.Equal(new ScreenRect(2048, 244, 1024, 576), placed);
    }

    [Fact]
    public void Remembering_a_place_stores_it_for_the_next_run_and_a_fresh_state_has_none()
    {
        Assert.False(new WindowState().HasPlace);
        var state = new WindowState();
        // A monitor to the left of the main one has negative x, so a negative place must still
        // count as a place. This window spans -1200 to -200, inside the monitor that spans -1280
        // to 0.
        state.Remember(new ScreenRect(-1200, 30, 1000, 600));
        Assert.True(state.HasPlace);
        var back = WindowPlacement.RememberedMonitor([FullHd, MonitorArea.Whole(new ScreenRect(-1280, 0, 1280, 1024))], state);
        Assert.Equal(new ScreenRect(-1280, 0, 1280, 1024), back?.Bounds);
    }

    [Fact]
    public void A_file_from_the_portrait_window_keeps_its_mode_but_not_its_size_and_a_saved_one_comes_back_whole()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var storage = new PersistentStorage(folder);
            Directory.CreateDirectory(folder);
            // Written directly, without a version, as an old file would be; the folder has to
            // exist first. Any message from Load fails the test, so the old format must be
            // accepted quietly.
            File.WriteAllText(storage.FullPath(WindowState.FileName), """{ "width": 720, "height": 1280, "x": 40, "y": 0, "fullscreen": true }""");
            var old = WindowState.Load(storage, message => Assert.Fail(message));
            Assert.True(old.fullscreen);
            Assert.False(old.HasPlace);

            old.Remember(new ScreenRect(300, 200, 1280, 720));
            old.Save(storage);
            // Loaded through the same storage before Flush is called, so a save must be readable
            // without waiting for one.
            var back = WindowState.Load(storage, message => Assert.Fail(message));
            Assert.True(back.HasPlace);
            Assert.Equal(new ScreenRect(300, 200, 1280, 720), WindowPlacement.Choose([FullHd], 0, back));
            Assert.True(storage.Flush());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
