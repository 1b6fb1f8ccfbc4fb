/*
 * Assembles the macOS host from parts that call the C library directly and shared parts that need
 * no system call of their own. Create only constructs them; each native function is looked up at
 * its first call, so a missing one shows there. Heap and Machine catch that and answer false or
 * null, and Heap also remembers it.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Tavimo.Engine.App;

namespace Tavimo.Desktop.Os.MacOS;

/// <summary>The macOS pieces: the system library's formatting, heap relief and model name; `open` for addresses.</summary>
[SupportedOSPlatform("macos")]
internal static unsafe partial class MacSystem
{
    private const string SystemLibrary = "/usr/lib/libSystem.dylib";

    public static HostSystem Create() => new()
    {
        Window = new PlainWindowSystem(),
        Heap = new Heap(),
        Sound = new SoundService(),
        Text = new SystemText(),
        CloseRequests = new SignalCloseRequests(),
        Machine = new Machine(),
        Network = null,
        Links = SystemUrlOpener.Program("open"),
    };

    /// <summary>Hands free pages of every malloc zone back to the system; it keeps no figures the report could read cheaply.</summary>
    private sealed class Heap : INativeHeap
    {
        /// <summary>
        /// Set once the library or its entry point proves missing, so later trims return without
        /// another failed lookup and exception.
        /// </summary>
        private bool unavailable;

        public bool Trim()
        {
            if (unavailable) return false;
            try
            {
                // Zone 0 means every zone and goal 0 as much as can be freed. The byte count
                // returned is dropped, so true means the call ran, even if it freed nothing.
                PressureRelief(0, 0);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
        }

        public string Describe() => "native heap unknown";
    }

    /// <summary>The model identifier (such as "MacBookPro18,3"), as the kernel names the machine.</summary>
    private sealed class Machine : IMachineInfo
    {
        public string? ProductName()
        {
            try
            {
                var buffer = stackalloc byte[256];
                nuint length = 256;
                // Length goes in as the buffer's size and comes back as the bytes written, the
                // closing NUL included: "Mac14,2" gives 8, trimmed to 7 characters below.
                if (SysctlByName("hw.model", buffer, ref length, null, 0) != 0 || length == 0) return null;
                var text = Encoding.UTF8.GetString(buffer, (int)Math.Min(length, 256));
                return text.TrimEnd('\0');
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }

    private sealed class SystemText : INativeText
    {
        public string Format(sbyte* format, sbyte* args)
        {
            var buffer = stackalloc byte[1024];
            var length = FormatLine(buffer, 1024, format, args);
            // vsnprintf returns the length the whole line needs, not what it wrote: a 1500-byte
            // line returns 1500 but leaves 1023 bytes and a NUL, hence the cap.
            return length <= 0 ? "" : Encoding.UTF8.GetString(buffer, Math.Min(length, 1023));
        }

        public void ExitNow(int status) => Exit(status);
    }

    [LibraryImport(SystemLibrary, EntryPoint = "malloc_zone_pressure_relief")]
    private static partial nuint PressureRelief(nint zone, nuint goal);

    [LibraryImport(SystemLibrary, EntryPoint = "sysctlbyname", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysctlByName(string name, byte* value, ref nuint length, byte* newValue, nuint newLength);

    [LibraryImport(SystemLibrary, EntryPoint = "vsnprintf")]
    private static partial int FormatLine(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport(SystemLibrary, EntryPoint = "_exit")]
    private static partial void Exit(int status);
}
