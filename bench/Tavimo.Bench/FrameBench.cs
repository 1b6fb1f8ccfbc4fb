/*
 * Steps a bot-played game session frame by frame and reports the time and the bytes allocated for
 * each kind of frame. Run first plays warm-up games, then pauses the bot and measures a still
 * scene through Measure, then resumes it and sorts each measured step by what happened in it. The
 * order matters: the sinks are replaced before anything is played, and the bot must be unpaused
 * before the main loop. The lists of times and bytes run in parallel, one entry a frame, and Row
 * turns each pair into a line of the table.
 */
using System.Diagnostics;
using Tavimo.Engine.Logging;
using Tavimo.Game.Core;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Bench;

/// <summary>
/// <c>frame [--frames 30000] [--seed 1]</c>: the cost of one frame of the real play scene on the
/// headless host at 60 frames a second, draw list built as the window builds it, while the bot
/// plays; beside it, the same scene standing still. Frames are sorted into those in which a drop
/// was resolved, the quiet frames of play (dragging, putting down, ripples, waiting), and the
/// frames between games (game-over sequence, popup, new board).
/// </summary>
public static class FrameBench
{
    /// <summary>
    /// The values index the times and bytes arrays in Run, so their order must match the rows
    /// printed there.
    /// </summary>
    private enum Kind { Drop, Quiet, BetweenGames }

    public static int Run(string[] args)
    {
        var frames = Program.IntArg(args, "--frames", 30000);
        var seed = Program.IntArg(args, "--seed", 1);

        using var session = new BotSession(1f / 60f, seed, recordDraws: true);
        // The host's capture sink keeps every line in a list; a window has no such sink.
        Log.RemoveSink(session.Host.Logs);
        // The host's recording output keeps every sound in a list as well; a window plays them.
        Tavimo.Engine.Audio.AudioSystem.Output = new Tavimo.Engine.Audio.SilentAudioOutput();
        // Warm-up: these games are played before any counter is read, so first-use costs such as
        // JIT compilation stay mostly out of the figures.
        session.PlayGames(3);

        // The reference: the same scene with nothing happening.
        session.Bot.Paused = true;
        session.Host.RunUntil(() => session.Controller is { } g && Bot.ReadyToDrag(g), 6000);
        // 120 steps of 1/60 s are two seconds of game time, letting running animations die down
        // before the still scene is measured.
        session.Step(120);
        var still = Measure(session, 3000, out var stillBytes);
        session.Bot.Paused = false;

        var times = new List<double>[3] { [], [], [] };
        var bytes = new List<long>[3] { [], [], [] };
        var drawCounts = new List<int>();
        var sinceDrop = new Dictionary<string, (int Frames, long Bytes)>();
        var lastDrops = session.Drops;
        var framesSinceDrop = 0;
        using var sampler = args.Contains("--alloc-types") ? new AllocTypes() : null;
        var gcBefore = GC.CollectionCount(0);
        var gamesBefore = session.Games.Count;
        for (var i = 0; i < frames; i++)
        {
            // The byte counter is read outside the two timestamps, so reading it is not timed. It
            // covers this thread only.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            session.Step();
            var t1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            var gc = session.Controller!;
            Kind kind;
            // A drop is tested first, so a frame that both resolves a drop and ends the game
            // counts as a drop.
            if (session.Drops != lastDrops) kind = Kind.Drop;
            else if (session.BetweenGames) kind = Kind.BetweenGames;
            else kind = Kind.Quiet;
            if (kind == Kind.Drop) framesSinceDrop = 0;
            else framesSinceDrop++;
            lastDrops = session.Drops;
            // All bookkeeping from here on comes after the closing readings, so its own
            // allocations do not enter the frame's bytes.
            times[(int)kind].Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            bytes[(int)kind].Add(a1 - a0);
            if (kind != Kind.BetweenGames) drawCounts.Add(session.Host.LastFrame.Count);
            // Only frames that allocated are grouped, so the frame count of a group leaves out
            // quiet frames that cost nothing.
            if (kind == Kind.Quiet && a1 > a0)
            {
                var key = $"{gc.dragState}, {Bucket(framesSinceDrop)} frames after a drop";
                // A missing key leaves v at (0, 0), so the first frame of a group needs no special
                // case.
                sinceDrop.TryGetValue(key, out var v);
                sinceDrop[key] = (v.Frames + 1, v.Bytes + a1 - a0);
            }
        }
        var gcs = GC.CollectionCount(0) - gcBefore;
        var games = session.Games.Count - gamesBefore;

        Console.WriteLine($"headless frame cost, 1/60 s step, draw list built, seed {seed}: {frames} frames of bot play ({games} games ended), {gcs} gen-0 collections");
        Console.WriteLine("                         frames   median µs      p99 µs      max µs   bytes/frame mean   max   frames allocating");
        Row("still scene (reference)", still, stillBytes);
        Row("play, drop frames", times[0], bytes[0]);
        Row("play, quiet frames", times[1], bytes[1]);
        Row("between games", times[2], bytes[2]);
        var all = times[0].Concat(times[1]).ToList();
        Row("play, all frames", all, [.. bytes[0], .. bytes[1]]);
        // At least 1, so a run too short for a drop does not divide by zero.
        var drops = Math.Max(1, bytes[0].Count);
        Console.WriteLine($"bytes per drop (drop frame plus the quiet frames after it): {(bytes[0].Sum() + bytes[1].Sum()) / (double)drops:F0}; drop frames alone: min {Min(bytes[0])}, median {Median(bytes[0])}, max {Max(bytes[0])}");
        Console.WriteLine($"bytes per game between games: {bytes[2].Sum() / (double)Math.Max(1, games):F0}");
        Console.WriteLine($"draw list entries per play frame: mean {drawCounts.Average():F0}, max {drawCounts.Max()}");
        Console.WriteLine($"frame budget at 60 Hz: 16667 µs");
        foreach (var (key, v) in sinceDrop.OrderByDescending(p => p.Value.Bytes))
            Console.WriteLine($"  allocating quiet frames: {key}: {v.Frames} frames, {v.Bytes} bytes");
        sampler?.Print();
        return 0;
    }

    /// <summary>
    /// A quiet frame arrives with n of 1 or more, because the counter is raised before the key is
    /// built.
    /// </summary>
    private static string Bucket(int n) => n switch { <= 1 => "1", <= 5 => "2-5", <= 20 => "6-20", <= 60 => "21-60", _ => "over 60" };

    private static List<double> Measure(BotSession session, int frames, out List<long> bytes)
    {
        var times = new List<double>(frames);
        // Full capacity up front keeps the lists from growing during the measurement.
        bytes = new List<long>(frames);
        for (var i = 0; i < frames; i++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            session.Step();
            var t1 = Stopwatch.GetTimestamp();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        }
        return times;
    }

    private static void Row(string name, List<double> times, List<long> bytes)
    {
        // The maximum and the averages below need at least one value, so an empty kind prints only
        // its zero count.
        if (times.Count == 0)
        {
            Console.WriteLine($"{name,-24} {0,7}");
            return;
        }
        var sorted = times.Order().ToArray();
        Console.WriteLine($"{name,-24} {times.Count,7} {Pct(sorted, 0.5),11:F1} {Pct(sorted, 0.99),11:F1} {sorted[^1],11:F1} {bytes.Average(),18:F1} {bytes.Max(),5} {bytes.Count(b => b > 0),19}");
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 10 values, q = 0.5 gives ceil(5) - 1 = index 4 and
    /// q = 0.99 gives ceil(9.9) - 1 = index 9. The input must be sorted ascending and not empty.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static long Min(List<long> v) => v.Count == 0 ? 0 : v.Min();
    private static long Max(List<long> v) => v.Count == 0 ? 0 : v.Max();
    /// <summary>
    /// Takes the upper middle of an even count: index 2 of 4 values, where Pct at 0.5 takes index
    /// 1.
    /// </summary>
    private static long Median(List<long> v) => v.Count == 0 ? 0 : v.Order().ElementAt(v.Count / 2);
}
