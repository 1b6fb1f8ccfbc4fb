using System.Runtime.InteropServices;

namespace Tavimo.Desktop.Os;

/// <summary>
/// The few calls the text layer makes straight into the text libraries the program ships for every
/// system (Skia's C interface and HarfBuzz), past their managed wrappers: through SkiaSharp's
/// classes each run costs managed wrappers (a run buffer, the blob and its handle entry), and
/// HarfBuzzSharp's Shape copies its feature list through LINQ first, which loaded that library
/// into the program for the first caption. They need no particular system.
/// </summary>
internal static class NativeText
{
    private const string Skia = "libSkiaSharp";

    [StructLayout(LayoutKind.Sequential)]
    public struct RunBuffer
    {
        public IntPtr Glyphs;
        public IntPtr Positions;
        public IntPtr Utf8Text;
        public IntPtr Clusters;
    }

    /// <summary>Shapes the buffer with the font, with no features.</summary>
    [DllImport("libHarfBuzzSharp", EntryPoint = "hb_shape")]
    public static extern void Shape(IntPtr font, IntPtr buffer, IntPtr features, uint featureCount);

    [DllImport(Skia)]
    public static extern void sk_textblob_builder_alloc_run_pos(IntPtr builder, IntPtr font, int count, IntPtr bounds, out RunBuffer runBuffer);

    [DllImport(Skia)]
    public static extern IntPtr sk_textblob_builder_make(IntPtr builder);

    [DllImport(Skia)]
    public static extern void sk_canvas_draw_text_blob(IntPtr canvas, IntPtr blob, float x, float y, IntPtr paint);

    [DllImport(Skia)]
    public static extern void sk_textblob_unref(IntPtr blob);
}
