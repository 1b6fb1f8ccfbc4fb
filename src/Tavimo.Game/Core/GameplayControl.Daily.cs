using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

// Switching the board between the normal game and the daily challenge, from the home screen or
// the game-over popup. The game left is already in its record (Home saved it; a finished game
// was cleared by the popup); the one switched to comes back from its own record, or starts new.
public sealed partial class GameplayControl
{
    // From the switch until the other game is on the board (the entry animation's end).
    private bool switchingGame;

    /// <summary>
    /// Makes the daily game (true) or the normal game (false) the board's game and empties the
    /// hidden board for it. True when that game comes back from its record, false when a new one
    /// starts: the caller's entry animation then restores it or deals it.
    /// </summary>
    public bool SwitchGame(bool daily)
    {
        // The game being left reaches the disk as it is, the mode with it.
        GameManager.Save();
        var resume = DailyChallenge.Switch(daily);
        switchingGame = true;
        var gridSprite = BlockColorDefine.instance?.sprGrid;
        foreach (var square in listAllGrids) square.SetEmpty(gridSprite);
        foreach (var piece in listStartBlock) piece.GameObject.SetActive(false);
        isFailed = false;
        isGetNewHighScore = false;
        // The scores shown while the board comes in are those of the game coming.
        var save = GameManager.PlayRecord;
        if (resume) RestoreScores(save);
        else
        {
            score = new SafeInt(0);
            _scoreTemp = 0;
            bestScore = daily ? DailyChallenge.record!.bestScore : save?.bestScore ?? new SafeInt(0);
            RestoreLinesCleared();
        }
        return resume;
    }
}
