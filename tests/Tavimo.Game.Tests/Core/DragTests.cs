/*
 * Plays tray pieces through a hosted game with simulated pointer input and checks the controller's
 * drag states. A press hides the tray piece and starts Lifting, the finished lift becomes
 * Dragging, and a release that places nothing goes through Returning back to Idle. Each test
 * builds its own GameHost from a recorded save and advances it with explicit calls, so the order
 * of press, move, step and release decides which frame an assertion reads.
 */
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

public class DragTests
{
    private const int Single = 0;
    private const int FourSquare = 11;

    [Fact]
    public void Quick_tap_on_a_tray_piece_sends_it_back_without_placing_it()
    {
        using var game = new GameHost(GameHost.Record(score: 3, tray: [Single, Single, Single]));
        var before = game.BoardRows();

        game.PressTrayPiece(1);
        Assert.Equal(DragState.Lifting, game.Controller.dragState);
        Assert.False(game.TrayPiece(1).GameObject.ActiveSelf);
        // The release comes while the piece is still Lifting, so it must go to Returning without
        // trying a placement.
        game.Release();
        Assert.Equal(DragState.Returning, game.Controller.dragState);

        Assert.True(game.Settle(60));
        Assert.True(game.TrayPiece(1).GameObject.ActiveSelf);
        Assert.Equal(before, game.BoardRows());
        Assert.Equal(3, game.Controller.score.GetValue());
    }

    [Fact]
    public void Return_sits_a_frame_on_the_slot_before_the_tray_piece_comes_back()
    {
        // Frames of 0.05 s: the return's progress goes 0.5 in the release frame and 1 in the next.
        using var game = new GameHost(GameHost.Record(tray: [Single, Single, Single]), frameDuration: 0.05f);
        var gc = game.Controller;
        var slot = game.TrayPiece(1);

        game.PressTrayPiece(1);
        game.Release();
        Assert.Equal(DragState.Returning, gc.dragState);

        // This step ends the 0.1 s return (two frames of 0.05 s). The moving piece is already at
        // the slot's position and scale, but the tray piece stays hidden until the next step swaps
        // them.
        game.Step();
        Assert.Equal(slot.mTransform.Position, gc.moveBlock.mTransform.Position);
        Assert.Equal(Block.TrayScale, gc.moveBlock.mTransform.LocalScale);
        Assert.Equal(DragState.Returning, gc.dragState);
        Assert.False(slot.GameObject.ActiveSelf);

        game.Step();
        Assert.Equal(DragState.Idle, gc.dragState);
        Assert.True(slot.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Midpoints round to the even index on both axes: 3.5 and 4.5 both give 4, and 1.5 and 2.5
    /// both give 2. Rounding away from zero would give 5 for 4.5 and 3 for 2.5.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 2f, 4, 2)]
    [InlineData(4.5f, 2f, 4, 2)]
    [InlineData(5f, 2.5f, 5, 2)]
    [InlineData(5f, 1.5f, 5, 2)]
    public void Piece_centred_exactly_between_two_squares_lands_on_the_even_one(float x, float y, int landX, int landY)
    {
        using var game = new GameHost(GameHost.Record(tray: [Single, Single, Single]));

        game.DragPiece(0, x, y);

        var filled = game.Controller.listAllGrids.Where(g => g.cell.state == CellState.SHOW).Select(g => (g.X, g.Y)).ToList();
        Assert.Equal([(landX, landY)], filled);
    }

    [Fact]
    public void Held_piece_previews_its_landing_and_paints_the_line_it_would_complete_in_its_colour()
    {
        var board = new[]
        {
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "666666..",
            "666666..",
        };
        // The piece's colour 3 differs from the board's 6, so a repainted square can be told from
        // an untouched one.
        using var game = new GameHost(GameHost.Record(bestScore: 1000, board: board, tray: [FourSquare, Single, Single], trayColors: [3, 0, 0]));
        game.PressTrayPiece(0);
        // The 2x2 piece covers columns 6 and 7 of rows 6 and 7, the only gaps, so both rows would
        // be completed.
        game.MoveToSquare(6, 6);

        var gc = game.Controller;
        Assert.Equal(DragState.Dragging, gc.dragState);
        var preview = new[] { (6, 6), (7, 6), (6, 7), (7, 7) };
        foreach (var (x, y) in preview)
        {
            Assert.Equal(CellState.CHECK, game.Square(x, y).cell.state);
            Assert.Equal(GameManager.CheckColor, game.Square(x, y).cell.render.Color);
        }
        var pieceSprite = Tavimo.Game.Screens.GameDefine.instance.listCellSprites[(int)gc.moveBlock.blockColor];
        Assert.Same(pieceSprite, game.Square(0, 7).cell.render.Sprite);
        Assert.Same(pieceSprite, game.Square(3, 6).cell.render.Sprite);
        // Only the renderer's sprite changes during the preview. The cell keeps its own colour
        // index, 6, which still tells what to show once the piece moves away.
        Assert.Equal(6, game.Square(0, 7).cell.cellId);

        // Onto a square where the piece does not fit: the preview goes and the sprites come back.
        game.MoveToSquare(2, 6);
        game.Release();
        Assert.All(preview, p => Assert.Equal(CellState.HIDE, game.Square(p.Item1, p.Item2).cell.state));
        Assert.NotSame(pieceSprite, game.Square(0, 7).cell.render.Sprite);
        Assert.True(game.Settle());
        Assert.True(game.TrayPiece(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Pick_up_lifts_the_piece_in_three_frames_to_three_units_above_the_finger()
    {
        using var game = new GameHost(GameHost.Record(tray: [Single, Single, Single]));
        var gc = game.Controller;

        game.PressTrayPiece(2);
        Assert.Equal(DragState.Lifting, gc.dragState);
        game.Step(2);
        Assert.Equal(DragState.Lifting, gc.dragState);
        game.Step();
        Assert.Equal(DragState.Dragging, gc.dragState);

        // The pointer has not moved since the press, so its world position is still that of the
        // tray piece.
        var pointer = PlayPoints.ScreenToWorld2(game.ScreenPointOfTrayPiece(2));
        var held = gc.moveBlock.Transform.Position;
        Assert.Equal(pointer.X, held.X, 3);
        Assert.Equal(pointer.Y + 3f, held.Y, 3);
        Assert.Equal(1f, gc.moveBlock.Transform.LocalScale.X, 3);
    }
}
