using System.Diagnostics;
using System.Runtime.InteropServices;
using Gunwright.Desktop.Platform;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// An X screen of a chosen size for one test alone, so that no other test's window opens
/// over the one under test, and a hand on its mouse (XTest) that presses and lets go of a
/// button with nothing in between, the way a touchpad's tap arrives.
/// </summary>
internal sealed partial class VirtualScreen : IDisposable
{
    private readonly Process server;
    private readonly nint display;

    public string Name { get; }

    private VirtualScreen(Process server, string name, nint display)
    {
        this.server = server;
        Name = name;
        this.display = display;
    }

    public static VirtualScreen Start(int width, int height)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            // Well above the numbers xvfb-run -a counts up through from 99, so that neither takes the other's.
            int number = 600 + Random.Shared.Next(400);
            if (HeldByLiveServer(number)) continue;
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var watch = Stopwatch.StartNew();
            while (!server.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                nint display = X11.XOpenDisplay($":{number}");
                if (display != 0) return new VirtualScreen(server, $":{number}", display);
                Thread.Sleep(50);
            }
            Stop(server);
            server.Dispose();
        }
        throw new InvalidOperationException("no virtual screen could be started");
    }

    /// <summary>
    /// Whether a running server holds that display. A lock left by a server that was killed
    /// outright names a process that is gone; the server takes such a lock over itself, so
    /// counting it as taken would only let dead locks use up the range run after run.
    /// </summary>
    private static bool HeldByLiveServer(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>
    /// Asks the server to end, so that it removes its lock and socket, and kills it only if it
    /// does not: a killed server leaves both behind.
    /// </summary>
    private static void Stop(Process server)
    {
        if (server.HasExited) return;
        _ = kill(server.Id, 15);
        if (!server.WaitForExit(5000)) server.Kill();
        server.WaitForExit(5000);
    }

    /// <summary>The environment a program needs to open its window on this screen.</summary>
    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null };

    /// <summary>The window the process opened, once it is on the screen; where it is and how big.</summary>
    public (int X, int Y, int Width, int Height) WaitForWindow(Process process, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout && !process.HasExited)
        {
            nuint window = X11.WindowOf(display, process.Id);
            if (window != 0 && XGetWindowAttributes(display, window, out var attributes) != 0 && attributes.MapState == 2)
            {
                XTranslateCoordinates(display, window, X11.XDefaultRootWindow(display), 0, 0, out int x, out int y, out _);
                return (x, y, attributes.Width, attributes.Height);
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException(process.HasExited ? $"the program exited ({process.ExitCode}) before its window showed" : "no window showed");
    }

    /// <summary>Moves the pointer there, then presses and releases the left button in one go.</summary>
    public void ClickAt(int x, int y)
    {
        XTestFakeMotionEvent(display, 0, x, y, 0);
        XFlush(display);
        Thread.Sleep(200);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XFlush(display);
    }

    /// <summary>Asks the process's window to close, as a window manager's close button does.</summary>
    public void Close(Process process)
    {
        nuint window = X11.WindowOf(display, process.Id);
        if (window == 0) return;
        nuint protocols = X11.XInternAtom(display, "WM_PROTOCOLS", 0), delete = X11.XInternAtom(display, "WM_DELETE_WINDOW", 0);
        var message = new long[24];
        message[0] = 33; // ClientMessage
        message[2] = 1;
        message[3] = display;
        message[4] = (long)window;
        message[5] = (long)protocols;
        message[6] = 32;
        message[7] = (long)delete;
        XSendEvent(display, window, 0, 0, message);
        XFlush(display);
    }

    public void Dispose()
    {
        X11.XCloseDisplay(display);
        Stop(server);
        server.Dispose();
    }

    [StructLayout(LayoutKind.Explicit, Size = 136)]
    private struct WindowAttributes
    {
        [FieldOffset(8)] public int Width;
        [FieldOffset(12)] public int Height;
        [FieldOffset(92)] public int MapState;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nuint window, out WindowAttributes attributes);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, long[] e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
}
