using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// The window opens with the input method's compose table left empty. The window reads keys,
/// never typed text, and the window library's key events do not depend on the input method; but
/// the method X opens for the window parses the locale's compose table (half a megabyte, read
/// twice) while the window opens, about 10 ms of it. The variable is set for that call only, so
/// the programs the game starts later (a browser for a link) get the player's own. Named last in
/// the environment, it is taken out again without moving any other entry under a thread reading
/// the environment meanwhile.
/// </summary>
[SupportedOSPlatform("linux")]
internal static partial class ComposeTable
{
    internal const string ComposeFileVariable = "XCOMPOSEFILE";

    /// <summary>Runs <paramref name="open"/> with the compose table emptied, and puts the player's own back after.</summary>
    internal static void Without(Action open)
    {
        // The process's own environment, which the window library reads (the runtime keeps a copy of its own).
        var own = Marshal.PtrToStringUTF8(Native.getenv(ComposeFileVariable));
        var emptied = Native.setenv(ComposeFileVariable, "/dev/null", 1) == 0;
        try
        {
            open();
        }
        finally
        {
            if (emptied) PutBack(own);
        }
    }

    private static void PutBack(string? own)
    {
        if (own is null) Native.unsetenv(ComposeFileVariable);
        else Native.setenv(ComposeFileVariable, own, 1);
    }

    // The C library by its file name: "libc" alone is probed as several missing files first, just
    // before the window opens.
    internal static partial class Native
    {
        // The returned text belongs to the environment: not freed here.
        [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial nint getenv(string name);

        [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int setenv(string name, string value, int overwrite);

        [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int unsetenv(string name);
    }
}
