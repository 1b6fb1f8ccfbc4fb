using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// Keeps the ALSA library from printing its own error lines on stderr while the audio device is
/// being opened: on a machine without a sound card it tells each failed attempt, and the program
/// says so itself in one log line.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe class AlsaErrorSilencer
{
    private static delegate* unmanaged<nint, int> SetHandler
    {
        get
        {
            if (resolved) return handler;
            resolved = true;
            if (NativeLibrary.TryLoad("libasound.so.2", out var lib)
                && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
                handler = (delegate* unmanaged<nint, int>)export;
            return handler;
        }
    }

    private static bool resolved;
    private static delegate* unmanaged<nint, int> handler;

    /// <summary>Runs <paramref name="action"/> with ALSA's error printing off; the library's default is restored after.</summary>
    public static void While(Action action)
    {
        var set = SetHandler;
        if (set is not null) set((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            // Null puts back ALSA's own handler.
            if (set is not null) set(0);
        }
    }

    // ALSA's handler is variadic; this one reads none of its arguments and only returns, which
    // is safe to call that way on the platforms ALSA runs on.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
