using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavimo.Desktop.Os;

namespace Tavimo.Desktop;

/// <summary>
/// Turns the window library's report that the display refused the OpenGL 3.3 core context into the
/// program's own line and status 1. A display with GLX can still refuse that context (an old or
/// limited driver, a software renderer held to 2.1), and the window library does not survive the
/// refusal: it dies of a segmentation fault a moment after reporting it through its log. So its log
/// goes through <see cref="Report"/>, and a report, while the window is being made, of a context
/// the display cannot give ends the process there, before the fault. (Asking the display for the
/// context beforehand meant loading the GL driver once more only to ask: about 35 ms of every start.)
/// Any other line of the window library is printed as it prints it itself.
/// </summary>
internal static unsafe class ContextRefusal
{
    // The window library's (GLFW's) codes for a context the display cannot give.
    private const int ApiUnavailable = 0x00010006, VersionUnavailable = 0x00010007, FormatUnavailable = 0x00010009;
    private const string ErrorPrefix = "GLFW: Error: ";

    // The library's log level and its log callback are settings of the whole process, and the sound
    // device starts on the boot thread while the window is being made. So the log goes through
    // Report from the first call on, at one level, and a thread quiets itself instead of lowering
    // the level for everyone (which would have dropped the refusal, a warning, before Report).
    private static int installed;
    private static volatile bool opening;
    [ThreadStatic] private static bool quiet;

    private static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) != 0) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Report);
    }

    /// <summary>Runs <paramref name="open"/> (the window's making) with the window library's log watched.</summary>
    public static void While(Action open)
    {
        Install();
        opening = true;
        try
        {
            open();
        }
        finally
        {
            opening = false;
        }
    }

    /// <summary>Runs <paramref name="action"/> with the library's lines below errors left out on this thread.</summary>
    public static void Quieted(Action action)
    {
        Install();
        quiet = true;
        try
        {
            action();
        }
        finally
        {
            quiet = false;
        }
    }

    /// <summary>Whether a line of the window library's log says the display refused the context.</summary>
    public static bool Refuses(string line)
    {
        if (!line.StartsWith(ErrorPrefix, StringComparison.Ordinal)) return false;
        var rest = line.AsSpan(ErrorPrefix.Length);
        var end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], out var code) && code is ApiUnavailable or VersionUnavailable or FormatUnavailable;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Report(int level, sbyte* format, sbyte* args)
    {
        if (quiet && level < (int)TraceLogLevel.Error) return;
        var line = Format(format, args);
        if (opening && Refuses(line))
        {
            Console.Error.WriteLine($"tavimo: {HostSystem.Current.Window.RefusedContext()}");
            Console.Error.Flush();
            Console.Out.Flush();
            // At once: the library is halfway through a failed start, and the boot thread may be painting.
            HostSystem.Current.Text.ExitNow(1);
        }
        var prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE",
            TraceLogLevel.Debug => "DEBUG",
            TraceLogLevel.Info => "INFO",
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            _ => "FATAL",
        };
        Console.Out.WriteLine($"{prefix}: {line}");
    }

    private static string Format(sbyte* format, sbyte* args) => HostSystem.Current.Text.Format(format, args);
}
