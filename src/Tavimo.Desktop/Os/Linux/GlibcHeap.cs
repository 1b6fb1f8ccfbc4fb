using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// The C library's own account of its heap (glibc's <c>mallinfo2</c>): how much of what it holds
/// from the system is in use by native code (the renderer's textures, Skia, HarfBuzz, the runtime)
/// and how much lies free inside it, for the benchmark's report; and its trim.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed partial class GlibcHeap : INativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 Info();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private bool trimUnavailable;

    /// <summary>
    /// Hands the free pages inside the C library's heap back to the system. Native code that frees
    /// blocks of many sizes (textures, bitmaps, the compiler's scratch) leaves holes that a plain
    /// free never returns, so without this the resident set creeps up over a long session.
    /// </summary>
    public bool Trim()
    {
        if (trimUnavailable) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            trimUnavailable = true;
            return false;
        }
    }

    public string Describe()
    {
        try
        {
            var i = Info();
            return string.Create(CultureInfo.InvariantCulture,
                $"native heap {(i.Uordblks + i.Hblkhd) / 1048576.0:F1} MB in use of {(i.Arena + i.Hblkhd) / 1048576.0:F1} MB ({i.Hblkhd / 1048576.0:F1} MB in {i.Hblks} mapped blocks)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "native heap unknown";
        }
    }
}
