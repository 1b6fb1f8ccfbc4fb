namespace Tavimo.Desktop;

/// <summary>
/// Asks the X server, before the window library is touched, whether a window can be opened at
/// all. The window library opens its X11 display itself and does not survive finding none (the
/// process dies with a segmentation fault before the game can say a word), so the program checks
/// first and explains. The window library here speaks X11 only: a Wayland desktop works through
/// its X11 server (XWayland), which sets DISPLAY.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>What the X server answered when asked.</summary>
    public enum Answer { Usable, Refused, NoOpenGl, NoContext, NoGlLibrary, NoX11Library }

    /// <summary>The line a program without a display ends with.</summary>
    public const string Advice = "to run without a screen, start it under a virtual display by putting xvfb-run -a before the command";

    /// <summary>Null when a window can be opened; else one line saying why not and what to do.</summary>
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
            Answer.NoContext => $"display {display} refuses the OpenGL 3.3 context the window draws with (an old or limited graphics driver); {Advice}",
            Answer.NoGlLibrary => "the OpenGL library (libGL.so.1) is missing, so no window can be drawn; install libgl1 and libglx-mesa0",
            _ => $"the X11 client library (libX11.so.6) is missing, so no window can be opened; install libx11-6",
        };
    }

    private static Answer Ask(string display)
    {
        try
        {
            var connection = X11.XOpenDisplay(display);
            if (connection == IntPtr.Zero) return Answer.Refused;
            try
            {
                if (X11.XQueryExtension(connection, "GLX", out _, out _, out _) == 0) return Answer.NoOpenGl;
                return GlxProbe.Ask(connection) switch
                {
                    GlxProbe.Result.Granted => Answer.Usable,
                    GlxProbe.Result.Refused => Answer.NoContext,
                    _ => Answer.NoGlLibrary,
                };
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
