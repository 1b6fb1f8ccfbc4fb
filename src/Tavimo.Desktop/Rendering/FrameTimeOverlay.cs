/*
 * Keeps recent frame times in a ring buffer that Record fills, and Draw shows their average and
 * maximum while Visible is set.
 */
using Raylib_cs;

namespace Tavimo.Desktop.Rendering;

/// <summary>Frame times over the last second, drawn in a corner (F3 in debug builds).</summary>
internal sealed class FrameTimeOverlay
{
    /// <summary>
    /// Holds 120 frames however long each took, so two seconds at 60 fps.
    /// </summary>
    private readonly double[] times = new double[120];
    private int count;
    private int next;

    public bool Visible { get; set; }

    public void Record(double seconds)
    {
        times[next] = seconds;
        next = (next + 1) % times.Length;
        count = Math.Min(count + 1, times.Length);
    }

    public void Draw(int commands, int textures, int texts)
    {
        // With no samples the average would be 0/0, which is NaN.
        if (!Visible || count == 0) return;
        double sum = 0, max = 0;
        // Slots fill from index 0, so the first count entries are valid before and after wrapping.
        for (var i = 0; i < count; i++)
        {
            sum += times[i];
            max = Math.Max(max, times[i]);
        }
        var avg = sum / count * 1000.0;
        Raylib.DrawRectangle(4, 4, 250, 78, new Color(0, 0, 0, 170));
        Raylib.DrawText($"frame {avg:0.00} ms avg, {max * 1000.0:0.00} max", 10, 10, 16, Color.White);
        Raylib.DrawText($"{Raylib.GetFPS()} fps, {commands} draws", 10, 30, 16, Color.White);
        Raylib.DrawText($"{textures} textures, {texts} captions", 10, 50, 16, Color.White);
    }
}
