using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// Asks the X server, before the window library is touched, whether a window can be opened at
/// all. The window library opens its X11 display itself and does not survive finding none (the
/// process dies with a segmentation fault before the game can say a word), so the program checks
/// first and explains. The window library here speaks X11 only: a Wayland desktop works through
/// its X11 server (XWayland), which sets DISPLAY. Whether the display gives the OpenGL 3.3 context
/// is learnt as the window is made (<see cref="ContextRefusal"/>).
/// </summary>
internal static class DisplayCheck
{
    /// <summary>What the X server answered when asked.</summary>
    public enum Answer { Usable, Refused, NoOpenGl, NoGlLibrary, NoX11Library }

    /// <summary>The line a program without a display ends with.</summary>
    public const string Advice = "to run without a screen, start it under a virtual display by putting xvfb-run -a before the command";

    /// <summary>Null when a window can be opened; else one line saying why not and what to do.</summary>
    [SupportedOSPlatform("linux")]
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, Ask);

    /// <summary>The decision alone, with the environment and the X server's answer given (for tests).</summary>
    public static string? Problem(Func<string, string?> environment, Func<string, Answer> ask)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            var wayland = environment("WAYLAND_DISPLAY");
            return string.IsNullOrWhiteSpace(wayland)
                ? $"a display is needed to open the window, and there is none (DISPLAY is not set); {Advice}"
                : $"the window needs an X11 display (XWayland on a Wayland desktop), and DISPLAY is not set; {Advice}";
        }
        return ask(display) switch
        {
            Answer.Usable => null,
            Answer.Refused => $"a display is needed to open the window, and display {display} cannot be opened; {Advice}",
            Answer.NoOpenGl => $"display {display} has no OpenGL (GLX) to draw the window with; {Advice}",
            Answer.NoGlLibrary => "the OpenGL library (libGL.so.1) is missing, so no window can be drawn; install libgl1 and libglx-mesa0",
            _ => $"the X11 client library (libX11.so.6) is missing, so no window can be opened; install libx11-6",
        };
    }

    /// <summary>The line for a display that refuses the OpenGL 3.3 core context the window draws with.</summary>
    public static string RefusedContext(string display) =>
        $"display {display} refuses the OpenGL 3.3 context the window draws with (an old or limited graphics driver); {Advice}";

    [SupportedOSPlatform("linux")]
    private static Answer Ask(string display)
    {
        try
        {
            var connection = X11.XOpenDisplay(display);
            if (connection == IntPtr.Zero) return Answer.Refused;
            try
            {
                if (X11.XQueryExtension(connection, "GLX", out _, out _, out _) == 0) return Answer.NoOpenGl;
                // The library only; the driver behind it starts with the window. The window library
                // loads the GLX dispatch library where there is one, else libGL: asking for the same
                // one keeps a second GL library from being mapped for nothing.
                return NativeLibrary.TryLoad("libGLX.so.0", out _) || NativeLibrary.TryLoad("libGL.so.1", out _) ? Answer.Usable : Answer.NoGlLibrary;
            }
            finally
            {
                X11.XCloseDisplay(connection);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Answer.NoX11Library;
        }
    }
}
