using Tavimo.Game.Data;

namespace Tavimo.Game.Core;

// The snapshot of the play state into the saved record, taken before every save.
public sealed partial class GameplayControl : IPlaySnapshot
{
    // From a new game's start until its sweep has dealt the tray: the board still shows the game
    // being swept away, and the record must not take that one back.
    private bool newGameDealing;

    /// <summary>
    /// Copies the board, the tray and the scores into <see cref="GameManager.dataSave"/> without
    /// saving. A lost game (from the losing drop until the next game starts) and a new game whose
    /// sweep has not dealt yet are stored as no game in progress, keeping the best score.
    /// </summary>
    public void InitDataAndSave(bool isLose)
    {
        // Between the switch to the other game and its arrival on the board, the board shows
        // neither game's state: both records stay as they were.
        if (switchingGame) return;
        var save = GameManager.PlayRecord;
        if (save is null) return;
        if (bestScore is not null) save.bestScore = bestScore;
        if (isFailed || newGameDealing)
        {
            save.ClearGameInProgress();
            // The lines and the tally go with the rest of the cleared game: a start after this one
            // begins at 0. Only this game's: the other game's wait with it.
            Tavimo.Engine.Storage.PlayerPrefs.SetInt(LinesKey, 0);
            Tavimo.Engine.Storage.PlayerPrefs.SetString(TallyKeyNow, "");
            return;
        }
        save.currentScore = isLose ? new SafeInt(0) : score;

        save.board = Resized(save.board, DataSaveModule.BoardSize);
        save.boardColor = Resized(save.boardColor, DataSaveModule.BoardSize);
        foreach (var g in listAllGrids)
        {
            save.board[g.Id] = g.cell.state == CellState.SHOW ? 1 : 0;
            save.boardColor[g.Id] = g.cell.cellId;
        }

        // The tray's lists are rewritten in place, as the board's are: a save after every drop
        // then makes no new lists.
        var slots = listStartBlock.Count;
        var ids = save.startIds ??= [];
        var colors = save.startBlockColor ??= [];
        if (ids.Count > slots) ids.RemoveRange(slots, ids.Count - slots);
        if (colors.Count > slots) colors.RemoveRange(slots, colors.Count - slots);
        if (save.startBlockVisible is not { } visible || visible.Length != slots)
            save.startBlockVisible = visible = new int[slots];
        for (var s = 0; s < slots; s++)
        {
            var piece = listStartBlock[s];
            if (s == ids.Count) ids.Add(new BlockInfo(piece.id));
            else if (ids[s] is not { } info || info.id != piece.id) ids[s] = new BlockInfo(piece.id);
            if (s == colors.Count) colors.Add((int)piece.blockColor);
            else colors[s] = (int)piece.blockColor;
            visible[s] = piece.GameObject.ActiveSelf || IsInHand(piece) ? 1 : 0;
        }
    }

    /// <summary>Snapshots the play state and writes the record now (after a drop, once a new game is dealt).</summary>
    public void SaveGame()
    {
        InitDataAndSave(false);
        GameManager.Save();
    }

    // A piece in the player's hand has left its slot but is not placed: a save taken then (the
    // app sent to the background mid-drag) keeps it in the tray instead of losing it.
    private bool IsInHand(Block piece) =>
        piece == _startBlock && dragState is DragState.Lifting or DragState.Dragging or DragState.Returning;

    private static List<int> Resized(List<int>? list, int count)
    {
        list ??= [];
        while (list.Count < count) list.Add(0);
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        return list;
    }
}
