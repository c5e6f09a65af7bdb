using Gunwright.Desktop.Platform;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Core;
using Raylib_cs;

namespace Gunwright.Desktop;

/// <summary>
/// Opens the game's window where it belongs: hidden first, so that it can be sized and
/// placed for the monitors there are before anyone sees it, then shown.
/// </summary>
internal static class WindowOpening
{
    public const string Title = "Gunwright";
    public const string IconFile = "icon.png";

    /// <summary>Opens the window and returns where it was placed.</summary>
    public static ScreenRect Open(HostOptions options, WindowState state, Action<string> warn)
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // A first size the X server always accepts; the real one follows once the monitors are known.
        Raylib.InitWindow(WindowPlacement.MinWidth, WindowPlacement.MinHeight, Title);
        var monitors = Monitors();
        var place = WindowPlacement.Choose(monitors, Raylib.GetCurrentMonitor(), state, options.Width, options.Height);
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.MinWidth, place.Width), Math.Min(WindowPlacement.MinHeight, place.Height));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        SetIcon(options, warn);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return place;
    }

    /// <summary>The connected monitors, each with the part of it the desktop leaves to windows.</summary>
    public static List<MonitorArea> Monitors()
    {
        var workArea = X11WorkArea.Read();
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var bounds = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (bounds.IsEmpty) continue;
            var usable = workArea is { } area ? bounds.Intersect(area) : bounds;
            monitors.Add(new MonitorArea(bounds, usable.IsEmpty ? bounds : usable));
        }
        // Without a monitor to ask (some virtual screens), the window keeps the size it was made with.
        if (monitors.Count == 0)
            monitors.Add(MonitorArea.Whole(new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
        return monitors;
    }

    private static void SetIcon(HostOptions options, Action<string> warn)
    {
        string path;
        try
        {
            path = Path.Combine(GameWorld.FindContentFolder(options.ContentDir), "sprites", IconFile);
        }
        catch (DirectoryNotFoundException)
        {
            return; // the content load says so, with the reason
        }
        if (!File.Exists(path))
        {
            warn($"the window has no icon: {path} is missing");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            warn($"the window has no icon: {path} could not be read");
            return;
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
