using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Bench;

/// <summary>
/// <c>desktop [--frames 3600] [--runs 3] [--long 36000] [--cpu-only]</c>, under a display (a virtual one:
/// <c>xvfb-run -a</c>). In one run, all as child processes of this one:
/// <list type="bullet">
/// <item>the reference: the desktop program's own Raylib calls over a seeded autoplay run, recorded
/// from the plain renderer (every command drawn every frame) and replayed by <c>replay</c>, a bare
/// Raylib-cs program with the same window flags;</item>
/// <item>the desktop program as it ships and with its plain renderer
/// (<c>render.cache=false render.skip_unchanged=false</c>), autoplay, uncapped (fixed step);</item>
/// <item>CPU at rest (a saved game on the board, nobody playing) against CPU while the bot plays,
/// both paced at 60 frames a second;</item>
/// <item>peak resident memory at <c>--frames</c> and <c>--long</c> frames with the window's
/// per-block report (CPU, allocations, heap), and start-up against a bare window: the plain builds
/// with <c>dotnet</c>, and the installable build against the bare window published the same way.</item>
/// </list>
/// CPU per frame is the difference of two runs of different lengths, so start-up and shut-down
/// cancel out. Needs the desktop program built in Release: <c>dotnet build src/Tavimo.Desktop -c Release</c>.
/// </summary>
public static class DesktopBench
{
    private const string Window = "450x800";
    private static readonly string[] Autoplay = ["--autoplay", "--seed", "1", "--window", Window];
    private static readonly string[] Plain = ["--set", "render.cache=false", "--set", "render.skip_unchanged=false"];
    private static readonly string[] FixedStep = ["--fixed-step", "0.0166667"];
    private static readonly string[] DrawEveryFrame = ["--set", "render.skip_unchanged=false"];
    // The same three tricks as shipped (layer cache, atlas, unchanged frames not drawn), the layer
    // drawn as a picture over the whole window in every drawn frame, as before the blit.
    private static readonly string[] LayerAsPicture = ["--set", "render.layer_blit=false"];
    // The picture kept between frames and only what changed drawn again into it.
    private static readonly string[] KeptFrame = ["--set", "render.redraw_changed=true"];
    // Every drawn frame covers the whole window, as before the back buffer was kept.
    private static readonly string[] WholeFrames = ["--set", "render.back_buffer=false"];
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var frames = Program.IntArg(args, "--frames", 3600);
        var runs = Program.IntArg(args, "--runs", 3);
        var longFrames = Program.IntArg(args, "--long", 36000);
        var shortFrames = frames / 6;
        var root = RepositoryRoot();
        if (DesktopUnderDisplay(root) is not { } desktop) return 1;
        var self = typeof(DesktopBench).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "tavimo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var recording = Path.Combine(work, "reference.rec");
            var recorded = Game(desktop, [.. Autoplay, .. FixedStep, .. Frames(frames), "--set", $"render.record={recording}"]);
            Console.WriteLine($"reference recorded: {new FileInfo(recording).Length / 1048576.0:F1} MB, {Line(recorded.Output, "render: recorded")}");
            string[] Replay(int n) => [self, "replay", "--file", recording, "--frames", n.ToString(Inv)];

            string[] Tricked(int n) => [.. Replay(n), "--tricks"];

            // Each way a short and a long run, the ways in turn within a round.
            var ways = new (string Name, Func<int, ChildRun> Run)[]
            {
                ("replay of the recorded calls (reference)", n => Child(Replay(n))),
                ("replay with the three tricks (bare)", n => Child(Tricked(n))),
                ("desktop, plain renderer", n => Game(desktop, [.. Autoplay, .. FixedStep, .. Plain, .. Frames(n)])),
                ("desktop, layer cache, every frame drawn", n => Game(desktop, [.. Autoplay, .. FixedStep, .. DrawEveryFrame, .. WholeFrames, .. Frames(n)])),
                ("desktop, layer drawn as a picture", n => Game(desktop, [.. Autoplay, .. FixedStep, .. LayerAsPicture, .. WholeFrames, .. Frames(n)])),
                ("desktop, whole frames (three tricks)", n => Game(desktop, [.. Autoplay, .. FixedStep, .. WholeFrames, .. Frames(n)])),
                ("desktop, picture kept, changes redrawn", n => Game(desktop, [.. Autoplay, .. FixedStep, .. KeptFrame, .. Frames(n)])),
                ("desktop as shipped", n => Game(desktop, [.. Autoplay, .. FixedStep, .. Frames(n)])),
            };
            var perFrame = ways.Select(_ => new List<double>()).ToArray();
            var peaks = new long[ways.Length];
            var stats = new string[ways.Length];
            for (var r = 0; r < runs; r++)
            {
                for (var w = 0; w < ways.Length; w++)
                {
                    var longRun = ways[w].Run(frames);
                    var shortRun = ways[w].Run(shortFrames);
                    perFrame[w].Add(PerFrame(longRun, shortRun, frames - shortFrames));
                    peaks[w] = Math.Max(peaks[w], longRun.PeakKb);
                    stats[w] = string.Join("; ", longRun.Output.Split('\n').Where(l => l.Contains("render: ", StringComparison.Ordinal) || l.StartsWith("replay", StringComparison.Ordinal))
                        .Select(l => l.Trim()).Where(l => !l.Contains("unchanged frames\b", StringComparison.Ordinal)).TakeLast(2));
                }
            }
            var median = perFrame.Select(Median).ToArray();
            int reference = 0, bare = 1, plain = 2, whole = 5, kept = 6, shipped = 7;
            Console.WriteLine();
            Console.WriteLine($"CPU per frame, autoplay, uncapped, window {Window}, {runs} runs of {frames} and {shortFrames} frames, median of runs");
            for (var w = 0; w < ways.Length; w++)
                Console.WriteLine($"  {ways[w].Name,-42} {median[w],6:F0} µs   peak {peaks[w] / 1024.0:F1} MB   {stats[w]}");
            string Ratio(int a, int b) => $"{median[a] / median[b]:F2} (runs {Ratios(perFrame[a], perFrame[b])})";
            Console.WriteLine($"  ratio shipped / bare program with the three tricks {Ratio(shipped, bare)}; shipped / whole frames {Ratio(shipped, whole)}");
            Console.WriteLine($"  ratio bare with tricks / replay {Ratio(bare, reference)}; whole frames / bare with tricks {Ratio(whole, bare)}; plain / replay {Ratio(plain, reference)}; kept picture / shipped {Ratio(kept, shipped)}");
            SamePictures(desktop, work);
            var replayPeak = peaks[reference];
            if (args.Contains("--cpu-only")) return 0;

            AtRest(desktop, work, runs);

            // Memory and cost over a long run, in blocks of --frames frames (the plain renderer's long
            // run would take twice as long; its short run shows the difference).
            Console.WriteLine();
            var plainShort = Game(desktop, [.. Autoplay, .. FixedStep, .. Plain, .. Frames(frames)]);
            var shippedShort = Game(desktop, [.. Autoplay, .. FixedStep, .. Frames(frames)]);
            var shippedLong = Game(desktop, [.. Autoplay, .. FixedStep, .. Frames(longFrames), "--set", $"bench.report_frames={frames}"]);
            Console.WriteLine($"peak resident memory: replay {replayPeak / 1024.0:F1} MB; plain renderer {plainShort.PeakKb / 1024.0:F1} MB after {frames} frames; as shipped {shippedShort.PeakKb / 1024.0:F1} MB after {frames} frames ({(shippedShort.PeakKb - replayPeak) / 1024.0:+0.0;-0.0} MB over the replay), {shippedLong.PeakKb / 1024.0:F1} MB after {longFrames} ({(shippedLong.PeakKb - shippedShort.PeakKb) / 1024.0:+0.0;-0.0} MB)");
            Console.WriteLine($"as shipped, {longFrames} frames in blocks of {frames}:");
            foreach (var line in shippedLong.Output.Split('\n'))
                if (line.Contains("] frames ", StringComparison.Ordinal)) Console.WriteLine("  " + line.Trim()[(line.IndexOf(']') + 2)..]);

            Console.WriteLine();
            StartUp(root, desktop, self, work, Math.Max(runs, 5));
            return 0;
        }
        finally { TryDelete(work); }
    }

    /// <summary>
    /// The shipped frames against whole frames, in seeded screenshots compared pixel by pixel: in
    /// play, in a line clear's burst and as the game-over popup opens.
    /// </summary>
    private static void SamePictures(string desktop, string work)
    {
        var line = new List<string>();
        foreach (var frame in new[] { 1000, 1200, 3530 })
        {
            string Shot(string name, string[] extra)
            {
                var path = Path.Combine(work, $"{name}-{frame}.png");
                Game(desktop, [.. Autoplay, .. FixedStep, .. Frames(frame), .. extra, "--screenshot", path]);
                return path;
            }
            var a = Shot("shipped", []);
            var b = Shot("whole", WholeFrames);
            line.Add($"frame {frame} {Differing(a, b)}");
        }
        Console.WriteLine($"  the picture, shipped against whole frames (seeded screenshots): {string.Join(", ", line)}");
    }

    private static string Differing(string a, string b)
    {
        using var x = SkiaSharp.SKBitmap.Decode(a);
        using var y = SkiaSharp.SKBitmap.Decode(b);
        if (x is null || y is null || x.Width != y.Width || x.Height != y.Height) return "no picture to compare";
        int differing = 0, largest = 0;
        for (var j = 0; j < x.Height; j++)
            for (var i = 0; i < x.Width; i++)
            {
                var (p, q) = (x.GetPixel(i, j), y.GetPixel(i, j));
                var d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (d > 0) differing++;
                largest = Math.Max(largest, d);
            }
        return differing == 0 ? "0 pixels differ" : $"{differing} pixels differ, by up to {largest} levels";
    }

    /// <summary><c>rest [--runs 3]</c>: the at-rest part of <c>desktop</c> alone.</summary>
    public static int RunAtRest(string[] args) =>
        Alone((_, desktop, work) => AtRest(desktop, work, Program.IntArg(args, "--runs", 3)));

    /// <summary><c>startup [--runs 7]</c>: the start-up part of <c>desktop</c> alone.</summary>
    public static int RunStartUp(string[] args) =>
        Alone((root, desktop, work) => StartUp(root, desktop, typeof(DesktopBench).Assembly.Location, work, Program.IntArg(args, "--runs", 7)));

    private static int Alone(Action<string, string, string> part)
    {
        var root = RepositoryRoot();
        var desktop = Path.Combine(root, "src/Tavimo.Desktop/bin/Release/net10.0/Tavimo.dll");
        if (!File.Exists(desktop) || Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine($"needs {desktop} (dotnet build src/Tavimo.Desktop -c Release) and a DISPLAY (xvfb-run -a)");
            return 1;
        }
        var work = Path.Combine(Path.GetTempPath(), "tavimo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            part(root, desktop, work);
            return 0;
        }
        finally { TryDelete(work); }
    }

    /// <summary>CPU at rest (a saved game on the board, nobody playing) against the bot playing, both paced at 60 frames a second.</summary>
    private static void AtRest(string desktop, string work, int runs)
    {
        // At rest against animating, both paced by the window at 60 frames a second.
        var rest = Path.Combine(work, "rest");
        PrepareRestingGame(rest);
        // The window's own report gives the CPU of each block of 600 frames; the blocks after
        // the first are past the loading scene, so start-up and shut-down do not enter the
        // figure (the difference of two runs of different lengths, used before, moved by more
        // than the whole figure at rest). Ways interleaved, median of the runs.
        const int block = 600, blocks = 4;
        var restRuns = new List<double>[4];
        for (var w = 0; w < restRuns.Length; w++) restRuns[w] = [];
        string[][] ways = [["--window", Window], [.. Autoplay], ["--window", Window, .. Plain], [.. Autoplay, .. Plain]];
        for (var r = 0; r < runs; r++)
            for (var w = 0; w < ways.Length; w++)
                restRuns[w].Add(CpuPerSecond(Game(desktop, [.. ways[w], .. Frames(block * blocks), "--set", $"bench.report_frames={block}"], rest).Output));
        double restShipped = Median(restRuns[0]), playShipped = Median(restRuns[1]), restPlain = Median(restRuns[2]), playPlain = Median(restRuns[3]);
        Console.WriteLine();
        Console.WriteLine($"CPU seconds a second at 60 frames a second (frames {block + 1}-{block * blocks} of each run, median of {runs} runs)");
        Console.WriteLine($"  plain renderer: at rest {restPlain:F4}, bot playing {playPlain:F3}, rest / playing {restPlain / playPlain:F3} (runs at rest {Join(restRuns[2], "F4")}, playing {Join(restRuns[3], "F3")})");
        Console.WriteLine($"  as shipped:     at rest {restShipped:F4}, bot playing {playShipped:F3}, rest / playing {restShipped / playShipped:F3} (runs at rest {Join(restRuns[0], "F4")}, playing {Join(restRuns[1], "F3")})");
    }

    /// <summary>
    /// Process start to the screenshot of frame 1 on disk, in rounds that start each way once in
    /// turn: the plain Release builds run with <c>dotnet</c> (game and bare window), and the
    /// installable build (<c>tools/publish-linux</c>: self-contained, composite ReadyToRun) against
    /// the bare window published the same way, so each pair compares like with like.
    /// </summary>
    private static void StartUp(string root, string desktop, string self, string work, int rounds)
    {
        string[] game = ["--frames", "1", .. FixedStep, "--window", Window];
        var ways = new List<(string Name, string Program, string[] Args)>
        {
            ("desktop, plain Release (dotnet)", "dotnet", [desktop, .. game]),
            ("bare window, plain Release (dotnet)", "dotnet", [self, "bare-window"]),
        };
        var installed = PublishInstallable(root, work);
        var bare = PublishBareWindow(root, work);
        if (installed is not null && bare is not null)
        {
            ways.Add(("desktop, installable build", installed, game));
            ways.Add(("bare window, published the same way", bare, ["bare-window"]));
        }
        foreach (var (_, program, args) in ways) StartupMs(program, args, work);
        var times = ways.Select(_ => new List<double>()).ToArray();
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < ways.Count; i++) times[i].Add(StartupMs(ways[i].Program, ways[i].Args, work));

        Console.WriteLine($"process start to first drawn frame ({rounds} rounds, each way once per round in turn, after one unmeasured start of each):");
        for (var i = 0; i < ways.Count; i++)
            Console.WriteLine($"  {ways[i].Name,-38} {Median(times[i]),6:F0} ms   runs {Join(times[i])}");
        Console.WriteLine($"  ratio plain desktop / plain bare window {Median(times[0]) / Median(times[1]):F2}");
        if (ways.Count == 4)
        {
            Console.WriteLine($"  ratio installable build / bare window published the same way {Median(times[2]) / Median(times[3]):F2}");
            Console.WriteLine($"  ratio installable build / plain bare window {Median(times[2]) / Median(times[1]):F2}");
        }
    }

    /// <summary>The installable build made by <c>tools/publish-linux</c>; null (with a line) when it cannot be made.</summary>
    private static string? PublishInstallable(string root, string work)
    {
        var folder = RunTool(Path.Combine(root, "tools", "publish-linux"), [Path.Combine(work, "dist")]);
        var program = folder is null ? null : Path.Combine(folder.Trim(), "Tavimo");
        if (program is not null && File.Exists(program)) return program;
        Console.WriteLine("  (no installable build: tools/publish-linux failed; only the plain builds are compared)");
        return null;
    }

    /// <summary>This harness published as the installable build is (self-contained, composite ReadyToRun), for its bare window.</summary>
    private static string? PublishBareWindow(string root, string work)
    {
        var output = Path.Combine(work, "bare");
        var done = RunTool("dotnet", ["publish", Path.Combine(root, "bench", "Tavimo.Bench"), "-nologo", "-v", "q", "-c", "Release", "-r", "linux-x64",
            "--self-contained", "true", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-p:DebugType=none", "-o", output]);
        var program = Path.Combine(output, "Tavimo.Bench");
        if (done is not null && File.Exists(program)) return program;
        Console.WriteLine("  (the bare window could not be published; only the plain builds are compared)");
        return null;
    }

    /// <summary>Runs a build tool to its end; its standard output, or null when it failed.</summary>
    private static string? RunTool(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = error.Result;
        return p.ExitCode == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "" : null;
    }

    /// <summary>CPU seconds a second over the report's blocks after the first, paced at 60 frames a second.</summary>
    private static double CpuPerSecond(string output)
    {
        var perFrame = new List<double>();
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf("] frames ", StringComparison.Ordinal);
            if (at < 0 || line.Contains("] frames 1-", StringComparison.Ordinal)) continue;
            var colon = line.IndexOf(": ", at, StringComparison.Ordinal);
            var unit = line.IndexOf(" µs CPU a frame", at, StringComparison.Ordinal);
            if (colon > 0 && unit > colon && double.TryParse(line.AsSpan(colon + 2, unit - colon - 2), NumberStyles.Float, CultureInfo.InvariantCulture, out var us))
                perFrame.Add(us);
        }
        return perFrame.Count == 0 ? double.NaN : perFrame.Average() * 60 / 1e6;
    }

    private static string[] Frames(int n) => ["--frames", n.ToString(Inv)];

    private static double PerFrame(ChildRun longRun, ChildRun shortRun, int frames) => (longRun.Cpu - shortRun.Cpu) / frames * 1e6;

    private static string Ratios(List<double> a, List<double> b) => string.Join(" ", a.Zip(b, (x, y) => (x / y).ToString("F2", Inv)));

    private static string Join(List<double> v, string format = "F0") => string.Join(" ", v.Select(x => x.ToString(format, Inv)));

    private static string Line(string output, string prefix)
    {
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf(prefix, StringComparison.Ordinal);
            if (at >= 0) return line[(at + prefix.Length)..].Trim();
        }
        return "";
    }

    /// <summary>A data folder holding a game in progress, past the tutorial, with no advertisement to show.</summary>
    internal static void PrepareRestingGame(string dir)
    {
        Directory.CreateDirectory(dir);
        var record = GameHost.Record(bestScore: 500, score: 40,
            board: ["0......6", ".1....5.", "..2..4..", "...33...", "........", "4.......", "........", "6.....12"],
            tray: [11, 3, 20], trayColors: [1, 3, 5]);
        var json = SaveRecordJson.Write(record);
        var prefs = new System.Text.Json.Nodes.JsonObject
        {
            [GameManager.SaveKey] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json)),
            [GameManager.HashKey] = GameManager.RecordHash(json, record.bestScore),
        };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs.ToJsonString());
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ads.fill_rate\": 0}");
    }

    private sealed record ChildRun(double Cpu, long PeakKb, string Output);

    /// <summary>The desktop program in a data folder of its own (a fresh one unless given).</summary>
    private static ChildRun Game(string desktop, string[] args, string? dataDir = null)
    {
        var data = dataDir ?? Path.Combine(Path.GetTempPath(), "tavimo-bench-" + Guid.NewGuid().ToString("N"));
        var copy = dataDir is null ? data : data + "-" + Guid.NewGuid().ToString("N");
        if (dataDir is not null) CopyFolder(dataDir, copy);
        try { return Child([desktop, .. args, "--data-dir", copy]); }
        finally { TryDelete(copy); }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>Runs a .NET program to its end; its CPU seconds (user and system), peak resident set and standard output.</summary>
    private static ChildRun Child(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double cpu = 0;
        long peakKb = 0;
        // The kernel's counters vanish with the process, so they are read until it ends; the
        // last reading misses at most one polling interval of CPU.
        while (!p.HasExited)
        {
            if (ReadProc(p.Id, out var c, out var hwm))
            {
                cpu = c;
                peakKb = Math.Max(peakKb, hwm);
            }
            Thread.Sleep(5);
        }
        p.WaitForExit();
        lock (output) return new ChildRun(cpu, peakKb, output.ToString());
    }
    private static bool ReadProc(int pid, out double cpuSeconds, out long hwmKb)
    {
        cpuSeconds = 0;
        hwmKb = 0;
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the command name.
            cpuSeconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    hwmKb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Milliseconds from starting the program to its screenshot of frame 1 appearing on disk.</summary>
    private static double StartupMs(string program, string[] args, string work)
    {
        var data = Path.Combine(work, "start-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(data, "first.png");
        Directory.CreateDirectory(data);
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            foreach (var a in new[] { "--data-dir", data, "--screenshot", shot }) info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            while (!File.Exists(shot) && !p.HasExited) Thread.Sleep(1);
            var ms = clock.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            return File.Exists(shot) ? ms : double.NaN;
        }
        finally { TryDelete(data); }
    }

    /// <summary>The desktop program's Release build, when there is one and a display to run it on; else null, with a line saying what is missing.</summary>
    internal static string? DesktopUnderDisplay(string root)
    {
        var desktop = Path.Combine(root, "src/Tavimo.Desktop/bin/Release/net10.0/Tavimo.dll");
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"no desktop build at {desktop}: dotnet build src/Tavimo.Desktop -c Release");
            return null;
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("no DISPLAY: run under xvfb-run -a");
            return null;
        }
        return desktop;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavimo.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
}

/// <summary>
/// <c>bare-window --screenshot PNG</c>: a Raylib-cs window of the desktop's size and flags that
/// draws one cleared frame, saves it as the desktop program saves its screenshot, and closes:
/// the start-up reference.
/// </summary>
public static class BareWindow
{
    public static unsafe int Run(string[] args)
    {
        var shot = Program.Arg(args, "--screenshot", "");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(450, 800, "bare window");
        Raylib.SetTargetFPS(0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0x1B, 0x2A, 0x5C, 0xFF));
        Rlgl.DrawRenderBatchActive();
        if (shot.Length > 0)
        {
            var image = Raylib.LoadImageFromScreen();
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var png = Tavimo.Engine.Rendering.Png.Encode(image.Width, image.Height, rgba);
            Raylib.UnloadImage(image);
            var tmp = shot + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, shot);
        }
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
