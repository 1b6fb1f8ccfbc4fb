using CsCheck;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Quality;

/// <summary>
/// Drops made by dragging on the real scene, over random boards and pieces: the score gained is
/// one point per cell plus the bonus of the lines cleared, the board ends as the piece plus the
/// clears would leave it, and no full row or column is left standing.
/// </summary>
public class PlacementProperties
{
    private const int Size = 8;
    private static readonly int[] Bonus = [0, 10, 30, 60, 100, 150, 250];

    /// <summary>A board (index x * 8 + y), a pattern id and an anchor where the pattern fits.</summary>
    private sealed record Case(bool[] Board, int Pattern, int X, int Y)
    {
        public override string ToString()
        {
            var rows = Enumerable.Range(0, Size).Select(y => new string([.. Enumerable.Range(0, Size).Select(x => Board[x * Size + y] ? '#' : '.')]));
            return $"pattern {Pattern} at ({X}, {Y}) on {string.Join("/", rows)}";
        }
    }

    private static Gen<Case> Cases(PattemTableObj catalogue) =>
        Gen.Select(Gen.Double[0, 0.8], Gen.Int[0, 7], Gen.Int[0, 7], Gen.Int[0, catalogue.listPattemsInfor.Length - 1], Gen.Int[0, 1000], Gen.UInt)
            .Select(t =>
            {
                var (density, fullRow, fullColumn, pattern, anchorPick, bits) = t;
                var random = new Random((int)bits);
                var board = new bool[Size * Size];
                for (var i = 0; i < board.Length; i++) board[i] = random.NextDouble() < density;
                // One row and one column filled, so that drops often complete lines.
                for (var i = 0; i < Size; i++)
                {
                    board[i * Size + fullRow] = true;
                    board[fullColumn * Size + i] = true;
                }
                var flags = catalogue.listPattemsInfor[pattern].grid;
                var anchors = new List<(int X, int Y)>();
                for (var x = 0; x < Size; x++)
                    for (var y = 0; y < Size; y++)
                        if (OnBoard(flags, x, y)) anchors.Add((x, y));
                var (ax, ay) = anchors[anchorPick % anchors.Count];
                foreach (var (x, y) in Cells(flags, ax, ay)) board[x * Size + y] = false;
                // A line can only be full in play right after a drop has cleared it, never before one.
                for (var i = 0; i < Size; i++)
                {
                    if (Enumerable.Range(0, Size).All(j => board[j * Size + i])) board[random.Next(Size) * Size + i] = false;
                    if (Enumerable.Range(0, Size).All(j => board[i * Size + j])) board[i * Size + random.Next(Size)] = false;
                }
                // Keep a square free off the piece, so the single cells in the other slots always fit.
                if (!Enumerable.Range(0, board.Length).Any(i => !board[i] && !Cells(flags, ax, ay).Contains((i / Size, i % Size))))
                    board[Enumerable.Range(0, board.Length).First(i => !Cells(flags, ax, ay).Contains((i / Size, i % Size)))] = false;
                return new Case(board, pattern, ax, ay);
            });

    private static bool OnBoard(bool[] flags, int ax, int ay) =>
        Cells(flags, ax, ay).All(c => c.X is >= 0 and < Size && c.Y is >= 0 and < Size);

    private static List<(int X, int Y)> Cells(bool[] flags, int ax, int ay)
    {
        var cells = new List<(int, int)>();
        for (var i = 0; i < flags.Length; i++)
            if (flags[i]) cells.Add((ax + i % 5 - 2, ay + i / 5 - 2));
        return cells;
    }

    private static string[] Rows(bool[] board) =>
        [.. Enumerable.Range(0, Size).Select(y => new string([.. Enumerable.Range(0, Size).Select(x => board[x * Size + y] ? '3' : '.')]))];

    [Fact]
    public void A_drop_scores_its_cells_plus_the_line_bonus_and_leaves_no_full_line()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 100, tray: [0, 0, 0]));
        game.Settle();
        var catalogue = GameManager.logicData;
        Cases(catalogue).Sample(c =>
        {
            game.SetBoard(Rows(c.Board));
            game.SetTray(c.Pattern, 0, 0);
            var before = game.Controller.score.GetValue();
            var expected = (bool[])c.Board.Clone();
            var lines = BotMoves.Place(expected, catalogue.listPattemsInfor[c.Pattern].grid, c.X, c.Y);
            var cells = catalogue.listPattemsInfor[c.Pattern].grid.Count(f => f);

            game.DragPiece(0, c.X, c.Y);
            // Let the ripple of the clear run out before the next case redraws the board.
            game.RunFor(0.7f);

            var gained = game.Controller.score.GetValue() - before;
            Assert.Equal(cells + (lines < Bonus.Length ? Bonus[lines] : 0), gained);
            var live = new bool[Size * Size];
            BotMoves.ReadBoard(game.Controller, live);
            Assert.Equal(Rows(expected), Rows(live));
            for (var i = 0; i < Size; i++)
            {
                Assert.False(Enumerable.Range(0, Size).All(j => live[j * Size + i]), $"row {i} is full after the drop");
                Assert.False(Enumerable.Range(0, Size).All(j => live[i * Size + j]), $"column {i} is full after the drop");
            }
        }, iter: 120, threads: 1);
    }
}
