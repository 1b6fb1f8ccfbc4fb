using Tavimo.Engine.Logging;
using Tavimo.Engine.Timing;
using Tavimo.Platform;
using Tavimo.Platform.Leaderboard;

namespace Tavimo.Game.Core;

// The leaderboard: every game that ends because nothing fits goes to the platform's leaderboard.
public sealed partial class GameplayControl
{
    /// <summary>Rows and columns cleared in this game since it was started or restored (not part of the saved record).</summary>
    public int linesCleared;

    private void SubmitFinishedGame()
    {
        var entry = new ScoreEntry(score.GetValue(), Clock.Now, linesCleared);
        try { PlatformServices.Leaderboard.Submit(entry); }
        catch (Exception e) { Log.Warning($"leaderboard: the game could not be recorded: {e.Message}"); }
    }
}
