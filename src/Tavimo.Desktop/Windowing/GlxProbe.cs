using System.Runtime.InteropServices;

namespace Tavimo.Desktop;

/// <summary>
/// Asks the display for the OpenGL context the window library will ask for (3.3, core profile),
/// and lets it go again. A display with GLX can still refuse that context (an old or limited
/// driver, a software renderer held to 2.1), and the window library does not survive the refusal.
/// Only a definite refusal counts: where the question cannot be put (an old GLX without the call),
/// the answer is left to the window library.
/// </summary>
internal static unsafe partial class GlxProbe
{
    public enum Result { Granted, Refused, NoLibrary }

    private const string Library = "libGL.so.1";

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 1;

    private static int errors;

    /// <summary>Whether the open display grants the context; <paramref name="display"/> is an Xlib connection.</summary>
    public static Result Ask(nint display)
    {
        try
        {
            var create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)GetProc("glXCreateContextAttribsARB");
            if (create is null) return Result.Granted;

            int* configAttributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            var configs = glXChooseFBConfig(display, X11.XDefaultScreen(display), configAttributes, out var count);
            if (configs == 0 || count <= 0) return Result.Refused;
            try
            {
                int* contextAttributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
                // A refusal arrives as an X error, which Xlib's own handler would answer by ending the process.
                errors = 0;
                var previous = X11.XSetErrorHandler(&CountError);
                nint context;
                try
                {
                    context = create(display, Marshal.ReadIntPtr(configs), 0, 1, contextAttributes);
                    X11.XSync(display, 0);
                }
                finally
                {
                    X11.XSetErrorHandler(previous);
                }
                if (context == 0 || errors > 0)
                {
                    if (context != 0) glXDestroyContext(display, context);
                    return Result.Refused;
                }
                glXDestroyContext(display, context);
                return Result.Granted;
            }
            finally
            {
                X11.XFree(configs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Result.NoLibrary;
        }
    }

    [UnmanagedCallersOnly]
    private static int CountError(nint display, nint error)
    {
        errors++;
        return 0;
    }

    private static nint GetProc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    [LibraryImport(Library)]
    private static partial nint glXGetProcAddressARB(byte* name);

    [LibraryImport(Library)]
    private static partial nint glXChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport(Library)]
    private static partial void glXDestroyContext(nint display, nint context);
}
