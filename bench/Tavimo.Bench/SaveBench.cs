using System.Diagnostics;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Game.Testing;

namespace Tavimo.Bench;

/// <summary>
/// <c>save [--count 2000] [--dir DIR]</c>: what the save after every drop costs on the main
/// thread. The game's save (snapshot of a game in progress, JSON, hash, Base64, then the store's
/// atomic write: temporary file, flush to disk, rename) beside the atomic write of the same
/// store text alone, and the reference: the same text written over the file in place, with no
/// temporary file, no flush to disk and no rename. The three run interleaved in one loop, into
/// the same folder (by default one under the current directory, so on its disk, not in memory).
/// </summary>
public static class SaveBench
{
    private static readonly string[] MidGame =
    [
        "11..2...",
        "11..2...",
        "....2.33",
        "5.......",
        "5...44..",
        "5...44..",
        "..6.....",
        "0123456.",
    ];

    public static int Run(string[] args)
    {
        var count = Program.IntArg(args, "--count", 2000);
        var dir = Path.GetFullPath(Program.Arg(args, "--dir", Path.Combine(Environment.CurrentDirectory, "bench-save-" + Environment.ProcessId)));
        Directory.CreateDirectory(dir);
        try
        {
            using var game = new GameHost(GameHost.Record(bestScore: 1234, score: 456, board: MidGame, tray: [3, 11, 0]));
            Log.RemoveSink(game.Host.Logs);
            game.Host.RecordDraws = false;
            game.RunFor(1f);
            PlayerPrefs.Open(dir);
            var gc = game.Controller;
            gc.SaveGame();
            var file = Path.Combine(dir, PlayerPrefs.FileName);
            var text = File.ReadAllText(file);

            var save = new List<double>(count);
            var atomic = new List<double>(count);
            var plain = new List<double>(count);
            long saveBytes = 0;
            for (var i = 0; i < count; i++)
            {
                // Rotated so that none of the three always follows the same one.
                for (var k = 0; k < 3; k++)
                {
                    switch ((i + k) % 3)
                    {
                        case 0:
                            var a0 = GC.GetAllocatedBytesForCurrentThread();
                            save.Add(Time(gc.SaveGame));
                            saveBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                            break;
                        case 1:
                            atomic.Add(Time(() => AtomicFile.WriteAllText(file, text)));
                            break;
                        default:
                            plain.Add(Time(() => File.WriteAllText(file, text)));
                            break;
                    }
                }
            }

            Console.WriteLine($"save after a drop, {count} of each, interleaved, into {dir} ({text.Length} characters of store)");
            Console.WriteLine("                                           median µs      p99 µs      max µs   ratio to reference (median)");
            var reference = Median(plain);
            Row("reference: same text written in place", plain, reference);
            Row("atomic write (temp, flush to disk, rename)", atomic, reference);
            Row("the game's save after a drop", save, reference);
            Console.WriteLine($"bytes allocated per game save: {saveBytes / (double)count:F0}");
            Console.WriteLine("frame budget at 60 Hz: 16667 µs");
            return 0;
        }
        finally
        {
            if (!args.Contains("--dir"))
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    private static double Time(Action action)
    {
        var t0 = Stopwatch.GetTimestamp();
        action();
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
    }

    private static double Time(Func<bool> action) => Time(() => { action(); });

    private static void Row(string name, List<double> times, double reference)
    {
        var sorted = times.Order().ToArray();
        var median = Pct(sorted, 0.5);
        Console.WriteLine($"{name,-42} {median,11:F1} {Pct(sorted, 0.99),11:F1} {sorted[^1],11:F1} {median / reference,12:F1}");
    }

    private static double Median(List<double> v) => Pct([.. v.Order()], 0.5);

    private static double Pct(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
