using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tavimo.Desktop.Tests.Loop;
using Tavimo.Platform.Ads;
using Xunit.Abstractions;

using Tavimo.Testing;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The renderer's static layer and the frames it leaves undrawn, in the built program: the cached
/// picture against every command drawn every frame, a resize, and an idle window woken by a press
/// and by the game's own timed work.
/// </summary>
public sealed class RenderCacheTests(ITestOutputHelper output)
{
    // The tolerance for "the same picture": the cached layer is drawn with the same calls into a
    // texture of the window's format and copied pixel for pixel, so nothing should differ; allow a
    // rounding step in a handful of pixels.
    private const int MaxChannelDifference = 2;
    private const double MaxDifferingShare = 0.0005;

    private static readonly string[] SavedBoard = ["0......6", ".1....5.", "..2..4..", "...33...", "........", "4.......", "........", "6.....12"];

    private static string[] Plain => ["--set", "render.cache=false", "--set", "render.skip_unchanged=false"];

    private static DesktopProcess.Result Run(string data, params string[] args)
    {
        var result = DesktopProcess.Run(["--data-dir", data, "--set", $"{LocalAdNetwork.FillRateKey}=0", .. args]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        return result;
    }

    /// <summary>How many pixels differ at all, and the largest difference of a colour channel.</summary>
    private static (int Differing, int Largest) Compare(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        int differing = 0, largest = 0;
        for (var j = 0; j < x.Height; j++)
        {
            for (var i = 0; i < x.Width; i++)
            {
                var p = x.GetPixel(i, j);
                var q = y.GetPixel(i, j);
                var d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (d > 0) differing++;
                largest = Math.Max(largest, d);
            }
        }
        return (differing, largest);
    }

    private static void AssertSamePicture(string cached, string plain)
    {
        var (differing, largest) = Compare(cached, plain);
        using var bitmap = SKBitmap.Decode(cached);
        var share = differing / (double)(bitmap.Width * bitmap.Height);
        Assert.True(largest <= MaxChannelDifference && share <= MaxDifferingShare,
            $"{differing} pixels ({share:P3}) differ between {cached} and {plain}, by up to {largest} levels");
    }

    private static int Count(string log, string pattern) => Regex.Matches(log, pattern).Count;

    [WindowTheory]
    [InlineData(450, 800, 600, false)]
    [InlineData(800, 800, 900, false)]
    // With the picture kept between frames and only what changed drawn again (off by default:
    // slower on the software renderer).
    [InlineData(450, 800, 600, true)]
    public void The_cached_layers_give_the_picture_of_every_command_drawn(int width, int height, int frames, bool keptPicture)
    {
        using var data = new TempFolder();
        string[] args = ["--autoplay", "--seed", "1", "--fixed-step", "0.0166667", "--window", $"{width}x{height}", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--set", $"render.redraw_changed={(keptPicture ? "true" : "false")}"];
        var cached = Run(Path.Combine(data.Path, "cached"), [.. args, "--screenshot", data.File("cached.png")]);
        var plain = Run(Path.Combine(data.Path, "plain"), [.. args, .. Plain, "--screenshot", data.File("plain.png")]);
        AssertSamePicture(data.File("cached.png"), data.File("plain.png"));

        // The layer was in use: it was built, and the frames drew fewer quads than the plain renderer's.
        var stats = new Regex(@"render: (\d+) frames drawn, (\d+) unchanged frames not drawn, (\d+) static layer builds; per drawn frame ([\d.]+) quads");
        var c = stats.Match(cached.Output);
        var p = stats.Match(plain.Output);
        Assert.True(c.Success && p.Success, $"no render summary\n{cached.Output}\n{plain.Output}");
        Assert.True(int.Parse(c.Groups[3].Value, CultureInfo.InvariantCulture) > 0, c.Value);
        Assert.Equal("0", p.Groups[3].Value);
        Assert.True(double.Parse(c.Groups[4].Value, CultureInfo.InvariantCulture) < 0.8 * double.Parse(p.Groups[4].Value, CultureInfo.InvariantCulture), $"{c.Value}\n{p.Value}");
        // Every frame still counts, drawn or not.
        Assert.Equal(frames, int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture));
        // With the picture kept, only what changed was drawn again: far less than the window a frame.
        var kept = Regex.Match(cached.Output, @"kept frame: ([\d.]+) window areas drawn again");
        Assert.True(kept.Success, cached.Output);
        var again = double.Parse(kept.Groups[1].Value, CultureInfo.InvariantCulture);
        if (keptPicture) Assert.True(again > 0 && again < 0.9, kept.Value);
        else Assert.Equal(0, again);
    }

    [WindowFact]
    public void Every_frame_drawn_in_the_boxes_that_changed_is_the_whole_frame()
    {
        // A minute of play with a game over: each frame drawn in boxes is read back, drawn whole
        // and read again; a pixel more than a level apart (or many a level apart) is an error
        // line, which fails the run.
        using var data = new TempFolder();
        string[] args = ["--autoplay", "--seed", "1", "--fixed-step", "0.0166667", "--window", "450x800", "--frames", "3600"];
        var changed = Run(Path.Combine(data.Path, "changed"), [.. args, "--set", "render.check_changed=1"]);
        // This display keeps the back buffer (frames are shown by a copy), and most frames drew
        // only the boxes that changed.
        var summary = Regex.Match(changed.Output, @"only what changed drawn into the window: (\d+) frames in boxes, (\d+) whole");
        Assert.True(summary.Success, changed.Output);
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) > 2 * int.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture), summary.Value);

        // The picture as the popup opens, against whole frames all along.
        string[] popup = [.. args[..^1], "3530"];
        Run(Path.Combine(data.Path, "boxes"), [.. popup, "--screenshot", data.File("boxes.png")]);
        Run(Path.Combine(data.Path, "whole"), [.. popup, "--set", "render.back_buffer=false", "--screenshot", data.File("whole.png")]);
        var (differing, largest) = Compare(data.File("boxes.png"), data.File("whole.png"));
        Assert.True(largest <= 1 && differing <= 450 * 800 * MaxDifferingShare, $"{differing} pixels differ by up to {largest} levels");
    }

    // Taller, shorter, wider: the driver sees a window's new size only at a swap, so a frame drawn
    // before it looked again would show the picture shifted or a strip of black until the next
    // frame drawn whole.
    [WindowTheory]
    [InlineData(450, 880)]
    [InlineData(450, 700)]
    [InlineData(600, 800)]
    public void A_window_resized_at_rest_shows_its_new_picture_at_once(int width, int height)
    {
        using var data = new TempFolder();
        PreparedGame.Store(data.Path, PreparedGame.Record(SavedBoard, [11, 3, 20], [1, 3, 5]));
        // At rest from the fourth second; the script resizes a second after the first picture, and
        // the program's own picture (its back buffer) comes three seconds after that.
        File.WriteAllText(data.File("play.txt"), $"""
            wait 4
            screenshot {data.File("before.png")}
            wait 4
            screenshot {data.File("after.png")}
            wait 1
            quit
            """);
        var grab = data.File("window.png");
        var steps = RunScript([Path.Combine(AppContext.BaseDirectory, "Window", "resized.sh"), DesktopProcess.ProgramPath, data.Path,
            width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), grab,
            "--window", "450x800", "--set", $"{LocalAdNetwork.FillRateKey}=0", "--play", data.File("play.txt")]);
        Assert.True(steps.Contains("exit 0", StringComparison.Ordinal) && File.Exists(grab), steps);
        using (var after = SKBitmap.Decode(data.File("after.png"))) Assert.Equal((width, height), (after.Width, after.Height));
        // What the window showed 0.6 s after the resize is the picture it settled into.
        AssertSamePicture(grab, data.File("after.png"));
    }

    [WindowFact]
    public void A_timed_drop_wakes_a_window_at_rest_and_plays_out()
    {
        using var data = new TempFolder();
        PreparedGame.Store(data.Path, PreparedGame.Record(SavedBoard, [11, 3, 20], [1, 3, 5]));
        // Real time, paced by the window: after the loading scene the board stands still for about
        // two seconds, then the script's timed drag runs (a routine whose wait falls due) and the
        // piece is put down.
        File.WriteAllText(data.File("play.txt"), $"""
            wait 5
            drag 1 4 4
            wait 1
            screenshot {data.File("after.png")}
            quit
            """);
        var result = Run(data.Path, "--window", "450x800", "--play", data.File("play.txt"));
        var log = File.ReadAllText(data.File(Program.LogFileName));

        var wakes = Regex.Matches(log, @"render: the picture changes after (\d+) unchanged frames");
        Assert.True(wakes.Count > 0 && wakes.Max(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)) >= 90, $"the board never stood still for 1.5 s\n{log}");
        var summary = Regex.Match(result.Output, @"(\d+) unchanged frames not drawn");
        Assert.True(summary.Success && int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) >= 60, result.Output);

        var saved = PreparedGame.Load(data.Path);
        Assert.NotEqual(SavedBoard, PreparedGame.BoardRows(saved));
        using var after = SKBitmap.Decode(data.File("after.png"));
        Assert.Equal(PreparedGame.BoardRows(saved), BoardPicture.ReadBoard(after));
    }

    [MinimiseFact]
    public void An_idle_window_wakes_for_a_press_and_a_resize_rebuilds_the_layer_with_the_same_picture()
    {
        using var data = new TempFolder();
        PreparedGame.Store(data.Path, PreparedGame.Record(SavedBoard, [11, 3, 20], [1, 3, 5]));
        var piece = BoardPicture.TrayCell(0, 2, 2, 450, 800);
        var shot = data.File("resized.png");
        var steps = IdleScript(data.Path, piece, ["--screenshot", shot]);
        output.WriteLine(steps);
        var logLines = File.Exists(data.File(Program.LogFileName)) ? File.ReadAllLines(data.File(Program.LogFileName)) : [];
        var what = $"{steps}\n--- tavimo.log\n{string.Join('\n', logLines)}";
        Assert.True(steps.Contains("exit 0", StringComparison.Ordinal), what);

        int Step(string name) => int.Parse(Regex.Match(steps, $@"step: log lines before the {name}: (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var press = Step("press");
        var resize = Step("resize");
        // The press lifted the piece: the picture changed after the board had stood still.
        var woke = logLines.Skip(press).Take(resize - press).Select(l => Regex.Match(l, @"the picture changes after (\d+) unchanged frames")).FirstOrDefault(m => m.Success);
        Assert.True(woke is not null && int.Parse(woke.Groups[1].Value, CultureInfo.InvariantCulture) >= 60, $"no wake after the press\n{what}");
        // The layer texture was made for the first size and again for the new one.
        Assert.Contains(logLines.Take(press), l => l.Contains("render: static layer texture 450x800", StringComparison.Ordinal));
        Assert.Contains(logLines.Skip(resize), l => l.Contains("render: static layer texture 600x900", StringComparison.Ordinal));

        // After the resize, the picture is the one the plain renderer draws under the same script.
        using (var resized = SKBitmap.Decode(shot)) Assert.Equal((600, 900), (resized.Width, resized.Height));
        using var plainData = new TempFolder();
        PreparedGame.Store(plainData.Path, PreparedGame.Record(SavedBoard, [11, 3, 20], [1, 3, 5]));
        var plainShot = plainData.File("plain.png");
        var plainSteps = IdleScript(plainData.Path, piece, [.. Plain, "--screenshot", plainShot]);
        Assert.True(plainSteps.Contains("exit 0", StringComparison.Ordinal), plainSteps);
        AssertSamePicture(shot, plainShot);
    }

    /// <summary>Runs idle.sh: the program at rest, a press and release on <paramref name="at"/>, then a resize to 600x900.</summary>
    private static string IdleScript(string data, SKRect at, string[] extra) =>
        RunScript([Path.Combine(AppContext.BaseDirectory, "Window", "idle.sh"), DesktopProcess.ProgramPath, data,
            ((int)at.MidX).ToString(CultureInfo.InvariantCulture), ((int)at.MidY).ToString(CultureInfo.InvariantCulture), "600", "900",
            "--window", "450x800", "--set", $"{LocalAdNetwork.FillRateKey}=0", "--frames", "720", .. extra]);

    private static string RunScript(params string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1024x1024x24", "bash", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the idle script did not finish within 3 minutes");
        }
        p.WaitForExit();
        ProgramErrors.Check(string.Join(' ', args), stdout.Result, error.Result, DesktopProcess.Declared([], args));
        return stdout.Result + error.Result;
    }
}
