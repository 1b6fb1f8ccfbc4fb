using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Platform;
using Tavimo.Platform.Leaderboard;

namespace Tavimo.Game.Core;

// The leaderboard and the statistics: every normal game that ends because nothing fits goes to
// the platform's leaderboard; every finished game the player played (not the bot's) to the statistics.
public sealed partial class GameplayControl
{
    /// <summary>The preference key of <see cref="linesCleared"/>, saved with the record on every save.</summary>
    public const string LinesClearedKey = "linesCleared";

    /// <summary>The same for the daily game, kept apart so the normal game's count waits for it.</summary>
    public const string DailyLinesClearedKey = "daily_linesCleared";

    /// <summary>The preference keys of the game in progress's <see cref="GameTally"/>, normal and daily.</summary>
    public const string TallyKey = "gameTally";
    public const string DailyTallyKey = "daily_gameTally";

    private int _linesCleared;
    private GameTally tally = new();

    private static string LinesKey => DailyChallenge.Active ? DailyLinesClearedKey : LinesClearedKey;

    private static string TallyKeyNow => DailyChallenge.Active ? DailyTallyKey : TallyKey;

    /// <summary>Rows and columns cleared in this game; kept in a preference key of its own beside the saved record.</summary>
    public int linesCleared
    {
        get => _linesCleared;
        set
        {
            _linesCleared = value;
            PlayerPrefs.SetInt(LinesKey, value);
        }
    }

    /// <summary>The game in progress's drops and lines so far, as the statistics will count them.</summary>
    public GameTally Tally => tally;

    // A game that comes back (at start, after Home) comes back with its counts; an older store has none.
    private void RestoreLinesCleared()
    {
        _linesCleared = Math.Max(0, PlayerPrefs.GetInt(LinesKey, 0));
        tally = GameTally.Parse(PlayerPrefs.GetString(TallyKeyNow, ""));
    }

    private void StoreTally() => PlayerPrefs.SetString(TallyKeyNow, tally.Text());

    // A drop of the player's (not the tutorial's, not the bot's) is counted; the store keeps the
    // count with the record, which the drop's save writes.
    private void CountDrop(int lines)
    {
        if (Bot.Running) return;
        tally.AddDrop(lines);
        StoreTally();
    }

    private void SubmitFinishedGame()
    {
        var value = score.GetValue();
        if (!DailyChallenge.Active)
        {
            var entry = new ScoreEntry(value, Clock.Now, linesCleared);
            try { PlatformServices.Leaderboard.Submit(entry); }
            catch (Exception e) { Log.Warning($"leaderboard: the game could not be recorded: {e.Message}"); }
        }
        if (Bot.Running) return;
        var finished = tally;
        var today = DateOnly.FromDateTime(Clock.Now);
        try
        {
            if (DailyChallenge.Active)
            {
                var deal = DailyChallenge.Date;
                Statistics.Record(s => s.AddDaily(value, finished, deal, today));
                Log.Info($"statistics: daily challenge of {Statistics.DayText(deal)} finished with {value}");
            }
            else
            {
                Statistics.Record(s => s.AddGame(value, finished, today));
                Log.Info($"statistics: game finished with {value} in {finished.Drops} drops");
            }
        }
        catch (Exception e) { Log.Warning($"statistics: the game could not be counted: {e.Message}"); }
    }
}
