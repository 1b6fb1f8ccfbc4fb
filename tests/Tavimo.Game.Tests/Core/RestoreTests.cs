/*
 * Checks that a game can be rebuilt from its save. One test starts a host from a hand-written
 * record and compares the restored squares, scores and tray. The other plays part of a game,
 * pauses the app in the middle of a drag and starts a second host from the save that the first one
 * left in GameManager.
 */
using Tavimo.Game.Core;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

public class RestoreTests
{
    [Fact]
    public void Saved_board_score_and_tray_come_back_when_the_scene_starts()
    {
        var board = new[]
        {
            "3.......",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            ".......5",
        };
        // A tray id of -1 stands for an empty slot, so slot 1 must come back hidden; its colour
        // entry only keeps the two arrays aligned.
        using var game = new GameHost(GameHost.Record(bestScore: 250, score: 42, board: board, tray: [3, -1, 11], trayColors: [2, 0, 6]));
        // Leaves time for the start to finish, so that the shown score and the squares' opacity
        // are read at rest.
        game.RunFor(0.6f);
        var gc = game.Controller;

        Assert.Equal(64, gc.listAllGrids.Count);
        Assert.Equal(CellState.SHOW, game.Square(0, 0).cell.state);
        Assert.Equal(3, game.Square(0, 0).cell.cellId);
        Assert.Equal(CellState.SHOW, game.Square(7, 7).cell.state);
        Assert.Equal(5, game.Square(7, 7).cell.cellId);
        Assert.Equal(1f, game.Square(7, 7).cell.render.Color.A);
        Assert.Equal(CellState.HIDE, game.Square(3, 4).cell.state);
        Assert.Equal("Gird_X0_Y7", game.Square(0, 7).GameObject.Name);
        // The id 7 at column 0, row 7 fits numbering down each column; counting along rows would
        // give 56.
        Assert.Equal(7, game.Square(0, 7).Id);

        Assert.Equal(42, gc.score.GetValue());
        Assert.Equal(42, gc._scoreTemp);
        Assert.Equal(250, gc.bestScore!.GetValue());

        Assert.True(game.TrayPiece(0).GameObject.ActiveSelf);
        Assert.False(game.TrayPiece(1).GameObject.ActiveSelf);
        Assert.True(game.TrayPiece(2).GameObject.ActiveSelf);
        Assert.Equal(3, game.TrayPiece(0).id);
        Assert.Equal(BlockColor.BC_2, game.TrayPiece(0).blockColor);
        Assert.Equal(11, game.TrayPiece(2).id);
        Assert.Equal(BlockColor.BC_6, game.TrayPiece(2).blockColor);
        Assert.False(gc.moveBlock.GameObject.ActiveSelf);
    }
}

public class SnapshotTests
{
    [Fact]
    public void Game_sent_to_the_background_mid_drag_comes_back_with_the_held_piece_in_its_slot()
    {
        Tavimo.Game.Data.DataSaveModule saved;
        using (var game = new GameHost(GameHost.Record(bestScore: 90, tray: [3, 0, 0], trayColors: [4, 1, 2])))
        {
            game.DragPiece(1, 2, 2);
            game.PressTrayPiece(0);
            game.MoveToSquare(5, 5);
            // Pausing happens with slot 0's piece in the air, when its tray object is hidden. The
            // save must still list that piece in its slot.
            game.Host.PauseApp(true);
            saved = Tavimo.Game.Data.GameManager.dataSave;
        }

        using var again = new GameHost(saved);
        Assert.Equal(CellState.SHOW, again.Square(2, 2).cell.state);
        // Only the domino-free drop at (2, 2) is filled, so the held piece's preview at (5, 5) was
        // not saved as a placed cell.
        Assert.Equal(1, again.BoardRows().Sum(r => r.Count(ch => ch == '#')));
        Assert.Equal(1, again.Controller.score.GetValue());
        Assert.Equal(90, again.Controller.bestScore!.GetValue());
        Assert.Equal([true, false, true], again.Controller.listStartBlock.Select(p => p.GameObject.ActiveSelf));
        Assert.Equal(3, again.TrayPiece(0).id);
        Assert.Equal(BlockColor.BC_4, again.TrayPiece(0).blockColor);
    }
}
