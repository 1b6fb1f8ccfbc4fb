using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Game.Core;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

/// <summary>With a mouse the held piece sits just above the pointer, not a finger's three squares, and stays in the window.</summary>
public class MouseLiftTests
{
    private const int Single = 0;
    private const int ColumnOfFour = 9;

    private static void Drop(GameHost game, int slot, float pointerX, float pointerY)
    {
        game.PressTrayPiece(slot);
        game.MoveTo(game.ScreenPointOfSquare(pointerX, pointerY));
        game.Host.RunUntil(() => game.Controller.dragState == DragState.Dragging, 60);
        game.MoveTo(game.ScreenPointOfSquare(pointerX, pointerY + 0.01f));
        game.Release();
        game.Settle();
    }

    private static List<(int X, int Y)> Filled(GameHost game) =>
        game.Controller.listAllGrids.Where(g => g.cell.state == CellState.SHOW).Select(g => (g.X, g.Y)).OrderBy(p => p.Y).ToList();

    [Theory]
    // The pointer at the centre of square (3, 6): a single cell rides 0.75 squares higher and lands on row 5.
    [InlineData(PointerType.Mouse, Single, 6f, new[] { 5 })]
    // The column of four reaches two cells below its centre: its lowest cell lands on row 5 too.
    [InlineData(PointerType.Mouse, ColumnOfFour, 6f, new[] { 2, 3, 4, 5 })]
    // A finger keeps the three squares: the single cell lands on row 3.
    [InlineData(PointerType.Touch, Single, 6f, new[] { 3 })]
    public void The_piece_lands_just_above_a_mouse_pointer_and_three_squares_above_a_finger(PointerType kind, int piece, float pointerRow, int[] rows)
    {
        using var game = new GameHost(GameHost.Record(tray: [piece, Single, Single]));
        Touches.Kind = kind;
        game.Controller.mouseLift = 0.25f;

        Drop(game, 0, 3f, pointerRow);

        Assert.Equal(rows.Select(r => (3, r)).ToList(), Filled(game));
    }

    [Fact]
    public void A_mouse_held_piece_stays_inside_the_window_at_its_top_edge()
    {
        using var game = new GameHost(GameHost.Record(tray: [ColumnOfFour, Single, Single]));
        Touches.Kind = PointerType.Mouse;
        var gc = game.Controller;

        game.PressTrayPiece(0);
        game.MoveTo(new System.Numerics.Vector2(360, Screen.Height - 2));
        game.Step(10);

        var top = Camera.Main!.ScreenToWorldPoint(new System.Numerics.Vector3(0, Screen.Height, 0)).Y;
        var pieceTop = gc.moveBlock.mTransform.Position.Y + 2.5f;
        Assert.True(pieceTop <= top + 0.001f, $"the piece's top {pieceTop} is above the window's {top}");
        Assert.Equal(DragState.Dragging, gc.dragState);
    }
}
