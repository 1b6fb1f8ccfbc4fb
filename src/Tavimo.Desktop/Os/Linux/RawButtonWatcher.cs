using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// Counts the left button's raw presses and releases through a display connection of its own (X
/// Input 2 raw events on the root window, which every client may watch without taking anything
/// from the window library). The window uses the counts to find taps that fell between two of its
/// polls. Without an X display or the extension there is no watcher, and such taps stay unseen.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed class RawButtonWatcher : IRawButtons
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XEventSize = 192;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(XEventSize);
    private bool disposed;

    private RawButtonWatcher(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static RawButtonWatcher? Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X11.XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (X11.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                X11.XCloseDisplay(display);
                return null;
            }
            var mask = new byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = mask.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, X11.XDefaultRootWindow(display), ref em, 1);
            }
            finally { handle.Free(); }
            X11.XFlush(display);
            return new RawButtonWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"window: no raw button events ({e.Message})");
            return null;
        }
    }

    /// <summary>The left button's presses and releases since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        if (disposed) return (0, 0);
        int presses = 0, releases = 0;
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
            if (X11.XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                var evtype = Marshal.ReadInt32(eventBuffer, 36);
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                // XIRawEvent.detail: the button number; 1 is the left button.
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != 1) continue;
                if (evtype == XIRawButtonPress) presses++;
                else if (evtype == XIRawButtonRelease) releases++;
            }
            finally { X11.XFreeEventData(display, eventBuffer); }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        X11.XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
