using System.Diagnostics;
using System.Globalization;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop;

/// <summary>
/// A log line every <c>every</c> frames with what those frames cost the process: CPU per frame,
/// bytes allocated on the main thread (all of it, and the part allocated while the window drew and
/// showed the frame), how many frames allocated at all, bytes per drop when a bot plays, the
/// median and 99th percentile of the time from one shown frame to the next, the working set and
/// the GC heap. For the benchmark (setting <see cref="Setting"/>); off by default.
/// </summary>
internal sealed class FrameReport(int every, RaylibWindow window, Func<int>? drops = null)
{
    public static string Setting => Tavimo.Platform.Settings.LocalSettings.BenchReportFrames.Key;

    private long frames;
    private long lastBytes = GC.GetAllocatedBytesForCurrentThread();
    private long blockBytes;
    private long windowBytes;
    private int allocating;
    private int windowAllocating;
    private long maxFrame;
    private TimeSpan blockCpu = Environment.CpuUsage.TotalTime;
    private int blockDrops = drops?.Invoke() ?? 0;
    private long lastWindowBytes;
    private long lastShown = Stopwatch.GetTimestamp();
    private readonly long[] frameTicks = new long[every];

    // What the last collection left: the heap, the free space inside it, and what the GC holds committed.
    private static string Collected()
    {
        var info = GC.GetGCMemoryInfo();
        var gens = info.GenerationInfo;
        return FormattableString.Invariant(
            $"after the last collection {info.HeapSizeBytes / 1048576.0:F1} MB of which {info.FragmentedBytes / 1048576.0:F1} MB free, generations {gens[0].SizeAfterBytes / 1048576.0:F1}/{gens[1].SizeAfterBytes / 1048576.0:F1}/{gens[2].SizeAfterBytes / 1048576.0:F1}/{gens[3].SizeAfterBytes / 1048576.0:F1}/{gens[4].SizeAfterBytes / 1048576.0:F1} MB, committed {info.TotalCommittedBytes / 1048576.0:F1} MB");
    }

    /// <summary>After the frame is shown.</summary>
    public void FrameShown()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var frame = now - lastBytes;
        var windowFrame = window.AllocatedBytes - lastWindowBytes;
        lastWindowBytes = window.AllocatedBytes;
        lastBytes = now;
        blockBytes += frame;
        windowBytes += windowFrame;
        if (frame > 0) allocating++;
        if (windowFrame > 0) windowAllocating++;
        maxFrame = Math.Max(maxFrame, frame);
        var shown = Stopwatch.GetTimestamp();
        frameTicks[frames % every] = shown - lastShown;
        lastShown = shown;
        if (++frames % every != 0) return;

        // Sorting a long[] in place allocates nothing, so the report does not disturb what it counts.
        Array.Sort(frameTicks);
        var median = Stopwatch.GetElapsedTime(0, frameTicks[every / 2]).TotalMicroseconds;
        var p99 = Stopwatch.GetElapsedTime(0, frameTicks[Math.Min(every - 1, every * 99 / 100)]).TotalMicroseconds;

        var cpu = Environment.CpuUsage.TotalTime;
        var d = drops?.Invoke() ?? 0;
        var perDrop = d > blockDrops ? (blockBytes / (double)(d - blockDrops)).ToString("F0", CultureInfo.InvariantCulture) : "-";
        Log.Info(FormattableString.Invariant(
            $"frames {frames - every + 1}-{frames}: {(cpu - blockCpu).TotalMicroseconds / every:F0} µs CPU a frame, frame to frame median {median:F0} µs, p99 {p99:F0} µs; {blockBytes} bytes allocated in {allocating} frames (at most {maxFrame} in one), {perDrop} bytes a drop over {d - blockDrops} drops; the window's drawing allocated {windowBytes} bytes in {windowAllocating} frames; working set {Environment.WorkingSet / 1048576.0:F1} MB, GC heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB ({Collected()}), {Os.HostSystem.Current.Heap.Describe()}, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        blockCpu = cpu;
        blockDrops = d;
        blockBytes = windowBytes = maxFrame = 0;
        allocating = windowAllocating = 0;
    }
}
