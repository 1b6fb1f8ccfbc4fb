/*
 * Drops pieces on prepared boards and checks what a placement does to squares, score, combo count,
 * sounds and the clear animation. Tests that need only the outcome use DragPiece and read the
 * settled board. Those that look at the moment of release use separate press, move and release
 * calls, because score and combo change in that frame while the squares are still animating.
 * Boards are eight strings of eight characters, top row first, where a dot is an empty square and
 * a digit a colour index.
 */
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

public class PlacementTests
{
    private const int Single = 0;
    private const int Domino = 1;
    private const int BarOfThree = 3;

    // Row 3 and column 3 full except their crossing square (3, 3).
    private static readonly string[] CrossMissingCentre =
    [
        "...1....",
        "...1....",
        "...1....",
        "222.2222",
        "...1....",
        "...1....",
        "...1....",
        "...1....",
    ];

    private static readonly string[] Empty = [.. Enumerable.Repeat("........", 8)];

    [Fact]
    public void Domino_hanging_off_the_right_edge_is_refused_and_flies_back()
    {
        using var game = new GameHost(GameHost.Record(score: 7, tray: [Domino, Single, Single]));
        var before = game.BoardRows();

        // The domino lies flat from its anchor, so at column 7 its second cell would need column
        // 8, outside the board's 0 to 7.
        game.DragPiece(0, 7, 4);

        Assert.Equal(before, game.BoardRows());
        Assert.Equal(7, game.Controller.score.GetValue());
        Assert.True(game.TrayPiece(0).GameObject.ActiveSelf);
        Assert.Equal(Domino, game.TrayPiece(0).id);
        Assert.False(game.Controller.moveBlock.GameObject.ActiveSelf);
    }

    [Fact]
    public void Single_cell_completing_row_and_column_clears_fifteen_squares()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 1000, score: 10, board: CrossMissingCentre, tray: [Single, Single, Single]));
        // Both sound records are emptied first, so the exact list checked below holds only what
        // this drag causes.
        game.Sounds.Clear();
        game.Host.Audio.Played.Clear();

        game.DragPiece(0, 3, 3);

        Assert.Equal(Empty, game.BoardRows());
        // The saved 10, one point for the placed cell and 30 for two lines at once. One line alone
        // gives 10, so a double clear is worth more than two single ones.
        Assert.Equal(10 + 1 + 30, game.Controller.score.GetValue());
        var sounds = game.Sounds;
        Assert.Equal(["AC_TAKE_BLOCK", "AC_PUT_BLOCK", "AC_MATCH_2", "AC_MATCH_1"], sounds);
    }

    [Fact]
    public void Bar_of_three_completing_its_row_clears_the_row_once()
    {
        var board = new[]
        {
            "........",
            "........",
            "11...111",
            "........",
            "........",
            "........",
            "........",
            "........",
        };
        using var game = new GameHost(GameHost.Record(bestScore: 1000, board: board, tray: [BarOfThree, Single, Single]));

        game.PressTrayPiece(0);
        // The bar is anchored at its middle cell, so column 3 fills the gaps at 2, 3 and 4.
        game.MoveToSquare(3, 2);
        game.Release();

        // Three placed cells lie on the completed row, yet it counts as one line: 3 + 10, not 3 +
        // 30. The combo count is 1 in the controller and the save until the clear has settled, and
        // then both return to 0.
        Assert.Equal(3 + 10, game.Controller.score.GetValue());
        Assert.Equal(1, game.Controller.ComboMatchCount);
        Assert.Equal(1, GameManager.dataSave.comboMatchCount);
        Assert.True(game.Settle(), string.Join("\n", game.Host.Logs.Lines));
        Assert.Equal(Empty, game.BoardRows());
        Assert.Equal(0, game.Controller.ComboMatchCount);
        Assert.Equal(0, GameManager.dataSave.comboMatchCount);
    }

    [Fact]
    public void Clear_ripples_outward_from_the_dropped_square_seven_hundredths_apart()
    {
        var board = new[]
        {
            "........",
            "........",
            "........",
            "........",
            "........",
            "444.4444",
            "........",
            "........",
        };
        // Frames of 0.01 s, so the ripple's 0.07 s steps fall on exact frames.
        using var game = new GameHost(GameHost.Record(bestScore: 1000, board: board, tray: [Single, Single, Single]), frameDuration: 0.01f);
        game.PressTrayPiece(0);
        game.MoveToSquare(3, 5);
        game.Release();

        // Columns sorted by distance from the drop at column 3, the left one first when two are
        // equally far. Each gets its own step, so column 2 starts at frame 7, column 4 at 14 and
        // column 7 at 49.
        int[] order = [3, 2, 4, 1, 5, 0, 6, 7];
        var started = new int[8];
        // Frame 0 is a real start, so -1 marks a column that has not begun to fade.
        Array.Fill(started, -1);
        // Squares are read before each step, so the release frame counts as 0. Sixty frames are
        // enough to pass the last start, at 49.
        for (var frame = 0; frame <= 60; frame++)
        {
            for (var x = 0; x < 8; x++)
                if (started[x] < 0 && game.Square(x, 5).cell.render.Color.A < 1f) started[x] = frame;
            game.Step();
        }

        for (var e = 0; e < order.Length; e++)
            Assert.Equal(e * 7, started[order[e]]);
    }

    [Fact]
    public void Piece_cell_on_the_row_it_completes_is_hidden_during_the_put_down_and_the_square_ends_empty()
    {
        var board = new[]
        {
            "........",
            "........",
            "........",
            "........",
            "111111..",
            "........",
            "........",
            "........",
        };
        // An L of three: anchor (2,2) and (3,2) on its row, (2,1) above. Dropped at (6,4) it fills (6,4), (7,4) and (6,3).
        using var game = new GameHost(GameHost.Record(bestScore: 1000, board: board, tray: [6 - 2, Single, Single]));
        game.PressTrayPiece(0);
        game.MoveToSquare(6, 4);
        game.Release();

        var held = game.Controller.moveBlock;
        Assert.True(held.GameObject.ActiveSelf);
        // The anchor cell [2, 2] lands on (6, 4), so board position is cell index plus (4, 2). The
        // two cells on row 4 are hidden as that row clears, while [2, 1] goes to (6, 3) and stays.
        Assert.Equal(CellState.HIDE, held[2, 2].state);
        Assert.Equal(CellState.HIDE, held[3, 2].state);
        Assert.Equal(CellState.SHOW, held[2, 1].state);

        game.Settle();
        Assert.Equal(CellState.HIDE, game.Square(6, 4).cell.state);
        Assert.Equal(CellState.HIDE, game.Square(7, 4).cell.state);
        Assert.Equal(CellState.SHOW, game.Square(6, 3).cell.state);
        Assert.Equal(1f, game.Square(6, 3).cell.render.Color.A);
    }

    [Fact]
    public void Passing_the_best_score_moves_it_at_once_while_the_shown_score_counts_up_to_rest_on_the_score()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 20, score: 15, board: CrossMissingCentre, tray: [Single, Single, Single]));
        // Gives the shown score time to reach the saved 15 before the drop raises the real one.
        game.RunFor(0.6f);
        game.PressTrayPiece(0);
        game.MoveToSquare(3, 3);
        game.Release();

        var gc = game.Controller;
        // 15 saved, 1 for the cell and 30 for the double line. The best score jumps from 20 to 46
        // in the release frame, while _scoreTemp is still on its way.
        Assert.Equal(46, gc.score.GetValue());
        Assert.Equal(46, gc.bestScore!.GetValue());
        Assert.True(gc.isGetNewHighScore);
        Assert.True(gc._scoreTemp < 46);

        game.RunFor(0.5f);
        Assert.Equal(46, gc._scoreTemp);
    }
}
