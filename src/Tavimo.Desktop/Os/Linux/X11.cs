using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// The few X11 client calls the program makes itself, before and beside the window library:
/// whether the display can be opened, the work area the window manager leaves free, and the
/// event calls of the raw button watcher's own connection.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe partial class X11
{
    private const string Library = "libX11.so.6";
    private const nint AnyPropertyType = 0;
    private const int Success = 0;

    /// <summary>
    /// The desktop's work area as the window manager publishes it (<c>_NET_WORKAREA</c> of the
    /// current desktop); null without a window manager that does, or without a display.
    /// </summary>
    public static ScreenArea? WorkArea()
    {
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            try
            {
                var root = XDefaultRootWindow(display);
                var desktop = Cardinals(display, root, "_NET_CURRENT_DESKTOP") is [var d, ..] ? (int)d : 0;
                var areas = Cardinals(display, root, "_NET_WORKAREA");
                if (areas is null || areas.Length < 4) return null;
                if ((desktop + 1) * 4 > areas.Length) desktop = 0;
                var a = areas.AsSpan(desktop * 4, 4);
                return a[2] > 0 && a[3] > 0 ? new ScreenArea((int)a[0], (int)a[1], (int)a[2], (int)a[3]) : null;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // A property of 32-bit items comes back as an array of C longs, 8 bytes each on 64-bit Linux.
    private static long[]? Cardinals(nint display, nint window, string name)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, window, atom, 0, 64, 0, AnyPropertyType, out _, out var format, out var count, out _, out var data) != Success)
            return null;
        try
        {
            if (data == 0 || format != 32) return null;
            var values = new long[(int)count];
            for (var i = 0; i < values.Length; i++) values[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return values;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Library)]
    internal static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Library)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Library)]
    internal static partial int XFree(nint data);

    [LibraryImport(Library)]
    internal static partial int XFlush(nint display);

    [LibraryImport(Library)]
    internal static partial int XPending(nint display);

    [LibraryImport(Library)]
    internal static partial int XNextEvent(nint display, nint ev);

    /// <summary>Fills a generic event's cookie with its data; 0 when there is none.</summary>
    [LibraryImport(Library)]
    internal static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport(Library)]
    internal static partial void XFreeEventData(nint display, nint cookie);
}
