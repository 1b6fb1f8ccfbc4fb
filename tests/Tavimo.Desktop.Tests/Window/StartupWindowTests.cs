using System.Globalization;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The game boots on a thread of its own while the window opens; with <c>--set start.overlap=false</c>
/// the window opens first and the game boots after it on the window's thread. Both orders must
/// give the same program: the same first frame, the same frames and saved game after a scripted
/// game, and the same way out when the start cannot go on.
/// </summary>
public sealed class StartupWindowTests
{
    private static readonly string[] Sequential = ["--set", "start.overlap=false"];

    [XvfbTheory]
    // No remembered window: the boot runs before the window's size is known, at the default size, and the first frame is at the size chosen for the screen.
    [InlineData(null)]
    // A remembered size the screen cannot hold: the boot's guess is the remembered size, the window a smaller one.
    [InlineData("{\"width\": 1600, \"height\": 1600, \"x\": 10, \"y\": 10}")]
    public void Both_start_orders_draw_the_same_frames_and_save_the_same_game(string? remembered)
    {
        using var screen = new VirtualDisplay("1024x768x24");
        var overlapped = Play(screen, remembered, []);
        var sequential = Play(screen, remembered, Sequential);

        Assert.True(overlapped.First.AsSpan().SequenceEqual(sequential.First), "the first frames differ");
        Assert.True(overlapped.Last.AsSpan().SequenceEqual(sequential.Last), "the last frames of the script differ");
        Assert.True(overlapped.Prefs.AsSpan().SequenceEqual(sequential.Prefs),
            $"the saved games differ:\n{System.Text.Encoding.UTF8.GetString(overlapped.Prefs)}\n---\n{System.Text.Encoding.UTF8.GetString(sequential.Prefs)}");
    }

    /// <summary>The first frame of one start, and the last frame and saved store of a scripted game from a second one.</summary>
    private static (byte[] First, byte[] Last, byte[] Prefs) Play(VirtualDisplay screen, string? remembered, string[] order)
    {
        using var first = new TempFolder();
        using var game = new TempFolder();
        foreach (var data in new[] { first, game })
            if (remembered is not null) File.WriteAllText(data.File(WindowPlacement.FileName), remembered);

        var firstShot = first.File("first.png");
        var run = DesktopProcess.RunWith(screen.Environment, [.. order, "--data-dir", first.Path, "--fixed-step", "0.016666", "--seed", "3", "--frames", "1", "--screenshot", firstShot]);
        Assert.True(run.ExitCode == 0 && File.Exists(firstShot), $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");

        var lastShot = game.File("last.png");
        File.WriteAllText(game.File("play.txt"), $"""
            drag 0 0 0
            drag 1 3 3
            wait 1
            drag 2 7 7
            wait 2
            screenshot {lastShot}
            quit
            """);
        run = DesktopProcess.RunWith(screen.Environment, [.. order, "--data-dir", game.Path, "--fixed-step", "0.016666", "--seed", "3", "--play", game.File("play.txt")]);
        Assert.True(run.ExitCode == 0 && File.Exists(lastShot), $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        return (File.ReadAllBytes(firstShot), File.ReadAllBytes(lastShot), File.ReadAllBytes(game.File("prefs.json")));
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_data_folder_that_cannot_be_made_ends_the_start_with_one_line_and_status_1(bool overlap)
    {
        using var parent = new TempFolder();
        // A file where the folder's parent should be.
        File.WriteAllText(parent.File("taken"), "");
        var dataDir = Path.Combine(parent.File("taken"), "data");
        var result = DesktopProcess.Run("--data-dir", dataDir, "--frames", "2", "--set", $"start.overlap={overlap.ToString(CultureInfo.InvariantCulture).ToLowerInvariant()}");

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].StartsWith($"tavimo: cannot use the data folder {dataDir}", StringComparison.Ordinal), result.Error);
        Assert.Equal("", result.Output);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_log_file_that_cannot_be_opened_is_a_warning_on_the_console_and_the_game_starts(bool overlap)
    {
        using var data = new TempFolder();
        // A folder where the log file should be.
        Directory.CreateDirectory(data.File(Program.LogFileName));
        var result = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--frames", "2", "--set", $"start.overlap={overlap.ToString(CultureInfo.InvariantCulture).ToLowerInvariant()}");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains($"[Warning] no log file in {data.Path}", result.Error, StringComparison.Ordinal);
        Assert.Contains("[Info] first frame shown", result.Output, StringComparison.Ordinal);
        // The lines of the boot thread come before the window's, whole and in order.
        var output = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var starting = Array.FindIndex(output, l => l.StartsWith("[Info] Tavimo ", StringComparison.Ordinal) && l.Contains(" starting; data folder ", StringComparison.Ordinal));
        var window = Array.FindIndex(output, l => l.StartsWith("[Info] window: ", StringComparison.Ordinal));
        var shown = Array.FindIndex(output, l => l == "[Info] first frame shown");
        Assert.True(starting == 0 && window > starting && shown > window, result.Output);
    }
}
