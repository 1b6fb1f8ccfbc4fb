using Tavimo.Game.Data;

namespace Tavimo.Game.Core;

// The snapshot of the play state into the saved record, taken before every save.
public sealed partial class GameplayControl : IPlaySnapshot
{
    /// <summary>Copies the board, the tray and the scores into <see cref="GameManager.dataSave"/> without saving.</summary>
    public void InitDataAndSave(bool isLose)
    {
        var save = GameManager.dataSave;
        if (save is null) return;
        save.currentScore = isLose ? new SafeInt(0) : score;
        if (bestScore is not null) save.bestScore = bestScore;

        save.board = Resized(save.board, DataSaveModule.BoardSize);
        save.boardColor = Resized(save.boardColor, DataSaveModule.BoardSize);
        foreach (var g in listAllGrids)
        {
            save.board[g.Id] = g.cell.state == CellState.SHOW ? 1 : 0;
            save.boardColor[g.Id] = g.cell.cellId;
        }

        var slots = listStartBlock.Count;
        save.startIds = [];
        save.startBlockColor = [];
        save.startBlockVisible = new int[slots];
        for (var s = 0; s < slots; s++)
        {
            var piece = listStartBlock[s];
            save.startIds.Add(new BlockInfo(piece.id));
            save.startBlockColor.Add((int)piece.blockColor);
            save.startBlockVisible[s] = piece.GameObject.ActiveSelf || IsInHand(piece) ? 1 : 0;
        }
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
