using Tavimo.Engine.Logging;
using Tavimo.Game.Data;

namespace Tavimo.Game.Core;

// The tray: refilling it, the fit test of a pattern, and the check after every drop.
public sealed partial class GameplayControl
{
    /// <summary>Deals three new pieces once all three tray pieces are used; at most one of them is the single cell.</summary>
    public void CreateNewStartBlock()
    {
        foreach (var piece in listStartBlock)
        {
            _startBlock = piece;
            if (piece.GameObject.ActiveSelf) return;
        }
        var singleDealt = false;
        foreach (var piece in listStartBlock)
        {
            _startBlock = piece;
            piece.GameObject.SetActive(true);
            var id = singleDealt ? GameManager.GetRandomBlockExceptOne() : GameManager.GetRandomBlockId();
            piece.InitBlock(id);
            piece.NewBlockEffect();
            if (id == 0) singleDealt = true;
        }
    }

    /// <summary>Whether pattern <paramref name="_id"/> anchored at <paramref name="grid"/> lands on empty squares only.</summary>
    public bool isValid(int _id, Grid grid)
    {
        var flags = GameManager.logicData.listPattemsInfor[_id].grid;
        for (var i = 0; i < PattemInfor.FlagCount; i++)
        {
            if (!flags[i]) continue;
            if (!PatternSquare(grid, i, out var x, out var y) || grids[x, y].cell.state == CellState.SHOW) return false;
        }
        return true;
    }

    /// <summary>
    /// After every drop: refills the tray, greys the pieces that fit nowhere, shows the hint when
    /// one piece has one place left, and starts the game-over sequence once when nothing fits.
    /// </summary>
    public void CheckHaveStartBlockMatch()
    {
        CreateNewStartBlock();
        foreach (var piece in listStartBlock)
        {
            piece.listGridsCanMatch.Clear();
            if (!piece.GameObject.ActiveSelf) continue;
            for (var x = 0; x < BoardSize; x++)
            {
                for (var y = 0; y < BoardSize; y++)
                {
                    var square = grids[x, y];
                    if (!isValid(piece.id, square)) continue;
                    if (!piece.haveMatchPos) piece.haveMatchPos = true;
                    piece.listGridsCanMatch.Add(square);
                }
            }
        }

        var playable = 0;
        Block? only = null;
        foreach (var piece in listStartBlock)
        {
            if (piece.listGridsCanMatch.Count == 0)
            {
                piece.haveMatchPos = false;
                continue;
            }
            piece.haveMatchPos = true;
            playable++;
            only = piece;
        }

        if (playable == 1 && only!.listGridsCanMatch.Count == 1) ShowHint(only.id, only.listGridsCanMatch[0]);

        if (playable == 0 && !isFailed)
        {
            isFailed = true;
            Log.Debug("Thua cuoc");
            SubmitFinishedGame();
            if (loseCoroutine != null) StopCoroutine(loseCoroutine);
            loseCoroutine = null;
            StartLoseSequence(false);
        }
    }

    /// <summary>Marks the squares of pattern <paramref name="_id"/> anchored at <paramref name="grid"/>: the one place left.</summary>
    public void ShowHint(int _id, Grid grid)
    {
        var flags = GameManager.logicData.listPattemsInfor[_id].grid;
        for (var i = 0; i < PattemInfor.FlagCount; i++)
            if (flags[i] && PatternSquare(grid, i, out var x, out var y)) grids[x, y].hintGrid.SetActive(true);
    }
}
