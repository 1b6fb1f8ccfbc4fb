/*
 * Checks when CollectionPacer collects garbage and trims the native heap, by calling FrameEnded in
 * place of a real frame loop and reading the pacer's counters. Each test builds its own pacer. The
 * managed budget is spent with real allocations, while released pictures are simulated by a local
 * total that the pacer reads through a delegate, so a test raises the total and then ends a frame.
 */
namespace Tavimo.Desktop.Tests.Loop;

public sealed class CollectionPacerTests
{
    [Fact]
    public void A_young_collection_follows_each_spent_budget_and_none_before()
    {
        var pacer = new CollectionPacer(budget: 1 << 20);
        var kept = new List<byte[]>();
        pacer.FrameEnded();
        Assert.Equal(0, pacer.Collections);
        var gen0 = GC.CollectionCount(0);
        for (var frame = 0; frame < 40; frame++)
        {
            // 4,000,000 bytes over a budget of 1,048,576 is about 3.8 budgets; the range below
            // leaves room for whole-frame rounding and other allocations.
            kept.Add(new byte[100_000]); // 4 MB over the frames
            pacer.FrameEnded();
        }
        Assert.InRange(pacer.Collections, 3, 5);
        // At least, not exactly, because the runtime may also collect on its own.
        Assert.True(GC.CollectionCount(0) - gen0 >= pacer.Collections);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void The_native_heap_is_trimmed_once_every_period_of_frames()
    {
        var pacer = new CollectionPacer();
        // Starts at 1, so it ends one frame short of the period.
        for (var frame = 1; frame < CollectionPacer.TrimEvery; frame++) pacer.FrameEnded();
        Assert.Equal(0, pacer.Trims);
        for (var frame = 0; frame < 2 * CollectionPacer.TrimEvery; frame++) pacer.FrameEnded();
        Assert.Equal(2, pacer.Trims);
    }

    [Fact]
    public void A_full_collection_follows_each_budget_of_released_pictures_and_none_before()
    {
        long released = 0;
        var pacer = new CollectionPacer(released: () => released);
        var gen2 = GC.CollectionCount(2);
        released = CollectionPacer.ReleasedBudget - 1;
        pacer.FrameEnded();
        Assert.Equal(0, pacer.FullCollections);
        released = CollectionPacer.ReleasedBudget;
        pacer.FrameEnded();
        // The total has not moved since the last frame, so this one must not collect again.
        pacer.FrameEnded();
        Assert.Equal(1, pacer.FullCollections);
        // Two more budgets arrive within one frame, yet they bring one collection: the count goes
        // from 1 to 2.
        released = 3 * CollectionPacer.ReleasedBudget;
        pacer.FrameEnded();
        Assert.Equal(2, pacer.FullCollections);
        Assert.True(GC.CollectionCount(2) - gen2 >= 2);
    }

    [Fact]
    public void The_rest_of_a_burst_of_released_pictures_is_collected_once_the_releases_stop()
    {
        long released = 0;
        var pacer = new CollectionPacer(released: () => released);
        // Too little to be worth a collection, however long it waits.
        released = CollectionPacer.ReleasedRest - 1;
        for (var frame = 0; frame <= 2 * CollectionPacer.QuietFrames; frame++) pacer.FrameEnded();
        Assert.Equal(0, pacer.FullCollections);
        // Still arriving: every new release restarts the wait.
        for (var frame = 0; frame < 2 * CollectionPacer.QuietFrames; frame++)
        {
            released++;
            pacer.FrameEnded();
        }
        Assert.Equal(0, pacer.FullCollections);
        for (var frame = 0; frame < CollectionPacer.QuietFrames; frame++) pacer.FrameEnded();
        Assert.Equal(1, pacer.FullCollections);
        // Nothing was released since that collection, so waiting longer must not bring another.
        for (var frame = 0; frame <= 2 * CollectionPacer.QuietFrames; frame++) pacer.FrameEnded();
        Assert.Equal(1, pacer.FullCollections);
    }
}
