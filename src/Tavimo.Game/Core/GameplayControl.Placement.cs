using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

// Resolving a drop: the fit test, writing the cells, clearing rows and columns, scoring.
public sealed partial class GameplayControl
{
    /// <summary>Seconds between the bursts of neighbouring squares of a cleared line.</summary>
    public const float RippleStep = 0.07f;

    /// <summary>The bonus for the number of lines one drop clears; more than six earns nothing.</summary>
    private static readonly int[] ComboBonus = [0, 10, 30, 60, 100, 150, 250];

    private static readonly AudioClipType[] ComboSound =
    [
        AudioClipType.AC_MATCH_1, AudioClipType.AC_MATCH_1, AudioClipType.AC_MATCH_2, AudioClipType.AC_MATCH_3,
        AudioClipType.AC_MATCH_4, AudioClipType.AC_MATCH_5, AudioClipType.AC_MATCH_5,
    ];

    /// <summary>Resolves the drop of the held piece at the nearest square, or sends it back to the tray.</summary>
    public void OnMouseRelease()
    {
        if (!GetNearlestGrid() || nearlestGrid == null)
        {
            StartMoveIn();
            return;
        }
        var anchor = nearlestGrid;
        if (IsShowingTutorial(out var targetX, out var targetY) && (anchor.X != targetX || anchor.Y != targetY))
        {
            StartMoveIn();
            return;
        }
        canPutDown = HeldPieceFits(anchor);
        if (!canPutDown)
        {
            StartMoveIn();
            return;
        }

        var flags = GameManager.logicData.listPattemsInfor[moveBlock.id].grid;
        var color = (int)moveBlock.blockColor;
        for (var i = 0; i < PattemInfor.FlagCount; i++)
        {
            if (!flags[i] || !PatternSquare(anchor, i, out var x, out var y)) continue;
            // One change per cell: each starts its own count-up and its own best-score check.
            score++;
            var square = grids[x, y];
            square.cell.cellId = color;
            square.hintGrid.SetActive(false);
            square.cell.SetStateDirect(CellState.SHOW);
        }

        comboScore = 0;
        for (var i = 0; i < PattemInfor.FlagCount; i++)
        {
            if (!flags[i] || !PatternSquare(anchor, i, out var x, out var y)) continue;
            var square = grids[x, y];
            ClearLine(CompleteLine(square, isRow: true, lineBuffer), color, anchor, isRow: true);
            ClearLine(CompleteLine(square, isRow: false, lineBuffer), color, anchor, isRow: false);
        }

        CalcEffect();
        if (comboScore > 0) KelAudioManager.instance?.PlaySound(AudioClipType.AC_MATCH_1, 1f);
        var tutorial = IsShowingTutorial(out _, out _);
        if (tutorial) AdvanceTutorialStep();
        else CountDrop(comboScore);
        ClearDestroyState();
        if (!tutorial) CheckHaveStartBlockMatch();
        moveBlock.MoveBlockPutDownEffect(anchor);
        // Every resolved drop reaches the disk, so a crash or a kill loses at most the drop in
        // flight. The tutorial's drops are not kept: a new start runs the tutorial from its start.
        if (!tutorial) SaveGame();
    }

    /// <summary>The fit test on the held piece's own cells anchored at <paramref name="grid"/>.</summary>
    internal bool HeldPieceFits(Grid grid)
    {
        for (var i = 0; i < PattemInfor.FlagCount; i++)
        {
            if (HeldCell(i).state != CellState.SHOW) continue;
            if (!PatternSquare(grid, i, out var x, out var y) || grids[x, y].cell.state == CellState.SHOW) return false;
        }
        return true;
    }

    /// <summary>
    /// The board square under cell <paramref name="index"/> (row by row) of a pattern whose centre
    /// lies on <paramref name="anchor"/>; false when that cell hangs off the board.
    /// </summary>
    private static bool PatternSquare(Grid anchor, int index, out int x, out int y)
    {
        x = anchor.X + index % Block.Size - 2;
        y = anchor.Y + index / Block.Size - 2;
        return OnBoard(x, y);
    }

    // The held piece keeps its cells column first, the catalogue's flags row by row.
    private Cell HeldCell(int index) => moveBlock.listBlockCell[index % Block.Size, index / Block.Size];

    /// <summary>The drawing order of the held piece's cells.</summary>
    internal int HeldPieceOrder => HeldCell(12).render.SortingOrder;

    /// <summary>The squares of <paramref name="grid"/>'s row to clear, nearest first, or an empty list.</summary>
    public List<Grid> CheckHorizontal(Grid grid) => CompleteLine(grid, isRow: true);

    /// <summary>The squares of <paramref name="grid"/>'s column to clear, nearest first, or an empty list.</summary>
    public List<Grid> CheckVertical(Grid grid) => CompleteLine(grid, isRow: false);

    // A line is complete when every square is filled or already clearing and this drop has not
    // cleared it in this direction yet. Ordered by distance from the drop; of two squares at the
    // same distance the left (upper) one comes first.
    private List<Grid> CompleteLine(Grid grid, bool isRow) => CompleteLine(grid, isRow, new List<Grid>(BoardSize));

    // The same, written into <paramref name="line"/> (emptied first), which is returned.
    private List<Grid> CompleteLine(Grid grid, bool isRow, List<Grid> line)
    {
        line.Clear();
        for (var i = 0; i < BoardSize; i++)
        {
            var g = Along(grid, isRow, i);
            var counted = g.cell.state == CellState.SHOW || g.cell.isDestroying;
            if (!counted || (isRow ? g.horizontalCheck : g.verticelCheck)) return line;
        }
        var from = isRow ? grid.X : grid.Y;
        for (var d = 0; d < BoardSize; d++)
        {
            if (from - d >= 0) line.Add(Along(grid, isRow, from - d));
            if (d > 0 && from + d < BoardSize) line.Add(Along(grid, isRow, from + d));
        }
        return line;
    }

    // The line being cleared by a drop, kept between drops.
    private readonly List<Grid> lineBuffer = new(BoardSize);

    private Grid Along(Grid grid, bool isRow, int i) => isRow ? grids[i, grid.Y] : grids[grid.X, i];

    /// <summary>Clears a completed line, nearest square first; an empty list (line not complete) does nothing.</summary>
    private void ClearLine(List<Grid> line, int color, Grid anchor, bool isRow)
    {
        if (line.Count == 0) return;
        ComboMatchCount++;
        linesCleared++;
        comboScore++;
        for (var e = 0; e < line.Count; e++)
        {
            var square = line[e];
            square.cell.cellId = color;
            square.cell.state = CellState.HIDE;
            square.cell.SetColor(GameManager.ShowColor);
            square.Clear(e * RippleStep, color);
            square.cell.isDestroying = true;
            if (isRow) square.horizontalCheck = true;
            else square.verticelCheck = true;
            var c = square.X - anchor.X + 2;
            var r = square.Y - anchor.Y + 2;
            if (c is >= 0 and < Block.Size && r is >= 0 and < Block.Size && moveBlock.listBlockCell[c, r].state == CellState.SHOW)
                moveBlock.listBlockCell[c, r].isDestroying = true;
        }
    }

    /// <summary>Awards the bonus for the lines the drop cleared, with its sound and floating number.</summary>
    public void CalcEffect()
    {
        if (comboScore <= 0 || comboScore >= ComboBonus.Length) return;
        KelAudioManager.instance?.PlaySound(ComboSound[comboScore], 1f);
        CreateScoreEffect(ComboBonus[comboScore]);
    }

    public void CreateScoreEffect(int scoreAdd)
    {
        score = score + new SafeInt(scoreAdd);
        if (scoreEffect != null) scoreEffect.SetNumber(scoreAdd, moveBlock.mTransform.Position);
    }

    public void ClearDestroyState()
    {
        foreach (var g in listAllGrids)
        {
            if (!g.cell.isDestroying) continue;
            g.cell.isDestroying = false;
            g.verticelCheck = false;
            g.horizontalCheck = false;
        }
    }

    /// <summary>Completes a placement when the put-down has ended: the placed cells appear and the held piece goes.</summary>
    public void CreateBlock(Grid grid)
    {
        var anchor = nearlestGrid ?? grid;
        var flags = GameManager.logicData.listPattemsInfor[moveBlock.id].grid;
        for (var i = 0; i < PattemInfor.FlagCount; i++)
        {
            if (!flags[i] || !PatternSquare(anchor, i, out var x, out var y)) continue;
            var cell = grids[x, y].cell;
            if (cell.state == CellState.SHOW) cell.SetColor(GameManager.ShowColor);
        }
        moveBlock.GameObject.SetActive(false);
        ComboMatchCount = 0;
    }

}
