using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Win32;
using Tavimo.Engine.App;

namespace Tavimo.Desktop.Os.Windows;

/// <summary>The Windows pieces: the shell's opener, the work area, the firmware's model name, the C runtime's formatting.</summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsSystem
{
    public static HostSystem Create() => new()
    {
        Window = new WindowsWindowSystem(),
        Heap = new UntoldHeap(),
        Sound = new Sound(),
        Text = new CRuntimeText(),
        CloseRequests = new SignalCloseRequests(),
        Machine = new Machine(),
        Network = null,
        Links = SystemUrlOpener.Shell(),
    };

    /// <summary>Whether the system lists any sound output device; the device is started only then.</summary>
    private sealed class Sound : ISoundSystem
    {
        public string? Sign()
        {
            try
            {
                return OutputDevices() > 0 ? "a waveform output device" : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "";
            }
        }

        public void WhileStarting(Action start) => start();
    }

    [LibraryImport("winmm.dll", EntryPoint = "waveOutGetNumDevs")]
    private static partial uint OutputDevices();

    /// <summary>The model as the firmware names it, from the registry's copy of the firmware's tables.</summary>
    private sealed class Machine : IMachineInfo
    {
        public string? ProductName()
        {
            try
            {
                using var bios = Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
                return bios?.GetValue("SystemProductName") as string;
            }
            catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
            {
                return null;
            }
        }
    }

    /// <summary>The C runtime's formatting of the window library's log lines (the window library links the same one), and the immediate end.</summary>
    private sealed unsafe partial class CRuntimeText : INativeText
    {
        public string Format(sbyte* format, sbyte* args)
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            try
            {
                // Fills at most size - 1 bytes and answers -1 when the line is longer: the end is put in here.
                var length = FormatLine(buffer, size - 1, format, args);
                buffer[size - 1] = 0;
                return Encoding.UTF8.GetString(buffer, length < 0 ? size - 1 : Math.Min(length, size - 1));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new string(format);
            }
        }

        public void ExitNow(int status) => TerminateProcess(GetCurrentProcess(), (uint)status);

        [LibraryImport("msvcrt.dll", EntryPoint = "_vsnprintf")]
        private static partial int FormatLine(byte* buffer, nuint count, sbyte* format, sbyte* args);

        [LibraryImport("kernel32.dll")]
        private static partial nint GetCurrentProcess();

        [LibraryImport("kernel32.dll")]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool TerminateProcess(nint process, uint exitCode);
    }
}
