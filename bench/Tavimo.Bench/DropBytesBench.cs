using System.Diagnostics;
using System.Globalization;
using Tavimo.Engine.Logging;
using Tavimo.Game.Testing;

namespace Tavimo.Bench;

/// <summary>
/// <c>drops [--from 10000] [--to 100000] [--seed 1]</c>: the bytes a drop on the headless host, the
/// way the figure is meant: everything the main thread allocated (<c>GC.GetAllocatedBytesForCurrentThread</c>)
/// from the <c>--from</c>th drop to the <c>--to</c>th, divided by the drops between, while the bot
/// plays the real play scene at 60 frames a second with the draw list built every frame as the
/// window builds it. Game overs, new games and the save after every drop are in it, as they are in
/// play; the start and the first games' one-time growth are left out by starting the count late.
/// </summary>
public static class DropBytesBench
{
    public static int Run(string[] args)
    {
        var from = Program.IntArg(args, "--from", 10000);
        var to = Program.IntArg(args, "--to", 100000);
        var seed = Program.IntArg(args, "--seed", 1);
        using var session = new BotSession(1f / 60f, seed, recordDraws: true);
        // As in the frame mode: the host's capture sink and recording audio output keep every line
        // and sound in a list, and a window has neither.
        Log.RemoveSink(session.Host.Logs);
        Tavimo.Engine.Audio.AudioSystem.Output = new Tavimo.Engine.Audio.SilentAudioOutput();

        var clock = Stopwatch.StartNew();
        while (session.Drops < from) session.Step();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var drops0 = session.Drops;
        var games0 = session.Games.Count;
        long frames = 0;
        var marks = new List<string>();
        var nextMark = from + (to - from) / 4;
        var markBytes = bytes0;
        var markDrops = drops0;
        while (session.Drops < to)
        {
            session.Step();
            frames++;
            if (session.Drops >= nextMark)
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                marks.Add(FormattableString.Invariant($"drops {markDrops}-{session.Drops}: {(b - markBytes) / (double)(session.Drops - markDrops):F0}"));
                markBytes = b;
                markDrops = session.Drops;
                nextMark += (to - from) / 4;
            }
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var drops = session.Drops - drops0;
        Console.WriteLine(FormattableString.Invariant(
            $"headless, seed {seed}: drops {drops0} to {session.Drops} ({drops} drops, {session.Games.Count - games0} games, {frames} frames): {bytes} bytes, {bytes / (double)drops:F0} bytes a drop ({clock.Elapsed.TotalSeconds:F0} s)"));
        Console.WriteLine("  by quarter: " + string.Join("; ", marks));
        return 0;
    }
}
