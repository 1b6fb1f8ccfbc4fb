/*
 * Checks which tray pieces still fit on the board and what follows from that: hints, grey pieces,
 * refills and game over. GameHost.Record sets up a board and three tray ids, GameHost starts from
 * that record, and the tests read the controller directly or after DragPiece or PressTrayPiece.
 * Board strings run from the top, so the character at index x of string y is square (x, y). A tray
 * id of -1 leaves its slot without a piece.
 */
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

public class TrayTests
{
    private const int Single = 0;
    /// <summary>
    /// Catalogue id 11 sets flags 12, 13, 17 and 18 of the 5 by 5 grid, a 2 by 2 block.
    /// </summary>
    private const int FourSquare = 11;

    // Full but for the square (5, 2); no row or column is complete, since the board is only
    // cleared by drops.
    private static readonly string[] OneHole =
    [
        "12345612",
        "23456123",
        "34561.34",
        "45612345",
        "56123456",
        "61234561",
        "12345612",
        "23456123",
    ];

    // Every other square filled: no two empty squares touch, so only single cells fit.
    private static readonly string[] Checkerboard =
    [
        "1.1.1.1.",
        ".1.1.1.1",
        "1.1.1.1.",
        ".1.1.1.1",
        "1.1.1.1.",
        ".1.1.1.1",
        "1.1.1.1.",
        ".1.1.1.1",
    ];

    [Fact]
    public void One_piece_with_one_place_left_shows_the_hint_for_that_place()
    {
        using var game = new GameHost(GameHost.Record(board: OneHole, tray: [FourSquare, Single, -1]));

        // Comparing the whole list of lit squares fails on a missing hint as well as on an extra
        // one.
        var hints = game.Controller.listAllGrids.Where(g => g.hintGrid.ActiveSelf).Select(g => (g.X, g.Y)).ToList();
        Assert.Equal([(5, 2)], hints);
        Assert.False(game.TrayPiece(0).haveMatchPos);
        Assert.True(game.TrayPiece(1).haveMatchPos);
    }

    [Fact]
    public void Two_pieces_with_one_place_each_show_no_hint()
    {
        // Each single cell would fit (5, 2) alone, so the place is unique but the piece is not.
        using var game = new GameHost(GameHost.Record(board: OneHole, tray: [Single, Single, -1]));

        Assert.DoesNotContain(game.Controller.listAllGrids, g => g.hintGrid.ActiveSelf);
    }

    [Fact]
    public void Piece_that_fits_nowhere_turns_grey_and_ignores_a_press()
    {
        // The two single cells still fit, so the game goes on and just slot 0 turns grey.
        using var game = new GameHost(GameHost.Record(board: Checkerboard, tray: [FourSquare, Single, Single]));
        var grey = game.TrayPiece(0);

        Assert.False(grey.haveMatchPos);
        // Filled lets SHOW cells through too, so a cell that kept its normal state would reach
        // this check and fail it.
        Assert.All(Filled(grey), c => Assert.Equal(CellState.CANT_TAKE, c.state));
        Assert.All(Filled(grey), c => Assert.Equal(GameManager.CantTakeColor, c.render.Color));
        Assert.All(Filled(game.TrayPiece(1)), c => Assert.Equal(GameManager.ShowColor, c.render.Color));

        game.PressTrayPiece(0);
        game.Step(5);
        Assert.Equal(DragState.Idle, game.Controller.dragState);
        Assert.True(grey.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tray_is_refilled_only_after_the_third_drop()
    {
        using var game = new GameHost(GameHost.Record(tray: [Single, Single, Single]));

        // The arguments are slot, x and y. The three drops land on x = 0, 2 and 4 of row 0, too
        // few to complete a line, so all three cells can be counted at the end.
        game.DragPiece(0, 0, 0);
        Assert.Equal([false, true, true], Visible(game));
        game.DragPiece(1, 2, 0);
        Assert.Equal([false, false, true], Visible(game));
        game.DragPiece(2, 4, 0);

        Assert.Equal([true, true, true], Visible(game));
        Assert.Equal(3, game.BoardRows()[0].Count(ch => ch == '#'));
        Assert.All(game.Controller.listStartBlock, p => Assert.True(p.haveMatchPos));
    }

    [Fact]
    public void A_refill_never_deals_two_single_cells()
    {
        using var game = new GameHost(GameHost.Record(tray: [Single, Single, Single]));
        var gc = game.Controller;

        var refillsWithASingle = 0;
        for (var refill = 0; refill < 300; refill++)
        {
            // A dropped piece is an inactive object, so hiding all three leaves the tray as it is
            // after a third drop.
            foreach (var piece in gc.listStartBlock) piece.GameObject.SetActive(false);
            gc.CreateNewStartBlock();
            var singles = gc.listStartBlock.Count(p => p.id == Single);
            Assert.True(singles <= 1, $"refill {refill} dealt {singles} single cells");
            if (singles == 1) refillsWithASingle++;
        }
        // The single cell is still dealt; the rule only keeps it to one per refill.
        Assert.True(refillsWithASingle > 0);
    }

    [Fact]
    public void Game_over_starts_once_when_nothing_in_the_tray_fits()
    {
        using var game = new GameHost(GameHost.Record(board: Checkerboard, tray: [FourSquare, FourSquare, -1]));
        var gc = game.Controller;

        Assert.True(gc.isFailed);
        // The log line serves as the counter: exactly one means game over started once.
        Assert.Single(game.Host.Logs.Lines, l => l == "Thua cuoc");
        Assert.True(game.TrayPiece(0).GameObject.ActiveSelf);
        Assert.False(game.TrayPiece(0).haveMatchPos);

        // A second fit check on a failed game must not start game over again.
        gc.CheckHaveStartBlockMatch();
        Assert.Single(game.Host.Logs.Lines, l => l == "Thua cuoc");
    }

    [Fact]
    public void Drop_that_leaves_nothing_fitting_starts_game_over()
    {
        // The top-left 2 by 2 is the only room for a four-square; the single cell takes (0, 0) from it.
        var board = new[]
        {
            "..1.1.1.",
            "..1.1.1.",
            ".1.1.1.1",
            "1.1.1.1.",
            ".1.1.1.1",
            "1.1.1.1.",
            ".1.1.1.1",
            "1.1.1.1.",
        };
        using var game = new GameHost(GameHost.Record(board: board, tray: [Single, FourSquare, -1]));
        Assert.False(game.Controller.isFailed);
        Assert.True(game.TrayPiece(1).haveMatchPos);

        // Slot 1 still holds its piece, so no refill comes to the rescue and the fit check is left
        // with the four-square alone.
        game.DragPiece(0, 0, 0);

        Assert.True(game.Controller.isFailed);
        Assert.Single(game.Host.Logs.Lines, l => l == "Thua cuoc");
    }

    /// <summary>
    /// Keeps just the cells that belong to the shape, whether takeable or grey.
    /// </summary>
    private static IEnumerable<Cell> Filled(Block piece) =>
        piece.listBlockCell.Cast<Cell>().Where(c => c.state is CellState.SHOW or CellState.CANT_TAKE);

    private static bool[] Visible(GameHost game) => [.. game.Controller.listStartBlock.Select(p => p.GameObject.ActiveSelf)];
}
