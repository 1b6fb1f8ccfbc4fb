using System.Text.Json;
using SkiaSharp;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The whole game without the mouse, in the real window: from a first start (the tutorial) to the
/// second game over by the keys alone, through the advertisements, the game-over popup, the quit
/// dialog, the best scores, the options and the rating dialog; and the same focus and play by the
/// game pad's path (there is no pad on the virtual display, so the script feeds what a pad feeds).
/// </summary>
public sealed class KeysEverywhereWindowTests
{
    private static string Repeat(string command, int times) => string.Concat(Enumerable.Repeat(command + "\n", times));

    private static DesktopProcess.Result Play(TempFolder data, string script, params string[] extra)
    {
        File.WriteAllText(data.File("play.txt"), script);
        // A portrait window unless the test asks for another.
        string[] window = extra.Contains("--window") ? [] : ["--window", "450x800"];
        string[] args =
        [
            "--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", "3", .. window,
            "--set", "ads.close_delay=1", "--play", data.File("play.txt"), .. extra,
        ];
        var result = DesktopProcess.Run(args);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        return result;
    }

    // The focus moves, in order, as the log names them.
    private static List<string> Focused(string log) =>
        log.Split('\n').Where(l => l.Contains("[Debug] focus: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("focus: ", StringComparison.Ordinal) + 7)..].Trim()).ToList();

    // The middle of a screenshot is the light panel of a popup or dialog, or the dark dimmed game.
    private static float Brightness(string png, float x = 0.5f, float y = 0.5f)
    {
        using var b = SKBitmap.Decode(png);
        var c = b.GetPixel((int)(b.Width * x), (int)(b.Height * y));
        return (c.Red + c.Green + c.Blue) / 3f;
    }

    [WindowFact]
    public void From_a_first_start_to_the_second_game_over_with_the_keys_alone()
    {
        using var data = new TempFolder();
        // Every game over asks for an interstitial and, from the second on, the rating dialog.
        File.WriteAllText(data.File("remote_config.json"), """{"return_number": "0", "replay_number": "1", "show_fullscreen_after": "0"}""");
        var shots = data.Path + "/";
        var result = Play(data, $"""
            wait 3
            # The tutorial: Tab picks the step's piece onto the step's square, Enter drops it.
            key tab
            wait 0.4
            screenshot {shots}tutorial.png
            key enter
            wait 1.6
            key tab
            wait 0.4
            key enter
            wait 1.6
            key tab
            wait 0.4
            key enter
            wait 2.5
            keys-play
            # The interstitial: Escape does nothing while its countdown runs, then closes it.
            await AdFullScreen 10
            key escape
            wait 0.2
            screenshot {shots}ad-countdown.png
            await AdCloseButton 5
            wait 0.3
            screenshot {shots}ad-close.png
            key escape
            wait 1
            screenshot {shots}popup.png
            # Escape on the popup: the quit dialog, a second Escape does nothing, Enter is its No.
            key escape
            wait 0.5
            key escape
            wait 0.3
            screenshot {shots}quit.png
            key enter
            wait 0.5
            {Repeat("key right", 4)}key enter
            wait 0.6
            screenshot {shots}leaderboard.png
            key escape
            wait 0.5
            # The options: the sound off, then down to the mouse lift, one step up.
            key o
            wait 0.5
            key enter
            {Repeat("key down", 4)}key enter
            wait 0.3
            screenshot {shots}options.png
            key escape
            wait 0.5
            {Repeat("key left", 4)}key enter
            wait 1.5
            keys-play
            # The second game over brings the rating dialog; Escape is its close.
            await RatePopup 10
            wait 0.5
            screenshot {shots}rating.png
            key escape
            await AdCloseButton 8
            wait 0.3
            key escape
            wait 1.5
            screenshot {shots}popup-again.png
            quit
            """);

        var log = File.ReadAllText(data.File(Program.LogFileName));
        Assert.Contains("CloseTut", log, StringComparison.Ordinal);
        Assert.Equal(2, log.Split("Thua cuoc").Length - 1);
        Assert.Contains("the keys played", result.Output, StringComparison.Ordinal);
        // Escape under the countdown left the advertisement up; its close button came after.
        Assert.Contains("AdFullScreen is on the screen", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("no AdCloseButton came", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("no RatePopup came", result.Output, StringComparison.Ordinal);

        var focused = Focused(log);
        Assert.Contains("NoButton", focused);
        // Play, then along the popup's row of buttons to the best scores; back left to Play.
        var toBest = focused.IndexOf("LeaderboardButton");
        Assert.True(toBest > 0, string.Join(", ", focused));
        Assert.Equal("MouseLiftRow", focused[focused.IndexOf("SoundRow") + 4]);
        Assert.Equal("PlayButton", focused[focused.LastIndexOf("LeaderboardButton") + 4]);

        // The options were kept in the file at once, with the maker's other keys as they were.
        using var settings = JsonDocument.Parse(File.ReadAllText(data.File("settings.json")));
        Assert.Equal(0.5, settings.RootElement.GetProperty("input.mouse_lift").GetDouble());

        // The screens as a player sees them: a light dialog in the middle where one is open.
        Assert.True(Brightness(data.File("quit.png")) > 150f);
        Assert.True(Brightness(data.File("leaderboard.png")) > 150f);
        Assert.True(Brightness(data.File("options.png")) > 150f);
        Assert.True(Brightness(data.File("rating.png")) > 150f);
        Assert.True(Brightness(data.File("ad-countdown.png"), 0.15f, 0.5f) > 150f, "the advertisement closed under its countdown");
    }

    [WindowFact]
    public void The_pad_moves_the_focus_picks_moves_and_drops_a_piece_and_B_opens_the_pause_menu()
    {
        using var data = new TempFolder();
        string[] board = ["........", "........", "........", "........", "........", "........", "........", "........"];
        PreparedGame.Store(data.Path, PreparedGame.Record(board, [0, 0, 0], [2, 4, 1]));
        var shot = data.File("pad.png");
        var menu = data.File("menu.png");
        Play(data, $"""
            wait 3
            pad right
            pad a
            wait 0.3
            pad down
            pad down
            pad a
            wait 0.6
            screenshot {shot}
            pad b
            wait 0.5
            screenshot {menu}
            quit
            """, "--set", "ads.fill_rate=0");

        var log = File.ReadAllText(data.File(Program.LogFileName));
        Assert.Contains("focus: ", log, StringComparison.Ordinal);
        using var picture = SKBitmap.Decode(shot);
        var rows = BoardPicture.ReadBoard(picture);
        // The single cell went from its start square two rows down.
        var filled = Enumerable.Range(0, 8).SelectMany(y => Enumerable.Range(0, 8).Where(x => rows[y][x] != '.').Select(x => (x, y))).ToList();
        Assert.Single(filled);
        Assert.Equal(5, filled[0].y);
        Assert.True(Brightness(menu, 0.08f, 0.2f) > 100f, "no pause menu");
    }

    [WindowFact]
    public void The_options_reset_the_window_to_its_first_start_size()
    {
        using var data = new TempFolder();
        Play(data, $"""
            wait 3
            tap SkipTutorial
            wait 1.5
            key o
            wait 0.5
            {Repeat("key down", 6)}key enter
            wait 1
            quit
            """, "--window", "700x700");

        Assert.Contains("options: WindowSize", File.ReadAllText(data.File(Program.LogFileName)), StringComparison.Ordinal);
        // The window was kept as it was left: no longer the square asked for, a first start's 9:16.
        using var placement = JsonDocument.Parse(File.ReadAllText(data.File("window.json")));
        var width = placement.RootElement.GetProperty("width").GetInt32();
        var height = placement.RootElement.GetProperty("height").GetInt32();
        Assert.NotEqual((700, 700), (width, height));
        Assert.Equal(9.0 / 16.0, (double)width / height, 2);
    }
}
