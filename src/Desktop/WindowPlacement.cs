namespace Gunwright.Desktop;

/// <summary>A rectangle of desktop pixels: origin at the top-left of the whole desktop, y down.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;

    public ScreenRect Intersect(ScreenRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        return new ScreenRect(x, y, Math.Max(0, Math.Min(Right, other.Right) - x), Math.Max(0, Math.Min(Bottom, other.Bottom) - y));
    }
}

/// <summary>One connected monitor: all of it, and the part of it windows may use (without panels and docks).</summary>
internal readonly record struct MonitorArea(ScreenRect Bounds, ScreenRect WorkArea)
{
    public static MonitorArea Whole(ScreenRect bounds) => new(bounds, bounds);
}

/// <summary>
/// Where the window opens and how big: a landscape window on the monitor it opens on,
/// at a remembered place only while that place is still on a connected monitor, never
/// larger than the monitor, never smaller than the size every screen of the game fits in.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>The smallest client area at which the upgrade cards, the end card and the settings still fit whole.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 400;

    /// <summary>How much of the monitor's work area a window with no remembered size takes.</summary>
    public const float ShareOfWorkArea = 0.8f;

    /// <summary>
    /// The window's client rectangle. <paramref name="opensOn"/> is the monitor the system
    /// would open it on (its primary); <paramref name="width"/> and <paramref name="height"/>
    /// are sizes asked for on the command line, which win over the remembered ones but are
    /// still bounded by the monitor.
    /// </summary>
    public static ScreenRect Choose(IReadOnlyList<MonitorArea> monitors, int opensOn, WindowState remembered, int? width = null, int? height = null)
    {
        if (monitors.Count == 0) throw new ArgumentException("there is no monitor to open the window on", nameof(monitors));
        var home = monitors[Math.Clamp(opensOn, 0, monitors.Count - 1)];
        if (width != null || height != null)
        {
            var fallback = DefaultSize(home.WorkArea);
            var asked = Bound(width ?? fallback.Width, height ?? fallback.Height, home.Bounds);
            return Centre(asked.Width, asked.Height, home.WorkArea, home.Bounds);
        }
        if (RememberedMonitor(monitors, remembered) is { } monitor)
        {
            var size = Bound(remembered.width, remembered.height, monitor.WorkArea);
            var area = monitor.WorkArea;
            int x = Math.Clamp(remembered.x, area.X, Math.Max(area.X, area.Right - size.Width));
            int y = Math.Clamp(remembered.y, area.Y, Math.Max(area.Y, area.Bottom - size.Height));
            return new ScreenRect(x, y, size.Width, size.Height);
        }
        var chosen = DefaultSize(home.WorkArea);
        return Centre(chosen.Width, chosen.Height, home.WorkArea, home.Bounds);
    }

    /// <summary>
    /// The monitor a remembered window belongs on: the one its centre lies on. None when the
    /// state holds no place, or the place is on no monitor connected now (a monitor since
    /// unplugged, a desktop made smaller).
    /// </summary>
    public static MonitorArea? RememberedMonitor(IReadOnlyList<MonitorArea> monitors, WindowState remembered)
    {
        if (!remembered.HasPlace) return null;
        long cx = remembered.x + (long)remembered.width / 2, cy = remembered.y + (long)remembered.height / 2;
        foreach (var monitor in monitors)
            if (cx >= monitor.Bounds.X && cx < monitor.Bounds.Right && cy >= monitor.Bounds.Y && cy < monitor.Bounds.Bottom)
                return monitor;
        return null;
    }

    /// <summary>A 16:9 window of about <see cref="ShareOfWorkArea"/> of the work area, whatever the monitor's own shape.</summary>
    public static (int Width, int Height) DefaultSize(ScreenRect workArea)
    {
        float w = MathF.Min(workArea.Width * ShareOfWorkArea, workArea.Height * ShareOfWorkArea * 16f / 9f);
        return Bound((int)MathF.Round(w), (int)MathF.Round(w * 9f / 16f), workArea);
    }

    /// <summary>Within the area given, and no smaller than the minimum unless the area itself is.</summary>
    private static (int Width, int Height) Bound(int width, int height, ScreenRect area) => (
        Math.Min(Math.Max(width, MinWidth), Math.Max(1, area.Width)),
        Math.Min(Math.Max(height, MinHeight), Math.Max(1, area.Height)));

    // A window larger than the work area (asked for on the command line) slides towards
    // the monitor's edges, so that none of it is off the monitor.
    private static ScreenRect Centre(int width, int height, ScreenRect area, ScreenRect bounds) => new(
        Math.Clamp(area.X + (area.Width - width) / 2, bounds.X, Math.Max(bounds.X, bounds.Right - width)),
        Math.Clamp(area.Y + (area.Height - height) / 2, bounds.Y, Math.Max(bounds.Y, bounds.Bottom - height)),
        width, height);
}
