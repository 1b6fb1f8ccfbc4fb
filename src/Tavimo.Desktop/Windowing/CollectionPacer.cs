using System.Runtime;

namespace Tavimo.Desktop;

/// <summary>
/// Keeps the managed heap of a long session small: after every <see cref="Budget"/> bytes allocated
/// it asks for a young-generation collection between two frames. The runtime's own first-generation
/// budget follows the processor's cache size (tens of megabytes here), so without this the heap of
/// a program that allocates a few kilobytes a drop grows for minutes before anything is collected,
/// and the process keeps those pages. A young collection of this heap takes well under a millisecond.
/// </summary>
internal sealed class CollectionPacer(long budget = CollectionPacer.DefaultBudget, Func<long>? released = null)
{
    public const long DefaultBudget = 4L << 20;

    /// <summary>Bytes of large arrays let go (pictures whose pixels went to the GPU) that call for a full collection.</summary>
    public const long ReleasedBudget = 4L << 20;

    /// <summary>
    /// Fewer released bytes than <see cref="ReleasedBudget"/> are collected too once no picture has
    /// been released for <see cref="QuietFrames"/> frames: the pictures of a new screen arrive in a
    /// burst, and the rest of a burst would otherwise stay in the heap for the rest of the session.
    /// </summary>
    public const long ReleasedRest = 256L << 10;

    public const int QuietFrames = 300;

    private readonly Func<long> released = released ?? (static () => Rendering.GpuTextures.ReleasedBytes);
    private long releasedAt;
    private long lastReleased;
    private int quietFrames;

    public int FullCollections { get; private set; }

    private long collectedAt = GC.GetTotalAllocatedBytes();

    public long Budget { get; } = budget;

    public int Collections { get; private set; }

    /// <summary>Frames between two trims of the native heap.</summary>
    public const int TrimEvery = 600;

    private int frames;

    public int Trims { get; private set; }

    public TimeSpan TrimTime { get; private set; }

    /// <summary>Between frames: collects the young generation when the budget is spent, trims the native heap every <see cref="TrimEvery"/> frames.</summary>
    public void FrameEnded()
    {
        if (++frames % TrimEvery == 0)
        {
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            if (Os.HostSystem.Current.Heap.Trim())
            {
                TrimTime += System.Diagnostics.Stopwatch.GetElapsedTime(t);
                Trims++;
            }
        }
        // Large arrays live until a full collection, and only a compacting one hands their pages back;
        // the aggressive mode also gives back the regions the collection left empty (the boot's
        // pictures leave several MB of them committed otherwise).
        var gone = released();
        if (gone != lastReleased)
        {
            lastReleased = gone;
            quietFrames = 0;
        }
        else quietFrames++;
        var pending = gone - releasedAt;
        if (pending >= ReleasedBudget || (pending >= ReleasedRest && quietFrames >= QuietFrames))
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            releasedAt = gone;
            FullCollections++;
            collectedAt = GC.GetTotalAllocatedBytes();
            return;
        }
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - collectedAt < Budget) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        collectedAt = GC.GetTotalAllocatedBytes();
        Collections++;
    }
}
