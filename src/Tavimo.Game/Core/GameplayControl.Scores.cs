using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Platform;
using Tavimo.Platform.Leaderboard;

namespace Tavimo.Game.Core;

// The leaderboard: every game that ends because nothing fits goes to the platform's leaderboard.
public sealed partial class GameplayControl
{
    /// <summary>The preference key of <see cref="linesCleared"/>, saved with the record on every save.</summary>
    public const string LinesClearedKey = "linesCleared";

    private int _linesCleared;

    /// <summary>Rows and columns cleared in this game; kept in a preference key of its own beside the saved record.</summary>
    public int linesCleared
    {
        get => _linesCleared;
        set
        {
            _linesCleared = value;
            PlayerPrefs.SetInt(LinesClearedKey, value);
        }
    }

    // A game that comes back (at start, after Home) comes back with its count; an older store has none.
    private void RestoreLinesCleared() => _linesCleared = Math.Max(0, PlayerPrefs.GetInt(LinesClearedKey, 0));

    private void SubmitFinishedGame()
    {
        var entry = new ScoreEntry(score.GetValue(), Clock.Now, linesCleared);
        try { PlatformServices.Leaderboard.Submit(entry); }
        catch (Exception e) { Log.Warning($"leaderboard: the game could not be recorded: {e.Message}"); }
    }
}
