using System.Diagnostics;
using Tavimo.Desktop.Tests.Window;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// Without a display the program ends with one line that says so and how to run under a virtual
/// one, and status 1, before the window library is touched (which would die of a segmentation fault).
/// </summary>
public sealed class NoDisplayTests
{
    public static TheoryData<string, string?, string?, string> Environments => new()
    {
        { "none", null, null, "DISPLAY is not set" },
        { "wayland only", null, "wayland-tavimo-test", "needs an X11 display" },
        { "a display nobody serves", FreeDisplay(), null, "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1(string why, string? display, string? wayland, string fault)
    {
        using var data = new TempFolder();
        var result = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            "--data-dir", data.Path, "--frames", "2");
        AssertRefused(result, fault, why);
    }

    [XvfbFact]
    public void A_display_without_OpenGL_is_refused_the_same_way()
    {
        var display = FreeDisplay();
        using var server = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -extension GLX -screen 0 640x480x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            var socket = $"/tmp/.X11-unix/X{display[1..]}";
            var waited = Stopwatch.StartNew();
            while (!File.Exists(socket) && waited.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(socket), "the virtual display did not start");

            using var data = new TempFolder();
            var result = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--data-dir", data.Path, "--frames", "2");
            AssertRefused(result, "no OpenGL", "no GLX");
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    private static void AssertRefused(DesktopProcess.Result result, string fault, string why)
    {
        Assert.True(result.ExitCode == 1, $"{why}: exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{why}: not one line\n{result.Error}");
        Assert.StartsWith("tavimo: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(fault, lines[0], StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("GLFW", result.Output + result.Error, StringComparison.Ordinal);
    }

    /// <summary>A display number no X server on this machine uses.</summary>
    private static string FreeDisplay()
    {
        for (var n = 150 + Random.Shared.Next(100); ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        }
    }

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));
}

/// <summary>A test that starts a virtual X server of its own; skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!NoDisplayTests.OnPath("Xvfb")) Skip = "Xvfb is not installed (.ci/run installs it)";
    }
}
