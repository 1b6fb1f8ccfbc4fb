using Tavimo.Game.Core;
using Tavimo.Game.Data;

namespace Tavimo.Game.Testing;

/// <summary>A drop the bot means to make: tray slot, anchor square, and what it earns.</summary>
public readonly record struct BotMove(int Slot, int X, int Y, int Lines, int Isolated);

/// <summary>
/// The bot's choice of drop, on a plain copy of the board: the move that clears the most rows and
/// columns, and of those the one that leaves the fewest empty squares shut in on all four sides
/// (those only a single cell can ever fill). Ties go to the lower slot, then the lower column and row,
/// so a seeded game always plays the same way.
/// </summary>
public static class BotMoves
{
    public const int Size = GameplayControl.BoardSize;

    /// <summary>
    /// The best drop for the pieces in <paramref name="slots"/> (pattern ids; a negative id is an
    /// empty slot), or null when none fits. <paramref name="filled"/> is the board, index x * 8 + y.
    /// </summary>
    public static BotMove? Choose(ReadOnlySpan<bool> filled, ReadOnlySpan<int> slots, PattemTableObj catalogue)
    {
        Span<bool> scratch = stackalloc bool[Size * Size];
        BotMove? best = null;
        for (var slot = 0; slot < slots.Length; slot++)
        {
            var id = slots[slot];
            if (id < 0 || id >= catalogue.listPattemsInfor.Length) continue;
            var flags = catalogue.listPattemsInfor[id].grid;
            for (var x = 0; x < Size; x++)
            {
                for (var y = 0; y < Size; y++)
                {
                    if (!Fits(filled, flags, x, y)) continue;
                    filled.CopyTo(scratch);
                    var lines = Place(scratch, flags, x, y);
                    var isolated = CountIsolated(scratch);
                    if (best is { } b && (lines < b.Lines || (lines == b.Lines && isolated >= b.Isolated))) continue;
                    best = new BotMove(slot, x, y, lines, isolated);
                }
            }
        }
        return best;
    }

    /// <summary>Whether the pattern anchored at (<paramref name="ax"/>, <paramref name="ay"/>) lands on empty squares only.</summary>
    public static bool Fits(ReadOnlySpan<bool> filled, bool[] flags, int ax, int ay)
    {
        for (var r = 0; r < Block.Size; r++)
        {
            for (var c = 0; c < Block.Size; c++)
            {
                if (!flags[r * Block.Size + c]) continue;
                var x = ax + c - 2;
                var y = ay + r - 2;
                if (x < 0 || x >= Size || y < 0 || y >= Size || filled[x * Size + y]) return false;
            }
        }
        return true;
    }

    /// <summary>Fills the pattern's squares, empties every completed row and column, and returns how many there were.</summary>
    public static int Place(Span<bool> board, bool[] flags, int ax, int ay)
    {
        for (var r = 0; r < Block.Size; r++)
        {
            for (var c = 0; c < Block.Size; c++)
            {
                if (!flags[r * Block.Size + c]) continue;
                board[(ax + c - 2) * Size + ay + r - 2] = true;
            }
        }
        Span<bool> fullRow = stackalloc bool[Size];
        Span<bool> fullColumn = stackalloc bool[Size];
        var lines = 0;
        for (var i = 0; i < Size; i++)
        {
            var row = true;
            var column = true;
            for (var j = 0; j < Size; j++)
            {
                row &= board[j * Size + i];
                column &= board[i * Size + j];
            }
            fullRow[i] = row;
            fullColumn[i] = column;
            if (row) lines++;
            if (column) lines++;
        }
        if (lines == 0) return 0;
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                if (fullRow[y] || fullColumn[x]) board[x * Size + y] = false;
        return lines;
    }

    /// <summary>Empty squares whose four neighbours are all filled or off the board.</summary>
    public static int CountIsolated(ReadOnlySpan<bool> board)
    {
        var n = 0;
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                if (board[x * Size + y]) continue;
                if (Open(board, x - 1, y) || Open(board, x + 1, y) || Open(board, x, y - 1) || Open(board, x, y + 1)) continue;
                n++;
            }
        }
        return n;
    }

    private static bool Open(ReadOnlySpan<bool> board, int x, int y) =>
        x >= 0 && x < Size && y >= 0 && y < Size && !board[x * Size + y];

    /// <summary>The live board of the play scene, index x * 8 + y.</summary>
    public static void ReadBoard(GameplayControl gc, Span<bool> filled)
    {
        for (var x = 0; x < Size; x++)
            for (var y = 0; y < Size; y++)
                filled[x * Size + y] = gc.grids[x, y].cell.state == CellState.SHOW;
    }

    /// <summary>The level row the tray draws from at <paramref name="score"/>: the first whose threshold is above it, else the last.</summary>
    public static int LevelRowOf(PattemTableObj catalogue, int score)
    {
        var rows = catalogue.levelData;
        for (var i = 0; i < rows.Length; i++)
            if (rows[i].Score > score) return i;
        return rows.Length - 1;
    }
}
