using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Flow;

/// <summary>
/// The statistics and the daily challenge in the built program: scripted games counted in the
/// statistics file and shown on its screen, the daily deal the same on one date and another on
/// another, and the normal game kept aside while the daily one is played. Set TAVIMO_KEEP_SHOTS to
/// a folder to keep the pictures.
/// </summary>
public sealed class StatisticsDailyWindowTests
{
    private const int Single = 0;
    private const int FourSquare = 11;

    // Row 0 lacks only its first square; below, a checkerboard, where no 2 x 2 square ever fits.
    private static readonly string[] OneLine =
    [
        ".1111111", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1",
        "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1",
    ];

    // Row 0 and column 0 lack only their shared corner: one cell there clears both.
    private static readonly string[] TwoLines =
    [
        ".1111111", "11.1.1.1", "1.1.1.1.", "11.1.1.1",
        "1.1.1.1.", "11.1.1.1", "1.1.1.1.", "11.1.1.1",
    ];

    private static readonly string[] Checkerboard = FlowWindowTests.Checkerboard;
    private static readonly string[] SomeGame = FlowWindowTests.SomeGame;

    // Escape opens the pause menu; its Home button opens the home screen.
    private const string GoHome = "wait 2.4\nkey escape\nwait 0.6\ntap HomeButton\nwait 2.5\n";

    private static DesktopProcess.Result Run(TempFolder data, DataSaveModule? record, string script, params string[] settings)
    {
        if (record is not null) PreparedGame.Store(data.Path, record);
        File.WriteAllText(data.File("play.txt"), script + "quit\n");
        var args = new List<string>
        {
            "--data-dir", data.Path, "--window", "450x800", "--fixed-step", "0.016666", "--seed", "3",
            "--set", $"{LocalAdNetwork.FillRateKey}=0", "--log-level", "debug", "--play", data.File("play.txt"),
        };
        foreach (var s in settings) args.AddRange(["--set", s]);
        var result = DesktopProcess.Run([.. args]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.DoesNotContain("[Error] ", result.Output.Replace("[Error] app open ad failed", "", StringComparison.Ordinal).Replace("[Error] interstitial", "", StringComparison.Ordinal), StringComparison.Ordinal);
        return result;
    }

    private static void Keep(string shot, string name)
    {
        Assert.True(File.Exists(shot), $"no screenshot {shot}");
        if (Environment.GetEnvironmentVariable("TAVIMO_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        }
    }

    private static JsonObject Prefs(string dataDir) => JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!.AsObject();

    /// <summary>The daily game the program left in the store, checked against its hash.</summary>
    private static DataSaveModule DailyRecord(JsonObject prefs)
    {
        var stored = prefs[DailyChallenge.SaveKey]?.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(stored), "prefs.json holds no daily game");
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(stored!));
        Assert.True(SaveRecordJson.TryRead(json, out var record), $"the daily game is not a record: {json}");
        Assert.Equal(GameManager.RecordHash(json, record.bestScore), prefs[DailyChallenge.HashKey]?.GetValue<string>());
        return record;
    }

    private static int Int(JsonObject o, string key) => o[key]!.GetValue<int>();

    [WindowFact]
    public void Three_scripted_games_are_counted_in_the_file_and_on_the_screen()
    {
        using var data = new TempFolder();
        // One line at once, on the first day.
        Run(data, GameHost.Record(bestScore: 100, score: 100, board: OneLine, tray: [Single, FourSquare, -1]), "wait 2.4\ndrag 0 0 0\nwait 4\n");
        // Two lines at once, the same day.
        Run(data, GameHost.Record(bestScore: 100, score: 40, board: TwoLines, tray: [Single, FourSquare, -1]), "wait 2.4\ndrag 0 0 0\nwait 4\n");
        // Two drops and no line, the next day; then the popup's statistics button.
        var shot = data.File("stats.png");
        var last = Run(data, GameHost.Record(bestScore: 100, score: 7, board: Checkerboard, tray: [Single, Single, FourSquare]),
            $"wait 2.4\ndrag 0 1 0\nwait 1\ndrag 1 3 0\nwait 4.5\ntap StatisticsButton\nwait 1\nscreenshot {shot}\n",
            "clock.start=2026-01-02");
        Keep(shot, "statistics_after_three_games");

        var stats = JsonNode.Parse(File.ReadAllText(data.File(Statistics.FileName)))!.AsObject();
        Assert.Equal(3, Int(stats, "games"));
        Assert.Equal(111 + 71 + 9, Int(stats, "total_score"));
        Assert.Equal(111, Int(stats, "best_score"));
        Assert.Equal(3, Int(stats, "lines"));
        Assert.Equal([1, 1, 0, 0, 0, 0], stats["clears_at_once"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(2, Int(stats, "longest_game_drops"));
        Assert.Equal(2, Int(stats, "day_run"));
        Assert.Equal("2026-01-02", stats["last_day_played"]!.GetValue<string>());

        // The screen shows the same figures: the average of 111, 71 and 9 is 63.7.
        Assert.Contains("statistics shown: games_played 3 | average_score 64 | best_score 111 | lines_cleared 3 | longest_game 2 drops | days_in_a_row 2 | todays_best 0 | daily_days_in_a_row 0 | at_once 1 1 0 0 0 0", last.Output, StringComparison.Ordinal);
        using var bitmap = SKBitmap.Decode(shot);
        // The light panel covers the middle of the screen.
        var middle = BoardPicture.MeanColour(bitmap, SKRect.Create(120, 380, 40, 40), keep: 1f);
        Assert.True(middle.X + middle.Y + middle.Z > 600, $"no statistics panel: {middle}");
    }

    [WindowFact]
    public void The_bots_games_are_not_counted()
    {
        using var data = new TempFolder();
        var result = DesktopProcess.Run("--data-dir", data.Path, "--window", "450x800", "--fixed-step", "0.016666", "--seed", "3",
            "--set", $"{LocalAdNetwork.FillRateKey}=0", "--autoplay", "--frames", "5000");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        // The bot finished games (the best scores hold them), and the statistics know none of them.
        Assert.True(File.Exists(data.File("scores.json")), $"the bot finished no game\n{result.Output}");
        Assert.False(File.Exists(data.File(Statistics.FileName)), File.Exists(data.File(Statistics.FileName)) ? File.ReadAllText(data.File(Statistics.FileName)) : "");
    }

    [WindowFact]
    public void The_daily_deal_is_the_same_on_one_date_and_another_on_the_next_and_the_normal_game_waits()
    {
        var normal = GameHost.Record(bestScore: 300, score: 42, board: SomeGame, tray: [3, 0, 11]);
        var script = GoHome + "tap DailyButton\nwait 2\n";
        using var first = new TempFolder();
        using var second = new TempFolder();
        using var later = new TempFolder();
        var shot = first.File("daily.png");
        Run(first, normal, script + $"screenshot {shot}\n");
        Keep(shot, "daily_challenge");
        Run(second, normal, script);
        Run(later, normal, script, "clock.start=2026-01-05");

        var firstPrefs = Prefs(first.Path);
        var day = PreparedGame.Tray(DailyRecord(firstPrefs));
        Assert.Equal(day, PreparedGame.Tray(DailyRecord(Prefs(second.Path))));
        Assert.NotEqual(day, PreparedGame.Tray(DailyRecord(Prefs(later.Path))));
        Assert.Equal(20260101, Int(firstPrefs, DailyChallenge.DateKey));
        Assert.Equal(20260105, Int(Prefs(later.Path), DailyChallenge.DateKey));
        Assert.Equal(1, Int(firstPrefs, DailyChallenge.ActiveKey));
        Assert.All(day, slot => Assert.NotEqual("-", slot));

        // The normal game is kept as it was while the daily one is played.
        var kept = PreparedGame.Load(first.Path);
        Assert.Equal(SomeGame, PreparedGame.BoardRows(kept));
        Assert.Equal(42, kept.currentScore.GetValue());
        Assert.Equal(300, kept.bestScore.GetValue());

        // The next start resumes the daily game; from its home screen the same button brings the
        // normal game back onto the board, and the daily game waits in its turn.
        var back = first.File("back.png");
        var resumed = Run(first, null, GoHome + $"tap DailyButton\nwait 2\nscreenshot {back}\n");
        Keep(back, "daily_back_to_normal");
        var prefs = Prefs(first.Path);
        Assert.Equal(0, Int(prefs, DailyChallenge.ActiveKey));
        Assert.Equal(day, PreparedGame.Tray(DailyRecord(prefs)));
        var again = PreparedGame.Load(first.Path);
        Assert.Equal(SomeGame, PreparedGame.BoardRows(again));
        Assert.Equal(42, again.currentScore.GetValue());
        Assert.DoesNotContain("daily challenge:", resumed.Output, StringComparison.Ordinal);
    }
}
