using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Os.Windows;

/// <summary>
/// The window on Windows: the window library opens it itself; the work area is the primary
/// monitor less the task bar; a log-off or shut-down is heard from the window's messages.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed unsafe partial class WindowsWindowSystem : IWindowSystem
{
    private const uint SpiGetWorkArea = 0x0030;
    private const int GwlpWndProc = -4;
    private const uint WmEndSession = 0x0016;
    private const int SwHide = 0;

    private static nint previousProcedure;
    private static Action? sessionEnds;

    public string? DisplayProblem() => null;

    public string RefusedContext() => PlainWindowSystem.DriverRefusesContext;

    public void WhileOpening(Action open)
    {
        HideOwnConsole();
        open();
    }

    /// <summary>
    /// A program started from the desktop or a shortcut gets a console window of its own beside
    /// the game, showing only the log (which the log file keeps too): it is hidden as the window
    /// opens. A console shared with a shell the player started the program from stays, with its
    /// Ctrl+C and its close.
    /// </summary>
    private static void HideOwnConsole()
    {
        try
        {
            var console = GetConsoleWindow();
            if (console == 0) return;
            var processes = stackalloc uint[2];
            if (GetConsoleProcessList(processes, 2) == 1) ShowWindow(console, SwHide);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to hide.
        }
    }

    public IRawButtons? OpenRawButtons() => null;

    public BufferAge BackBuffer() => BufferAge.Unknown;

    public ScreenArea? WorkArea()
    {
        try
        {
            var r = default(Rect);
            if (!SystemParametersInfo(SpiGetWorkArea, 0, ref r, 0)) return null;
            return r.Right > r.Left && r.Bottom > r.Top ? new ScreenArea(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A program with a window hears the end of the session only as the window's messages (a
    /// console's handler is not called for it once the program has windows): the window's own
    /// procedure is wrapped, and at WM_ENDSESSION the game saves there and then, on the window's
    /// thread, inside the event poll, because the process may be ended as soon as the message is answered.
    /// </summary>
    public void WatchSessionEnd(nint window, Action ends)
    {
        if (window == 0 || previousProcedure != 0) return;
        sessionEnds = ends;
        previousProcedure = SetWindowLongPtr(window, GwlpWndProc, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
        if (previousProcedure == 0) Log.Debug("window: the end of the session cannot be heard (the window's procedure was not replaced)");
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        if (message == WmEndSession && wParam != 0 && Interlocked.Exchange(ref sessionEnds, null) is { } ends)
        {
            try
            {
                ends();
            }
            catch (Exception e)
            {
                Log.Error($"saving at the end of the session failed: {e}");
            }
        }
        return CallWindowProc(previousProcedure, window, message, wParam, lParam);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, ref Rect value, uint winIni);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetConsoleWindow();

    [LibraryImport("kernel32.dll")]
    private static partial uint GetConsoleProcessList(uint* processes, uint count);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ShowWindow(nint window, int command);

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    private static partial nint SetWindowLongPtr(nint window, int index, nint value);

    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);
}
