using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Tavimo.Engine.Storage;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// What a path names, from the kernel (statx, links followed): the framework tells a file only
/// from a folder, and opening a pipe to find out would block until something writes to it.
/// </summary>
[SupportedOSPlatform("linux")]
internal static partial class LinuxFileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    // The kernel's struct statx is 256 bytes on every architecture; stx_mode is the 16 bits at byte 28.
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const ushort TypeMask = 0xF000;
    private const ushort Regular = 0x8000;
    private const ushort Folder = 0x4000;

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private static bool? available;

    /// <summary>Puts the kernel's answer into <see cref="BoundedFile"/>; on a C library without statx the framework's stays.</summary>
    public static void Install()
    {
        if (Kind("/") is null) return;
        BoundedFile.KindProbe = path => Kind(path) ?? FileKind.Regular;
    }

    /// <summary>The kind of file at <paramref name="path"/>; null when the C library has no statx.</summary>
    public static unsafe FileKind? Kind(string path)
    {
        if (available == false) return null;
        var buffer = stackalloc byte[StatxSize];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            available = false;
            return null;
        }
        available = true;
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // Anything else (no permission to look): the open that follows says what it is.
            return errno is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Regular;
        }
        var mode = *(ushort*)(buffer + ModeOffset);
        return (mode & TypeMask) switch
        {
            Regular => FileKind.Regular,
            Folder => FileKind.Directory,
            _ => FileKind.Special,
        };
    }
}
