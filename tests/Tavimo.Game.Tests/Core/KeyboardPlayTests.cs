/*
 * Plays whole moves with the keyboard on a headless game and checks the controller's drag state,
 * the key square, the board and the score. A test starts from a Record that fixes the board and
 * the three tray slots, so squares and scores can be worked out by hand. A picked piece is first
 * Lifting and then Dragging; most tests wait for the second state before they move it, and one
 * drops it before that on purpose. Settle then lets the drop or the return finish before the board
 * is read.
 */
using Tavimo.Engine.Input;
using Tavimo.Game.Core;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

/// <summary>Playing with the keys: pick with 1, 2, 3 or Tab, move with the arrows or WASD, drop with Enter or Space, put back with Escape.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Both numbers are pattern ids of the catalogue, used as tray entries: 0 is the single cell,
    /// 11 the two by two square.
    /// </summary>
    private const int Single = 0;
    private const int FourSquare = 11;

    /// <summary>
    /// Squares that only show the preview are in state CHECK and are left out. Sorting by column,
    /// then row, lets the tests compare whole lists, so a stray extra square fails them too.
    /// </summary>
    private static List<(int X, int Y)> Filled(GameHost game) =>
        game.Controller.listAllGrids.Where(g => g.cell.state == CellState.SHOW).Select(g => (g.X, g.Y)).OrderBy(p => p.X).ThenBy(p => p.Y).ToList();

    /// <summary>
    /// Fails if the piece is not on the board within the limit, so a stuck lift is reported here
    /// and not as a wrong square later.
    /// </summary>
    private static void Lifted(GameHost game) => Assert.True(game.Host.RunUntil(() => game.Controller.dragState == DragState.Dragging, 60));

    [Fact]
    public void A_piece_picked_with_a_digit_moves_square_by_square_and_drops_through_the_drag_s_placement()
    {
        using var game = new GameHost(GameHost.Record(score: 5, tray: [Single, FourSquare, Single]));
        var gc = game.Controller;

        game.Key(KeyCode.Alpha2);
        Assert.False(game.TrayPiece(1).GameObject.ActiveSelf);
        Lifted(game);
        // The starting square. Two steps right and two down, each made once with an arrow and once
        // with a letter, then lead from (3, 3) to (5, 5).
        Assert.Equal((3, 3), (gc.keyX, gc.keyY));
        game.Key(KeyCode.RightArrow);
        game.Key(KeyCode.D);
        game.Key(KeyCode.DownArrow);
        game.Key(KeyCode.S);
        Assert.Equal((5, 5), (gc.keyX, gc.keyY));
        Assert.Equal(CellState.CHECK, game.Square(5, 5).cell.state);
        Assert.True(gc.keyCursor!.GameObject.ActiveSelf);

        game.Key(KeyCode.Return);
        Assert.True(game.Settle());

        // The 2x2 frame fills the anchor, the square to its right and the row below them.
        Assert.Equal([(5, 5), (5, 6), (6, 5), (6, 6)], Filled(game));
        // The record starts at 5 and the square piece has four cells, so 5 + 4 = 9.
        Assert.Equal(9, gc.score.GetValue());
        Assert.Contains("AC_PUT_BLOCK", game.Sounds);
        Assert.False(gc.keyCursor.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_piece_stays_on_the_board_and_the_preview_clears_a_completed_row_in_its_colour()
    {
        // Each string is a row, read from the top, and a dot is a free square. The one gap in the
        // last row is column 7, where the single cell completes the line.
        using var game = new GameHost(GameHost.Record(board: ["........", "........", "........", "........", "........", "........", "........", "1111111."], tray: [Single, Single, Single]));
        var gc = game.Controller;

        game.Key(KeyCode.Alpha1);
        Lifted(game);
        // Twelve steps are more than the board is wide or high, so the piece must stop at 7
        // instead of leaving the board.
        for (var i = 0; i < 12; i++) game.Key(KeyCode.RightArrow);
        for (var i = 0; i < 12; i++) game.Key(KeyCode.DownArrow);
        Assert.Equal((7, 7), (gc.keyX, gc.keyY));

        game.Key(KeyCode.Space);
        Assert.True(game.Settle());
        // Leaves time for the completed row to clear; the seven old squares and the new one must
        // all be gone.
        game.RunFor(1f);
        Assert.Empty(Filled(game));
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void A_drop_key_pressed_while_the_piece_is_still_lifted_drops_it_once_it_is_on_the_board(KeyCode drop)
    {
        using var game = new GameHost(GameHost.Record(score: 5, tray: [FourSquare, Single, Single]));
        var gc = game.Controller;

        game.Key(KeyCode.Alpha1);
        game.Key(drop);
        // The drop key has already been taken in, yet the piece is still lifting: the drop has to
        // be remembered and carried out on arrival, without a second key.
        Assert.Equal(DragState.Lifting, gc.dragState);
        Assert.True(game.Settle());

        // No arrow was pressed, so the piece lands with its anchor on the starting square (3, 3).
        Assert.Equal([(3, 3), (3, 4), (4, 3), (4, 4)], Filled(game));
        Assert.Equal(9, gc.score.GetValue());
        Assert.False(game.TrayPiece(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Enter_where_the_piece_does_not_fit_only_shakes_it_and_Escape_puts_it_back_then_opens_the_menu()
    {
        using var game = new GameHost(GameHost.Record(board: ["........", "........", "........", "...0....", "........", "........", "........", "........"], tray: [Single, Single, Single]));
        var gc = game.Controller;

        game.Key(KeyCode.Alpha3);
        Lifted(game);
        // The last square (3, 3) is taken: the piece starts on the nearest free one.
        Assert.NotEqual((3, 3), (gc.keyX, gc.keyY));
        // Walks to the taken square, first along the rows and then along the columns, so it works
        // from whichever free square the piece started on.
        while ((gc.keyX, gc.keyY) != (3, 3))
            game.Key(gc.keyY > 3 ? KeyCode.UpArrow : gc.keyY < 3 ? KeyCode.DownArrow : gc.keyX > 3 ? KeyCode.LeftArrow : KeyCode.RightArrow);
        Assert.Equal(GameplayControl.KeyCursorRefused, gc.keyCursor!.Color);

        game.Key(KeyCode.Return);
        // Time for a refused drop to play out. The piece must still be held afterwards, and the
        // one filled square is the board's own.
        game.RunFor(0.5f);
        Assert.Equal(DragState.Dragging, gc.dragState);
        Assert.Equal([(3, 3)], Filled(game));
        Assert.DoesNotContain("AC_PUT_BLOCK", game.Sounds);

        game.Key(KeyCode.Escape);
        Assert.True(game.Settle(60));
        Assert.True(game.TrayPiece(2).GameObject.ActiveSelf);
        Assert.False(TopBar.instance!.isShowingPauseMenu);

        // Nothing is held any more, so the same key now opens the menu. The order matters: the
        // first Escape must not do both.
        game.Key(KeyCode.Escape);
        Assert.True(TopBar.instance.isShowingPauseMenu);
    }

    [Fact]
    public void Tab_cycles_through_the_pieces_left_in_the_tray()
    {
        using var game = new GameHost(GameHost.Record(tray: [Single, FourSquare, Single]));
        var gc = game.Controller;
        // Plays slot 0 by dragging, so Tab has slots 1 and 2 to choose from and must skip the
        // empty one.
        game.DragPiece(0, 0, 0);

        game.Key(KeyCode.Tab);
        Assert.Same(game.TrayPiece(1), gc.startBlock);
        game.Key(KeyCode.Tab);
        Assert.Same(game.TrayPiece(2), gc.startBlock);
        // Picking the next piece puts the former one back in its slot, so one piece at a time is
        // out of the tray.
        Assert.True(game.TrayPiece(1).GameObject.ActiveSelf);
        game.Key(KeyCode.Tab);
        Assert.Same(game.TrayPiece(1), gc.startBlock);
        Assert.True(game.TrayPiece(2).GameObject.ActiveSelf);
        Assert.False(game.TrayPiece(1).GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(PointerType.Mouse, true)]
    [InlineData(PointerType.Touch, false)]
    public void Escape_during_a_mouse_drag_puts_the_piece_back_and_during_a_finger_s_drag_opens_the_menu(PointerType kind, bool putBack)
    {
        using var game = new GameHost(GameHost.Record(tray: [Single, Single, Single]));
        // Set before the press, so that the whole drag counts as coming from this kind of pointer.
        Touches.Kind = kind;
        var gc = game.Controller;
        game.PressTrayPiece(0);
        game.MoveToSquare(2, 2);
        Assert.Equal(DragState.Dragging, gc.dragState);

        game.Key(KeyCode.Escape);
        Assert.Equal(!putBack, TopBar.instance!.isShowingPauseMenu);
        if (!putBack) return;
        // The mouse button is still down after Escape. Letting it go must not drop the piece that
        // was put back, hence the empty board below.
        game.Release();
        Assert.True(game.Settle(60));
        Assert.True(game.TrayPiece(0).GameObject.ActiveSelf);
        Assert.Empty(Filled(game));
    }

    [Fact]
    public void A_click_does_not_drop_the_piece_the_keys_hold()
    {
        using var game = new GameHost(GameHost.Record(tray: [Single, Single, Single]));
        var gc = game.Controller;
        game.Key(KeyCode.Alpha1);
        Lifted(game);

        // The square is free and the piece would fit there, so an empty board afterwards shows
        // that the click was ignored and not that the move was refused.
        game.Host.Tap(game.ScreenPointOfSquare(0, 0));
        game.Step(5);

        Assert.Equal(DragState.Dragging, gc.dragState);
        Assert.Empty(Filled(game));
    }
}
