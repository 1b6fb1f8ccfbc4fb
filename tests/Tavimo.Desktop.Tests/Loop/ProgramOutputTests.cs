using Tavimo.Desktop.Tests.Window;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>What the built program prints on a short scripted run: the sound device's outcome in at most one line, and the log in the data folder as well as on the console.</summary>
public sealed class ProgramOutputTests
{
    [WindowFact]
    public void The_log_goes_to_the_console_and_the_data_folder_and_a_missing_sound_device_is_one_line()
    {
        using var data = new TempFolder();
        var run = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--frames", "3");
        var console = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, console);

        // Neither ALSA's nor raylib's own complaints about a missing device reach the console.
        Assert.DoesNotContain("ALSA lib", console, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", console, StringComparison.Ordinal);
        Assert.True(console.Split('\n').Count(l => l.Contains("audio device", StringComparison.Ordinal)) <= 1, console);

        var file = File.ReadAllText(data.File(Program.LogFileName));
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("[Info] ", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, l => l.Contains("starting; data folder", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("stopping after 3 frames", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.Contains(l, file, StringComparison.Ordinal));
    }
}
