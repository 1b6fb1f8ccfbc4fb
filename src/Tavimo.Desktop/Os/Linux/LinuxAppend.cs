using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;
using Tavimo.Engine.Storage;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// The kernel's append: a file opened with O_APPEND takes every write at its end, in one piece
/// (the framework's own positioned writes then append too, as Linux does for such a file), and
/// O_NOFOLLOW refuses a link in the file's place in the same call, with no moment between a look and the open.
/// </summary>
[SupportedOSPlatform("linux")]
internal static partial class LinuxAppend
{
    private const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;
    private const int ELOOP = 40;

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);

    /// <summary>Puts the kernel's open into <see cref="AppendFile"/> where the flag values are known (x64 and Arm64).</summary>
    public static void Install()
    {
        // O_NOFOLLOW is the one flag whose value differs between the two.
        int? noFollow = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 0x20000,
            Architecture.Arm64 => 0x8000,
            _ => null,
        };
        if (noFollow is not { } flag) return;
        AppendFile.Opener = path => Open(path, WriteOnly | Create | Append | CloseOnExec | flag);
    }

    private static SafeFileHandle Open(string path, int flags)
    {
        var fd = OpenFile(path, flags, 0x1A4);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        throw new IOException(errno == ELOOP ? $"{path} is a link; nothing is appended through it" : $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }
}
