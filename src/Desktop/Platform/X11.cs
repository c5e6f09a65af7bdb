using System.Runtime.InteropServices;

namespace Gunwright.Desktop.Platform;

/// <summary>
/// The few Xlib and XInput2 calls the host makes on a connection of its own, beside the
/// window library's: the desktop's work area, the window's place in the window tree, and
/// the mouse buttons' raw events.
/// </summary>
internal static unsafe partial class X11
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XiRawButtonPress = 15;
    public const int XiRawButtonRelease = 16;
    public const int XiAllMasterDevices = 1;
    public const nuint AnyPropertyType = 0;
    public const nuint XaCardinal = 6;

    /// <summary>The generic event as Xlib lays it out in an XEvent on 64-bit systems.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct Event
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public void* Data;
    }

    /// <summary>The start of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct RawEvent
    {
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public int DeviceId;
        [FieldOffset(52)] public int SourceId;
        [FieldOffset(56)] public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(LibX11)]
    public static partial int XFree(nint data);

    [LibraryImport(LibX11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(LibX11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    public static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    public static partial int XNextEvent(nint display, Event* e);

    [LibraryImport(LibX11)]
    public static partial int XGetEventData(nint display, Event* cookie);

    [LibraryImport(LibX11)]
    public static partial void XFreeEventData(nint display, Event* cookie);

    [LibraryImport(LibX11)]
    public static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(LibXi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    public static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    /// <summary>A property of 32-bit items (which Xlib hands back as C longs), or none.</summary>
    public static long[]? CardinalProperty(nint display, nuint window, string name, int most)
    {
        nuint atom = XInternAtom(display, name, 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, window, atom, 0, most, 0, XaCardinal, out _, out int format, out nuint items, out _, out nint data) != 0)
            return null;
        try
        {
            if (data == 0 || format != 32 || items == 0) return null;
            var values = new long[(int)items];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    /// <summary>The children of a window, bottom to top.</summary>
    public static nuint[] Children(nint display, nuint window, out nuint parent)
    {
        if (XQueryTree(display, window, out _, out parent, out nint list, out uint count) == 0) return [];
        try
        {
            var children = new nuint[count];
            for (int i = 0; i < children.Length; i++) children[i] = ((nuint*)list)[i];
            return children;
        }
        finally
        {
            if (list != 0) XFree(list);
        }
    }

    /// <summary>
    /// Runs queries about windows that may vanish meanwhile (other programs' windows, a
    /// window manager's frames). Xlib's own answer to an error is to end the process, so
    /// for that while errors are let pass (the query answers nothing); the handler before
    /// (the window library's, or Xlib's) is put back after.
    /// </summary>
    public static T Tolerant<T>(nint display, Func<T> query)
    {
        nint previous = XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&IgnoreError);
        try
        {
            var answer = query();
            XSync(display, 0);
            return answer;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    /// <summary>The top window a process made (it says whose it is in _NET_WM_PID), or 0.</summary>
    public static nuint WindowOf(nint display, int pid) => Tolerant(display, () => WindowOf(display, XDefaultRootWindow(display), pid, depth: 0));

    // A window manager may have put the window inside a frame of its own, a level or two down.
    private static nuint WindowOf(nint display, nuint parent, int pid, int depth)
    {
        foreach (nuint child in Children(display, parent, out _))
        {
            var owner = CardinalProperty(display, child, "_NET_WM_PID", 1);
            if (owner != null && owner[0] == pid) return child;
            if (depth < 3 && WindowOf(display, child, pid, depth + 1) is var found && found != 0) return found;
        }
        return 0;
    }
}
