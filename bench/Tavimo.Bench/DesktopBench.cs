using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tavimo.Engine.Logging;
using Tavimo.Game.Testing;

namespace Tavimo.Bench;

/// <summary>
/// <c>desktop [--frames 3600] [--runs 5]</c>, under a display (a virtual one: <c>xvfb-run -a</c>):
/// the desktop program with <c>--autoplay</c> against a bare Raylib-cs loop that draws as many
/// textured quads a frame as the play scene's draw list holds, both as child processes of this run,
/// uncapped (fixed step, no vertical sync). CPU per frame is the difference of two runs of
/// different lengths, so start-up and shut-down cancel out. Also: peak resident memory, and the time
/// from process start to the first drawn frame (the screenshot of frame 1 appearing on disk).
/// Needs the desktop program built in Release: <c>dotnet build src/Tavimo.Desktop -c Release</c>.
/// </summary>
public static class DesktopBench
{
    private const string Window = "450x800";

    public static int Run(string[] args)
    {
        var frames = Program.IntArg(args, "--frames", 3600);
        var runs = Program.IntArg(args, "--runs", 5);
        var short_ = frames / 6;
        var root = RepositoryRoot();
        var desktop = Path.Combine(root, "src/Tavimo.Desktop/bin/Release/net10.0/Tavimo.dll");
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"no desktop build at {desktop}: dotnet build src/Tavimo.Desktop -c Release");
            return 1;
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("no DISPLAY: run under xvfb-run -a");
            return 1;
        }
        var quads = PlayDrawCount();
        var self = typeof(DesktopBench).Assembly.Location;

        double Desktop(int n, out long peakKb)
        {
            var data = Path.Combine(Path.GetTempPath(), "tavimo-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                return Child(desktop, ["--autoplay", "--seed", "1", "--fixed-step", "0.0166667", "--frames", n.ToString(CultureInfo.InvariantCulture), "--window", Window, "--data-dir", data], out peakKb);
            }
            finally { TryDelete(data); }
        }
        double Bare(int n, out long peakKb) =>
            Child(self, ["bare-quads", "--quads", quads.ToString(CultureInfo.InvariantCulture), "--frames", n.ToString(CultureInfo.InvariantCulture)], out peakKb);

        var desktopPerFrame = new List<double>();
        var barePerFrame = new List<double>();
        long desktopPeak = 0, barePeak = 0;
        for (var r = 0; r < runs; r++)
        {
            var dLong = Desktop(frames, out var dp);
            var dShort = Desktop(short_, out _);
            var bLong = Bare(frames, out var bp);
            var bShort = Bare(short_, out _);
            desktopPerFrame.Add((dLong - dShort) / (frames - short_) * 1e6);
            barePerFrame.Add((bLong - bShort) / (frames - short_) * 1e6);
            desktopPeak = Math.Max(desktopPeak, dp);
            barePeak = Math.Max(barePeak, bp);
        }
        var startups = new List<double>();
        for (var r = 0; r < runs; r++) startups.Add(StartupMs(desktop));

        var d = Median(desktopPerFrame);
        var b = Median(barePerFrame);
        Console.WriteLine($"desktop under {Environment.GetEnvironmentVariable("DISPLAY")}, window {Window}, {runs} runs of {frames} and {short_} frames each, median of runs");
        Console.WriteLine($"                          CPU µs/frame   peak resident MB");
        Console.WriteLine($"desktop --autoplay        {d,12:F0} {desktopPeak / 1024.0,18:F1}");
        Console.WriteLine($"bare Raylib-cs, {quads,3} quads {b,10:F0} {barePeak / 1024.0,18:F1}");
        Console.WriteLine($"ratio desktop / bare: {d / b:F2}   (per run: {string.Join(" ", desktopPerFrame.Zip(barePerFrame, (x, y) => (x / y).ToString("F2", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"process start to first drawn frame: median {Median(startups):F0} ms (runs: {string.Join(" ", startups.Select(s => s.ToString("F0", CultureInfo.InvariantCulture)))})");
        return 0;
    }

    /// <summary>The mean number of draw list entries in a frame of bot play, from the headless host.</summary>
    private static int PlayDrawCount()
    {
        using var session = new BotSession(1f / 60f, 1, recordDraws: true);
        Log.RemoveSink(session.Host.Logs);
        session.PlayGames(1);
        long sum = 0;
        var n = 0;
        for (var i = 0; i < 3000; i++)
        {
            session.Step();
            sum += session.Host.LastFrame.Count;
            n++;
        }
        return (int)Math.Round(sum / (double)n);
    }

    /// <summary>Runs a .NET program to its end; returns its CPU seconds (user and system) and its peak resident set.</summary>
    private static double Child(string dll, string[] args, out long peakKb)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double cpu = 0;
        peakKb = 0;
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
        return cpu;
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

    private static double StartupMs(string desktop)
    {
        var data = Path.Combine(Path.GetTempPath(), "tavimo-bench-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(data, "first.png");
        Directory.CreateDirectory(data);
        try
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { desktop, "--frames", "1", "--fixed-step", "0.0166667", "--window", Window, "--data-dir", data, "--screenshot", shot }) info.ArgumentList.Add(a);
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

    private static string RepositoryRoot()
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
/// <c>bare-quads --quads N --frames F</c>: the reference loop, a Raylib-cs window of the desktop's
/// size that draws N textured quads a frame and nothing else, uncapped.
/// </summary>
public static class BareQuads
{
    public static int Run(string[] args)
    {
        var quads = Program.IntArg(args, "--quads", 160);
        var frames = Program.IntArg(args, "--frames", 600);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(450, 800, "bare quads");
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageColor(80, 80, Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var src = new Rectangle(0, 0, 80, 80);
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0x1B, 0x2A, 0x5C, 0xFF));
            for (var q = 0; q < quads; q++)
            {
                var x = q * 37 % 450;
                var y = q * 53 % 800;
                Raylib.DrawTexturePro(texture, src, new Rectangle(x, y, 44, 44), new Vector2(22, 22), (f + q) % 360, new Color(200, 220, 255, 230));
            }
            Raylib.EndDrawing();
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
