using Tavimo.Engine.Audio;
using Tavimo.Engine.Logging;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Quality;

/// <summary>What a drop costs the collector: the routines, tweens and save of every drop come from kept state.</summary>
public class DropAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drop_allocates_at_most_two_kilobytes_over_its_frames(int seed)
    {
        using var session = new BotSession(1f / 60f, seed, recordDraws: true);
        // A window keeps no log lines or sounds in lists; the headless host's recorders do.
        Log.RemoveSink(session.Host.Logs);
        AudioSystem.Output = new SilentAudioOutput();
        session.PlayGames(2);

        long bytes = 0;
        var firstDrop = session.Drops;
        for (var frame = 0; frame < 3000; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            session.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!session.BetweenGames) bytes += allocated;
        }
        var drops = session.Drops - firstDrop;

        Assert.True(drops >= 80, $"only {drops} drops");
        var perDrop = bytes / (double)drops;
        Assert.True(perDrop <= 2048, $"{perDrop:F0} bytes a drop over {drops} drops");
    }
}
