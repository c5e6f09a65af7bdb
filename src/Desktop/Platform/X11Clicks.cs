using System.Numerics;
using Gunwright.Engine.Input;

namespace Gunwright.Desktop.Platform;

/// <summary>
/// Mouse buttons as the X server reports them, one event per press and per release, on a
/// connection of the host's own. The window library only compares a button's state from
/// one poll to the next, so a click whose press and release arrive within one poll (a
/// touchpad's tap, a quick click) never reaches it; the server's raw button events carry
/// every one. A press counts only when the pointer is over the game's window, that window
/// is the top one there, and it has the focus; a release always counts, so a button
/// pressed here and let go elsewhere does not stay held.
/// </summary>
internal sealed unsafe class X11Clicks : IButtonEvents, IDisposable
{
    private readonly nint display;
    private readonly nuint root;
    private readonly nuint window;
    private readonly int opcode;
    private readonly Func<bool> focused;
    private readonly Func<Vector2> windowSize;
    private readonly Func<float> pixelScale;
    private readonly Queue<ButtonEdge> edges = new();

    private X11Clicks(nint display, nuint window, int opcode, Func<bool> focused, Func<Vector2> windowSize, Func<float> pixelScale)
    {
        this.display = display;
        root = X11.XDefaultRootWindow(display);
        this.window = window;
        this.opcode = opcode;
        this.focused = focused;
        this.windowSize = windowSize;
        this.pixelScale = pixelScale;
    }

    /// <summary>
    /// Listens to the buttons for this process's window, or says why it cannot (no X
    /// display, no XInput2, the libraries missing, the window not found): the host then
    /// sees only the clicks the window library itself sees.
    /// <paramref name="windowSize"/> is the window's size as the X server counts it;
    /// <paramref name="pixelScale"/> turns that into the picture's pixels.
    /// </summary>
    public static X11Clicks? Open(Func<bool> focused, Func<Vector2> windowSize, Func<float> pixelScale, out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            whyNot = "no X display";
            return null;
        }
        nint display = 0;
        try
        {
            display = X11.XOpenDisplay(null);
            if (display == 0)
            {
                whyNot = "the X display could not be opened a second time";
                return null;
            }
            whyNot = SelectRawButtons(display, out int opcode);
            nuint window = whyNot == null ? X11.WindowOf(display, Environment.ProcessId) : 0;
            if (whyNot == null && window == 0) whyNot = "the game's window was not found on the X display";
            if (whyNot != null)
            {
                X11.XCloseDisplay(display);
                return null;
            }
            return new X11Clicks(display, window, opcode, focused, windowSize, pixelScale);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) X11.XCloseDisplay(display);
            whyNot = e.Message;
            return null;
        }
    }

    private static string? SelectRawButtons(nint display, out int opcode)
    {
        if (X11.XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
            return "the X server has no XInput extension";
        // From 2.1 on, raw events keep coming while a button is held (the server grabs the
        // pointer for the window it was pressed on), so the release is seen too.
        int major = 2, minor = 2;
        if (X11.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            return $"the X server's XInput is {major}.{minor}, older than 2.1";
        // Raw events go to the root window only, whichever window the pointer is over.
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[X11.XiRawButtonPress >> 3] |= (byte)(1 << (X11.XiRawButtonPress & 7));
        bits[X11.XiRawButtonRelease >> 3] |= (byte)(1 << (X11.XiRawButtonRelease & 7));
        var mask = new X11.EventMask { DeviceId = X11.XiAllMasterDevices, MaskLength = 4, Mask = bits };
        if (X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1) != 0)
            return "the X server refused raw button events";
        X11.XFlush(display);
        return null;
    }

    public bool Next(out ButtonEdge edge)
    {
        if (edges.Count == 0) Read();
        return edges.TryDequeue(out edge);
    }

    private void Read()
    {
        X11.Event e;
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, &e);
            if (e.Type != X11.GenericEvent || e.Extension != opcode || X11.XGetEventData(display, &e) == 0) continue;
            try
            {
                var raw = (X11.RawEvent*)e.Data;
                if (raw->EvType is X11.XiRawButtonPress or X11.XiRawButtonRelease && ButtonOf(raw->Detail) is { } button)
                    Take(button, raw->EvType == X11.XiRawButtonPress);
            }
            finally
            {
                X11.XFreeEventData(display, &e);
            }
        }
    }

    private static PointerButton? ButtonOf(int detail) => detail switch
    {
        1 => PointerButton.Left,
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        _ => null, // the wheel's notches and the side buttons
    };

    private void Take(PointerButton button, bool down)
    {
        if (!down)
        {
            edges.Enqueue(new ButtonEdge(button, false, null));
            return;
        }
        if (!focused()) return;
        if (X11.Tolerant(display, PointerOverWindow) is { } at) edges.Enqueue(new ButtonEdge(button, true, at));
    }

    /// <summary>Where the pointer is in the window, when it is over the window's picture and no other window lies on top there.</summary>
    private Vector2? PointerOverWindow()
    {
        if (X11.XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _) == 0) return null;
        var size = windowSize();
        if (x < 0 || y < 0 || x >= size.X || y >= size.Y) return null;
        if (X11.XQueryPointer(display, root, out _, out nuint top, out _, out _, out _, out _, out _) == 0) return null;
        return top == TopLevel() ? new Vector2(x, y) * pixelScale() : null;
    }

    // The child of the root that holds the window: the window itself, or the frame around it.
    private nuint TopLevel()
    {
        nuint current = window;
        for (int i = 0; i < 8; i++)
        {
            X11.Children(display, current, out nuint parent);
            if (parent == 0 || parent == root) return current;
            current = parent;
        }
        return current;
    }

    public void Dispose() => X11.XCloseDisplay(display);
}
