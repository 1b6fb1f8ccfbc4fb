/*
 * Starts the built program as a child process under displays it cannot use and checks how it
 * refuses. The environments range from no display at all, through a server without GLX, to one
 * that offers GLX but not the needed context. Every case ends in AssertRefused, so all refusals
 * keep the same form and differ only in the fault they name.
 */
using Tavimo.Desktop.Tests.Window;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// Without a display the program ends with one line that says so and how to run under a virtual
/// one, and status 1, before the window library is touched (which would die of a segmentation fault).
/// </summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// Each row holds a label for failure messages, DISPLAY, WAYLAND_DISPLAY and the text the
    /// refusal must contain; null means the variable is not set.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Environments => new()
    {
        { "none", null, null, "DISPLAY is not set" },
        { "wayland only", null, "wayland-tavimo-test", "needs an X11 display" },
        { "a display nobody serves", VirtualDisplay.UnservedName(), null, "cannot be opened" },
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
        // The server argument switches GLX off, so the display opens normally and only a check for
        // OpenGL itself can refuse it.
        using var server = new VirtualDisplay("640x480x24", "-extension", "GLX");
        using var data = new TempFolder();
        var result = DesktopProcess.RunWith(server.Environment, "--data-dir", data.Path, "--frames", "2");
        AssertRefused(result, "no OpenGL", "no GLX");
    }

    [XvfbFact]
    public void A_display_that_refuses_the_OpenGL_context_is_refused_the_same_way()
    {
        using var server = new VirtualDisplay("640x480x24");
        using var data = new TempFolder();
        // Mesa's software renderer held to OpenGL 2.1: GLX is there, the 3.3 context is not.
        var environment = new Dictionary<string, string?>(server.Environment) { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" };
        var result = DesktopProcess.RunWith(environment, "--data-dir", data.Path, "--frames", "2");
        AssertRefused(result, "refuses the OpenGL 3.3 context", "GL 2.1");
    }

    private static void AssertRefused(DesktopProcess.Result result, string fault, string why)
    {
        Assert.True(result.ExitCode == 1, $"{why}: exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        // Empty entries are dropped so that the closing newline does not count as a second line.
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{why}: not one line\n{result.Error}");
        Assert.StartsWith("tavimo: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(fault, lines[0], StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", lines[0], StringComparison.Ordinal);
        // The library's name in either stream would mean its own error reached the user beside the
        // program's line.
        Assert.DoesNotContain("GLFW", result.Output + result.Error, StringComparison.Ordinal);
    }
}
