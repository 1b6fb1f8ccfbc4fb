using Tavimo.Desktop.Tests.Window;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>What the built program prints on a short scripted run: the sound device's outcome in at most one line, Info and above on the console (warnings on stderr), every level in the data folder's log.</summary>
public sealed class ProgramOutputTests
{
    // Where nothing could play sound the device is not even tried; tried anyway, its failure reads the same.
    [WindowTheory]
    [InlineData("audio.probe=true")]
    [InlineData("audio.probe=false")]
    public void The_log_goes_to_the_console_and_the_data_folder_and_a_missing_sound_device_is_one_line(string probe)
    {
        using var data = new TempFolder();
        var run = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--frames", "3", "--set", probe);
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

        // The console shows Info and above, warnings and errors on stderr only; the file keeps Debug too.
        Assert.DoesNotContain("[Debug]", console, StringComparison.Ordinal);
        Assert.Contains("[Debug]", file, StringComparison.Ordinal);
        Assert.DoesNotContain("[Warning]", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", run.Output, StringComparison.Ordinal);
        var warnings = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(warnings, l => Assert.Contains(l, file, StringComparison.Ordinal));
    }

    [WindowTheory]
    [InlineData("--log-level", "debug", true, true)]
    [InlineData("--log-level", "error", false, false)]
    [InlineData("--set", "log.level=debug", true, true)]
    [InlineData("--set", "log.level=warning", false, false)]
    public void The_console_level_is_chosen_by_the_command_line_or_the_setting(string option, string value, bool debugShown, bool infoShown)
    {
        using var data = new TempFolder();
        var run = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--frames", "2", option, value);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Equal(debugShown, run.Output.Contains("[Debug]", StringComparison.Ordinal));
        Assert.Equal(infoShown, run.Output.Contains("[Info] first frame shown", StringComparison.Ordinal));
        // Whatever the console shows, the file has every level.
        var file = File.ReadAllText(data.File(Program.LogFileName));
        Assert.Contains("[Debug]", file, StringComparison.Ordinal);
        Assert.Contains("[Info] first frame shown", file, StringComparison.Ordinal);
    }
}
