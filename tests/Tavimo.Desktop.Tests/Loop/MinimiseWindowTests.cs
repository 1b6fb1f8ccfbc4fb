using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tavimo.Desktop.Tests.Window;
using Xunit.Abstractions;

using Tavimo.Testing;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// The built program in a real window on a display of its own with a window manager: minimised
/// and restored, full screen toggled with F11 and Alt+Enter, Escape pressed (all by xdotool), then
/// ended with Ctrl+C. What a virtual display without a window manager cannot show.
/// </summary>
[Collection(InProcess.Name)]
public sealed class MinimiseWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    [MinimiseFact]
    public void The_real_window_goes_to_the_background_when_minimised_toggles_full_screen_and_quits_on_Ctrl_C()
    {
        using var data = new TempFolder();
        var script = Path.Combine(AppContext.BaseDirectory, "Loop", "minimise.sh");
        var steps = RunScript(script, DesktopProcess.ProgramPath, data.Path);
        // The script's steps, with the processor time the program used shown and minimised.
        output.WriteLine(steps);
        var log = File.Exists(data.File("tavimo.log")) ? File.ReadAllText(data.File("tavimo.log")) : "(no log)";
        var what = $"{steps}\n--- tavimo.log\n{log}";

        var away = Regex.Matches(log, @"the app goes to the background after frame (\d+)");
        var back = Regex.Matches(log, @"the app comes back at frame (\d+)");
        Assert.True(away.Count == 1, $"background notices: {away.Count}\n{what}");
        Assert.True(back.Count == 1, $"restore notices: {back.Count}\n{what}");
        var framesBefore = long.Parse(away[0].Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(framesBefore > 0, what);
        // The frame count did not move while the window was minimised.
        Assert.Equal(framesBefore, long.Parse(back[0].Groups[1].Value, CultureInfo.InvariantCulture));

        // The display is 1024x768; F11 and Alt+Enter each go to full screen and back, Escape leaves the window be.
        var windowed = Size(steps, "windowed");
        Assert.NotEqual("1024x768", windowed);
        Assert.Equal("1024x768", Size(steps, "after F11"));
        Assert.Equal(windowed, Size(steps, "after F11 again"));
        Assert.Equal("1024x768", Size(steps, "after Alt+Enter"));
        Assert.Equal(windowed, Size(steps, "after Alt+Enter again"));
        Assert.Equal(windowed, Size(steps, "after Escape"));

        // Ctrl+C ended it as a close would: a normal exit with the window's placement remembered.
        Assert.True(steps.Contains("exit 0", StringComparison.Ordinal), what);
        Assert.True(File.Exists(data.File(WindowPlacement.FileName)), what);
    }

    private static string Size(string steps, string when)
    {
        var m = Regex.Match(steps, $@"^step: size {Regex.Escape(when)}: (\d+x\d+)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no size {when} in\n{steps}");
        return m.Groups[1].Value;
    }

    /// <summary>Runs a bash script on a virtual display of its own (1024x768) and returns what it printed.</summary>
    internal static string RunScript(params string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1024x768x24", "bash", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the minimise script did not finish within {Timeout}");
        }
        p.WaitForExit();
        ProgramErrors.Check(string.Join(' ', args), stdout.Result, error.Result, DesktopProcess.Declared([], args));
        return stdout.Result + error.Result;
    }
}

/// <summary>Runs where the tools for a display with a window manager are installed; skipped, saying which is missing, elsewhere.</summary>
public sealed class MinimiseFactAttribute : FactAttribute
{
    private static readonly string[] Tools = ["xvfb-run", "openbox", "xdotool"];

    public MinimiseFactAttribute()
    {
        var missing = Tools.Where(t => !OnPath(t)).ToList();
        if (missing.Count > 0) Skip = $"needs {string.Join(", ", missing)} (Debian packages xvfb, openbox, xdotool)";
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
