/*
 * Tests BootPainter around a recording inner painter whose gate decides when a painting may go on.
 * Pictures asked for before Finish must be left to another thread and be done, in order, once
 * Finish returns; a picture asked for afterwards is painted inside the call. A fault in the inner
 * painter has to come out of Finish.
 */
using System.Collections.Concurrent;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Art;

namespace Tavimo.Desktop.Tests.Art;

/// <summary>The boot's painter paints beside the asking thread, in order, and is done (or throws) when the boot waits for it.</summary>
public sealed class BootPainterTests
{
    private sealed class Recording(string? failing = null) : IArtPainter
    {
        public readonly ConcurrentQueue<(string Name, int Thread)> Painted = new();

        /// <summary>Holds every painting until set (a painting in the asking call would hold the test for a while and fail it).</summary>
        public readonly ManualResetEventSlim Go = new(failing is not null);

        public int Scale => 2;

        public void Paint(ArtEntry entry, Texture texture)
        {
            // The wait is bounded, so a painter that paints in the asking call ends up in the
            // queue and fails the test instead of hanging it.
            Go.Wait(TimeSpan.FromSeconds(2));
            if (entry.Name == failing) throw new InvalidDataException($"cannot paint {entry.Name}");
            texture.SetPixels(new byte[texture.Width * texture.Height * 4], texture.Width, texture.Height);
            Painted.Enqueue((entry.Name, Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>
    /// The texture is 8 by 8 because the entry is 4 by 4 and Recording reports a scale of 2.
    /// </summary>
    private static (ArtEntry, Texture) Picture(string name) => (new ArtEntry(name, 4, 4), new Texture(name, 8, 8));

    [Fact]
    public void Pictures_are_painted_after_the_asking_call_in_order_and_all_are_done_after_Finish_then_in_the_call()
    {
        var inner = new Recording();
        var painter = new BootPainter(inner);
        var asked = Enumerable.Range(0, 12).Select(i => Picture($"p{i}")).ToArray();
        foreach (var (entry, texture) in asked) painter.Paint(entry, texture);
        // This holds because the gate is still closed; once set it stays open, so one Set lets all
        // twelve pictures through.
        Assert.Empty(inner.Painted);
        inner.Go.Set();
        painter.Finish();

        Assert.Equal(2, painter.Scale);
        Assert.Equal(asked.Select(a => a.Item1.Name), inner.Painted.Select(p => p.Name));
        Assert.All(asked, a => Assert.NotNull(a.Item2.Pixels));

        var (late, lateTexture) = Picture("late");
        painter.Paint(late, lateTexture);
        Assert.NotNull(lateTexture.Pixels);
        // The thread id shows that the late picture was painted by the caller itself.
        Assert.Equal(("late", Environment.CurrentManagedThreadId), inner.Painted.Last());
    }

    [Fact]
    public void A_paintings_fault_is_thrown_by_Finish_as_it_was_thrown()
    {
        // A failing name opens the gate from the start, so nothing waits here.
        var painter = new BootPainter(new Recording(failing: "p1"));
        foreach (var name in new[] { "p0", "p1", "p2" })
        {
            var (entry, texture) = Picture(name);
            painter.Paint(entry, texture);
        }
        // Assert.Throws wants exactly this type, so a fault wrapped in an AggregateException would
        // fail.
        var fault = Assert.Throws<InvalidDataException>(painter.Finish);
        Assert.Equal("cannot paint p1", fault.Message);
    }
}
