using Microsoft.Win32.SafeHandles;

namespace Tavimo.Engine.Storage;

/// <summary>
/// Opens a file to append to it: every write lands at its end whoever else writes it, and a link
/// in the file's place is refused rather than written through. The framework's append mode does
/// neither (it finds the end once and writes at its own offset, and follows links), so the desktop
/// program puts in the operating system's own open (<c>O_APPEND | O_NOFOLLOW</c> on Linux); without
/// it, a link is refused by a look before the open.
/// </summary>
public static class AppendFile
{
    /// <summary>The system's open for appending; null: the framework's, after a look for a link.</summary>
    public static Func<string, SafeFileHandle>? Opener { get; set; }

    /// <summary>Opens (or makes) <paramref name="path"/> for appending; an IOException when it cannot, or when a link stands there.</summary>
    public static FileStream Open(string path)
    {
        if (Opener is { } open) return new FileStream(open(path), FileAccess.Write, bufferSize: 0);
        if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a link; nothing is appended through it");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }
}
