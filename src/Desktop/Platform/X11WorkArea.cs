namespace Gunwright.Desktop.Platform;

/// <summary>
/// The part of the desktop that panels and docks leave to windows, as the window manager
/// publishes it on the root window; none without a window manager (or off X), where every
/// monitor is all work area.
/// </summary>
internal static class X11WorkArea
{
    public static ScreenRect? Read()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = X11.XOpenDisplay(null);
            if (display == 0) return null;
            try
            {
                nuint root = X11.XDefaultRootWindow(display);
                // One rectangle per virtual desktop; the one in view is the one that matters.
                var desktop = X11.CardinalProperty(display, root, "_NET_CURRENT_DESKTOP", 1);
                var areas = X11.CardinalProperty(display, root, "_NET_WORKAREA", 4 * 64);
                if (areas == null || areas.Length < 4) return null;
                int i = desktop != null && desktop[0] >= 0 && (desktop[0] + 1) * 4 <= areas.Length ? (int)desktop[0] * 4 : 0;
                var area = new ScreenRect((int)areas[i], (int)areas[i + 1], (int)areas[i + 2], (int)areas[i + 3]);
                return area.IsEmpty ? null : area;
            }
            finally
            {
                X11.XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
