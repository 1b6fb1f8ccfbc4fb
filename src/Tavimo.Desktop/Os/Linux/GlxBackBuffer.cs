using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tavimo.Desktop.Os.Linux;

/// <summary>
/// What the window's back buffer holds after a swap, asked of GLX for the context the window
/// library made current: the age the driver reports (GLX_EXT_buffer_age), else what the frame
/// buffer configuration's swap method promises (GLX_OML_swap_method: a copy keeps the back buffer
/// as it was, an exchange hands back the picture before last). Where neither tells and the driver
/// can copy a part of the back buffer to the window (GLX_MESA_copy_sub_buffer, which leaves the
/// back buffer as it is), frames are shown by that copy instead of a swap. Otherwise nothing is
/// known, and every frame is drawn whole.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe partial class GlxBackBuffer
{
    private const string Library = "libGL.so.1";
    private const int FbConfigId = 0x8013;
    private const int Screen = 0x800C;
    private const uint BackBufferAge = 0x20F4;
    private const int SwapMethod = 0x8060;
    private const int SwapExchange = 0x8061;
    private const int SwapCopy = 0x8062;

    /// <summary>The context's back buffer as GLX tells of it; <see cref="BufferAge.Unknown"/> without a GLX context or a promise.</summary>
    public static BufferAge Probe()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            var context = glXGetCurrentContext();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || context == 0 || drawable == 0) return BufferAge.Unknown;
            if (glXQueryContext(display, context, Screen, out var screen) != 0) screen = 0;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
            if (HasExtension(extensions, "GLX_EXT_buffer_age"))
                return BufferAge.Reported(() => Reported(display, drawable));
            var promised = FromSwapMethod(SwapMethodOf(display, context, screen));
            if (promised != BufferAge.Unknown || !HasExtension(extensions, "GLX_MESA_copy_sub_buffer")) return promised;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA\0"u8);
            if (copy == 0) return BufferAge.Unknown;
            return BufferAge.ShownByCopy((left, top, width, height, windowHeight) =>
                Copy((delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy, display, drawable, left, top, width, height, windowHeight),
                "GLX_MESA_copy_sub_buffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return BufferAge.Unknown;
        }
    }

    private static volatile bool refused;

    /// <summary>
    /// Copies a part of the back buffer to the window; false when the display refused the copy (a
    /// drawable whose size the driver has not caught up with, as after a resize the window has not
    /// been told of), so the caller swaps instead. The copy is waited for with the display's errors
    /// caught, since an X error left to the default handler ends the process.
    /// </summary>
    private static bool Copy(delegate* unmanaged<nint, nuint, int, int, int, int, void> copy, nint display, nuint drawable,
        int left, int top, int width, int height, int windowHeight)
    {
        refused = false;
        var previous = XSetErrorHandler(&OnError);
        try
        {
            // GLX counts rows from the bottom.
            copy(display, drawable, left, windowHeight - top - height, width, height);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        return !refused;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        refused = true;
        return 0;
    }

    /// <summary>The fixed age a swap method promises: 1 for a copy, 2 for an exchange, none for anything else.</summary>
    internal static BufferAge FromSwapMethod(int method) => method switch
    {
        SwapCopy => BufferAge.Fixed(1, "the swap copies (GLX_SWAP_COPY_OML)"),
        SwapExchange => BufferAge.Fixed(2, "the swap exchanges (GLX_SWAP_EXCHANGE_OML)"),
        _ => BufferAge.Unknown,
    };

    internal static bool HasExtension(string list, string name) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(name, StringComparer.Ordinal);

    private static int Reported(nint display, nuint drawable)
    {
        glXQueryDrawable(display, drawable, BackBufferAge, out var age);
        return (int)Math.Min(age, int.MaxValue);
    }

    private static int SwapMethodOf(nint display, nint context, int screen)
    {
        if (glXQueryContext(display, context, FbConfigId, out var id) != 0) return 0;
        Span<int> wanted = [FbConfigId, id, 0];
        var configs = glXChooseFBConfig(display, screen, ref wanted[0], out var count);
        if (configs == 0) return 0;
        try
        {
            if (count < 1) return 0;
            return glXGetFBConfigAttrib(display, Marshal.ReadIntPtr(configs), SwapMethod, out var method) == 0 ? method : 0;
        }
        finally
        {
            XFree(configs);
        }
    }

    [LibraryImport(Library)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(Library)]
    private static partial nint glXGetProcAddressARB(ReadOnlySpan<byte> name);

    [LibraryImport(Library)]
    private static partial nint glXGetCurrentContext();

    [LibraryImport(Library)]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport(Library)]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(Library)]
    private static partial int glXQueryContext(nint display, nint context, int attribute, out int value);

    [LibraryImport(Library)]
    private static partial void glXQueryDrawable(nint display, nuint drawable, uint attribute, out uint value);

    [LibraryImport(Library)]
    private static partial nint glXChooseFBConfig(nint display, int screen, ref int attributes, out int count);

    [LibraryImport(Library)]
    private static partial int glXGetFBConfigAttrib(nint display, nint config, int attribute, out int value);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
