/*
 * Turns a native printf-style format and its argument list into a managed string, and ends the
 * process through libc.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>The GNU C library's formatting of the window library's log lines, and its immediate exit.</summary>
[SupportedOSPlatform("linux")]
internal sealed unsafe partial class LibcText : INativeText
{
    public string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[1024];
        var length = FormatLine(buffer, 1024, format, args);
        // vsnprintf returns the untruncated length, so a 3000-byte line yields the 1023 bytes
        // stored before the terminating zero.
        return length <= 0 ? "" : Encoding.UTF8.GetString(buffer, Math.Min(length, 1023));
    }

    /// <summary>
    /// Skips atexit handlers and stdio flushing, so buffered native output is lost.
    /// </summary>
    public void ExitNow(int status) => Exit(status);

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int FormatLine(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libc.so.6", EntryPoint = "_exit")]
    private static partial void Exit(int status);
}
