using System.Runtime.InteropServices;

namespace Gunwright.Desktop;

/// <summary>
/// Opening a window without a reachable X display kills the process outright inside the
/// window library, with no exception to catch; so we ask libX11 first ourselves.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display: run with --headless, or under a virtual screen";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}
