using System.Diagnostics;
using System.Globalization;

namespace Tavimo.Bench;

/// <summary>
/// <c>gaps [--frames 3600] [--slow-ms 50] [--runs 1]</c>, under a display (<c>xvfb-run -a</c>): the
/// time between pictures put to the screen, side by side in one run, for paced autoplay (60 frames
/// a second, the bot playing, seed 1) with the files of play written by the writer thread (as
/// shipped) and at once on the main thread (<c>--set files.writer=false</c>, as before), each on
/// the machine's own disk and on a slow one (every fsync and fdatasync <c>--slow-ms</c> slower,
/// through an LD_PRELOAD shim built here with gcc from <c>Native/slowfsync.c</c>). The program
/// writes the moment of every shown frame (<c>--set bench.frame_times=FILE</c>); the gaps are
/// reported during play and around game overs (from the losing drop until a second after the
/// popup closes), with the longest gap of the game-over sequence and popup in frame budgets.
/// Needs the desktop program built in Release.
/// </summary>
public static class FrameGapBench
{
    private const double Budget = 1000.0 / 60;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var frames = Program.IntArg(args, "--frames", 3600);
        var slowMs = Program.IntArg(args, "--slow-ms", 50);
        var runs = Program.IntArg(args, "--runs", 1);
        var root = DesktopBench.RepositoryRoot();
        if (DesktopBench.DesktopUnderDisplay(root) is not { } desktop) return 1;
        var work = Path.Combine(Path.GetTempPath(), "tavimo-gaps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var shim = Path.Combine(work, "slowfsync.so");
            var source = Path.Combine(root, "bench/Tavimo.Bench/Native/slowfsync.c");
            if (!Build(source, shim)) return 1;
            Console.WriteLine($"paced autoplay, {frames} frames a run (about {frames / 60} s), window 450x800, seed 1; slow disk: every fsync {slowMs} ms slower; {runs} run(s) each, interleaved");
            Console.WriteLine($"gaps between shown frames in ms; a frame budget is {Budget:F1} ms");
            Console.WriteLine();
            var ways = new (string Name, bool Writer, bool Slow)[]
            {
                ("writer thread, own disk", true, false),
                ("at once, own disk", false, false),
                ("writer thread, slow disk", true, true),
                ("at once, slow disk", false, true),
            };
            var results = ways.Select(_ => new List<Gaps>()).ToArray();
            for (var r = 0; r < runs; r++)
                for (var w = 0; w < ways.Length; w++)
                    results[w].Add(RunOnce(desktop, work, frames, ways[w].Writer, ways[w].Slow ? shim : null, slowMs));
            Console.WriteLine($"{"",-26} {"play: n",8} {"p99.9",7} {"max",7} {">50",4} {">33",4} | {"game over: n",12} {"p99.9",7} {"max",7} {">50",4} {">33",4} | {"games",5} {"longest over/popup frame",25}");
            for (var w = 0; w < ways.Length; w++)
                foreach (var g in results[w])
                    Console.WriteLine($"{ways[w].Name,-26} {g.Play.Describe()} | {g.Over.Describe(12)} | {g.GameOvers,5} {g.Longest,8:F1} ms = {g.Longest / Budget,4:F1} budgets");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    private static bool Build(string source, string shim)
    {
        var info = new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", "-o", shim, source, "-ldl"]) { UseShellExecute = false, RedirectStandardError = true };
        using var gcc = Process.Start(info)!;
        var errors = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        if (gcc.ExitCode == 0) return true;
        Console.Error.WriteLine($"gcc could not build the slow-disk shim:\n{errors}");
        return false;
    }

    private sealed record Part(List<double> Gaps)
    {
        public string Describe(int width = 8)
        {
            if (Gaps.Count == 0) return $"{0.ToString(Inv).PadLeft(width)} {"-",7} {"-",7} {"-",4} {"-",4}";
            var sorted = Gaps.Order().ToList();
            var p999 = sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.999) - 1)];
            return $"{Gaps.Count.ToString(Inv).PadLeft(width)} {p999,7:F1} {sorted[^1],7:F1} {Gaps.Count(g => g > 50),4} {Gaps.Count(g => g > 2 * Budget),4}";
        }
    }

    private sealed record Gaps(Part Play, Part Over, int GameOvers, double Longest);

    private static Gaps RunOnce(string desktop, string work, int frames, bool writer, string? shim, int slowMs)
    {
        var data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
        var times = Path.Combine(work, "times-" + Guid.NewGuid().ToString("N") + ".txt");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[desktop, "--autoplay", "--seed", "1", "--window", "450x800", "--frames", frames.ToString(Inv),
                     "--data-dir", data, "--set", $"bench.frame_times={times}", "--set", $"files.writer={(writer ? "true" : "false")}"])
            info.ArgumentList.Add(a);
        if (shim is not null)
        {
            info.Environment["LD_PRELOAD"] = shim;
            info.Environment["SLOW_FSYNC_MS"] = slowMs.ToString(Inv);
        }
        using (var p = Process.Start(info)!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.WaitForExit();
        }
        var lines = File.Exists(times) ? File.ReadAllLines(times) : [];
        var play = new List<double>();
        var over = new List<double>();
        var gameOvers = 0;
        double longest = 0;
        long last = -1;
        var lastState = "play";
        var afterPopup = 0;
        // The first frame's gap is the start, not play.
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ');
            var us = long.Parse(line.AsSpan(0, space), Inv);
            var state = line[(space + 1)..];
            if (state == "over" && lastState == "play") gameOvers++;
            if (lastState == "popup" && state == "play") afterPopup = 60;
            if (last >= 0)
            {
                var gap = (us - last) / 1000.0;
                if (state != "play" || afterPopup > 0)
                {
                    over.Add(gap);
                    longest = Math.Max(longest, gap);
                }
                else play.Add(gap);
            }
            if (state == "play" && afterPopup > 0) afterPopup--;
            last = us;
            lastState = state;
        }
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        return new Gaps(new Part(play), new Part(over), gameOvers, longest);
    }
}
