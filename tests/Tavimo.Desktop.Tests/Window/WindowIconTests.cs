/*
 * Starts the program on a private X server and reads the icon back from outside, through the same
 * window property a window manager uses. The program runs on a background task while the test
 * polls with xdotool for the window and with xprop for its icon. Once the program has exited, the
 * printed numbers are walked as one flat list and each picture is checked for shape and opacity.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>The open window carries the painted icon in the sizes a window manager picks from (its _NET_WM_ICON property).</summary>
public sealed class WindowIconTests
{
    [XvfbFact]
    public void The_window_has_the_painted_icon_in_three_sizes()
    {
        if (!VirtualDisplay.OnPath("xdotool") || !VirtualDisplay.OnPath("xprop")) Assert.Fail("xdotool and xprop are needed (.ci/run installs them)");
        using var screen = new VirtualDisplay("800x600x24");
        using var data = new TempFolder();
        // Real time at 60 frames a second: a few seconds of an open window to look at.
        var run = Task.Run(() => DesktopProcess.RunWith(screen.Environment, "--data-dir", data.Path, "--frames", "240"));

        string? property = null;
        var waited = Stopwatch.StartNew();
        // The window may not be open yet, or may have no icon yet, so both lookups are retried. An
        // early exit of the program also ends the loop, and its output then goes into the failure
        // message.
        while (property is null && !run.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(200);
            var id = Tool(screen, "xdotool", "search", "--name", "^Tavimo$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is null) continue;
            // Every value, comma-separated (xprop would otherwise draw the icon in text).
            var answer = Tool(screen, "xprop", "-len", "1000000", "-id", id.Trim(), "-f", "_NET_WM_ICON", "32c", "=$0+\n", "_NET_WM_ICON");
            if (answer.Contains('=', StringComparison.Ordinal)) property = answer;
        }
        var result = run.Result;
        Assert.True(property is not null, $"no window with an icon appeared\n{result.Output}\n{result.Error}");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");

        // width, height, then width x height ARGB pixels, for each size in turn.
        var values = property[(property.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => ulong.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        // Each picture takes 2 + w * h values: the 256 px one fills 65538, and the next width
        // follows directly. A list cut short makes AsSpan throw.
        for (var at = 0; at + 1 < values.Length;)
        {
            int w = (int)values[at], h = (int)values[at + 1];
            Assert.Equal(w, h);
            var pixels = values.AsSpan(at + 2, w * h);
            var centre = pixels[(h / 2) * w + w / 2];
            // The top byte of an ARGB value is its opacity, 255 being solid.
            Assert.True(centre >> 24 == 255, $"the {w} px icon is not solid in the middle");
            Assert.True(pixels[0] >> 24 < 40, $"the {w} px icon's corner is not clear");
            sizes.Add(w);
            at += 2 + w * h;
        }
        Assert.Equal([256, 64, 32], sizes);
    }

    private static string Tool(VirtualDisplay screen, string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = screen.Name;
        using var p = Process.Start(start)!;
        // Both streams are drained while the tool runs, since a full pipe would block it.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit(10_000);
        return output.Result;
    }
}
