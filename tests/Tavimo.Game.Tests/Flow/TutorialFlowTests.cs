/*
 * Plays the three-step tutorial that a GameHost without a record starts with, using drags and taps
 * on the real board. TutorialControl keeps the progress: count rises with each accepted drop and
 * tutorialGridPos names the square the piece must go to, while GameManager.listTutorial holds the
 * board and tray of each step. A drop raises count at once, but the next step, or the end with its
 * "CloseTut" log line, follows a second later. Several tests act inside that second, by pressing
 * skip or by holding another piece, because there the old step is over and the new one is not yet
 * set up.
 */
using Tavimo.Engine.Rendering;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>A first launch (no saved record, best score 0) on the real play scene.</summary>
public sealed class TutorialFlowTests
{
    // The shipped script: a three-long bar onto (4, 4), a three-tall bar onto (3, 3), a single cell onto (4, 3).
    private static readonly (int X, int Y)[] Targets = [(4, 4), (3, 3), (4, 3)];
    /// <summary>
    /// The tray has slots 0 to 2, and the scripted piece lies in the middle one.
    /// </summary>
    private const int TutorialSlot = 1;

    /// <summary>
    /// Samples one square and one tray cell to stand for the layers of the board and the pieces.
    /// Slot 0 can be read even while its piece is inactive.
    /// </summary>
    private static (int Board, int Square, int Cell, int Hint, int Piece) Orders(GameHost game)
    {
        var gc = game.Controller;
        var square = game.Square(2, 5);
        return (gc.boardBackground!.SortingOrder, square.render.SortingOrder, square.cell.render.SortingOrder,
            square.hintGrid.GetComponent<SpriteRenderer>()!.SortingOrder, game.TrayPiece(0).listBlockCell[0, 0].render.SortingOrder);
    }

    [Fact]
    public void First_launch_runs_three_steps_above_the_dimming_refuses_other_squares_and_ends_after_the_third_drop()
    {
        using var game = new GameHost();
        game.Host.RecordDraws = false;
        game.Step();
        var tut = TutorialControl.instance!;
        var gc = game.Controller;

        Assert.True(tut.isShowingTutorial);
        Assert.True(gc.skipTut!.ActiveSelf);
        Assert.True(tut.dimmer!.ActiveSelf);
        // Each order is its normal value plus 2000, for example 4 becomes 2004, so the board and
        // pieces rise above the dimming without changing their order among themselves. The end of
        // the tutorial has to take the same amount off again.
        Assert.Equal((2000, 2001, 2002, 2002, 2004), Orders(game));
        Assert.Equal(0, tut.count);
        Assert.Equal(Targets[0], (tut.tutorialGridPos!.X, tut.tutorialGridPos.Y));
        Assert.True(tut.tutorialHand!.GameObject.ActiveSelf);
        Assert.False(game.TrayPiece(0).GameObject.ActiveSelf);
        Assert.True(game.TrayPiece(TutorialSlot).GameObject.ActiveSelf);

        // A valid place that is not the target is refused: the piece goes back, nothing is written.
        var before = game.BoardRows();
        game.DragPiece(TutorialSlot, 4, 6);
        Assert.Equal(before, game.BoardRows());
        Assert.Equal(0, tut.count);
        Assert.True(game.TrayPiece(TutorialSlot).GameObject.ActiveSelf);

        for (var step = 0; step < 3; step++)
        {
            var (x, y) = Targets[step];
            Assert.Equal((x, y), (tut.tutorialGridPos!.X, tut.tutorialGridPos.Y));
            game.PressTrayPiece(TutorialSlot);
            game.MoveToSquare(x, y);
            // The second until the next step counts from this release, so no other time may run
            // before the two RunFor calls below.
            game.Release();
            Assert.Equal(step + 1, tut.count);
            // The next step (or the end) comes a second after the drop.
            game.RunFor(0.95f);
            // At 0.95 s the old target must still stand; the further 0.1 s makes 1.05 s, just past
            // the delay.
            Assert.Equal(Targets[step], (tut.tutorialGridPos!.X, tut.tutorialGridPos.Y));
            Assert.DoesNotContain("CloseTut", game.Host.Logs.Lines);
            game.RunFor(0.1f);
        }

        Assert.Single(game.Host.Logs.Lines, l => l == "CloseTut");
        Assert.False(tut.isShowingTutorial);
        Assert.False(gc.skipTut.ActiveSelf);
        Assert.False(tut.dimmer.ActiveSelf);
        Assert.False(tut.tutorialHand.GameObject.ActiveSelf);
        Assert.Equal((0, 1, 2, 2, 4), Orders(game));
        Assert.All(gc.listStartBlock, p => Assert.True(p.GameObject.ActiveSelf));
        Assert.False(gc.isFailed);
    }

    [Fact]
    public void Every_step_shows_exactly_its_lesson_and_the_tutorial_leaves_an_empty_board()
    {
        using var game = new GameHost();
        game.Host.RecordDraws = false;
        game.Step();
        var tut = TutorialControl.instance!;
        for (var step = 0; step < 3; step++)
        {
            var module = GameManager.listTutorial[step];
            // The lesson grid is a flat array stored column by column, while BoardRows gives one
            // string for each y. Square (4, 3) is therefore index 4 * 8 + 3 = 35 and appears as
            // character 4 of row 3.
            var lesson = Enumerable.Range(0, 8).Select(y => new string([.. Enumerable.Range(0, 8).Select(x => module.grid[x * 8 + y] == 1 ? '#' : '.')])).ToArray();
            Assert.Equal(lesson, game.BoardRows());
            var (x, y) = Targets[step];
            game.DragPiece(TutorialSlot, x, y);
            Assert.Equal(step + 1, tut.count);
            // 1.1 s is longer than the delay, so the next turn of the loop finds the new lesson
            // already on the board.
            game.RunFor(1.1f);
        }
        Assert.Single(game.Host.Logs.Lines, l => l == "CloseTut");
        Assert.All(game.BoardRows(), row => Assert.Equal("........", row));
    }

    [Fact]
    public void Skip_button_ends_the_tutorial_sweeps_the_board_and_deals_three_pieces()
    {
        using var game = new GameHost();
        game.Host.RecordDraws = false;
        game.Step();
        var tut = TutorialControl.instance!;
        var gc = game.Controller;
        // One step is completed first, so that skip is tested in the middle of the tutorial, where
        // count has to jump from 1 to 3.
        game.DragPiece(TutorialSlot, Targets[0].X, Targets[0].Y);
        game.RunFor(1.1f);
        Assert.Equal(1, tut.count);

        game.Host.TapControl(gc.skipTut!.GetComponent<Tavimo.Engine.UI.Image>()!);

        Assert.False(gc.skipTut.ActiveSelf);
        Assert.False(tut.isShowingTutorial);
        Assert.Equal(3, tut.count);
        Assert.Equal((0, 1, 2, 2, 4), Orders(game));
        Assert.False(tut.dimmer!.ActiveSelf);
        Assert.False(tut.caption!.GameObject.ActiveSelf);
        game.Step(9);
        Assert.All(game.BoardRows(), row => Assert.Equal("........", row));
        Assert.All(gc.listStartBlock, p => Assert.True(p.GameObject.ActiveSelf));
        // Skipping clears the screen at once, but the closing itself still comes about a second
        // later, so the log line and the hidden hand are checked only after the wait.
        Assert.DoesNotContain("CloseTut", game.Host.Logs.Lines);
        game.RunFor(1.1f);
        Assert.Single(game.Host.Logs.Lines, l => l == "CloseTut");
        Assert.False(tut.tutorialHand!.GameObject.ActiveSelf);

        // Play goes on normally: a drop anywhere is accepted.
        game.SetTray(0, -1, -1);
        // Only slot 0 gets a piece, the single cell numbered 0; -1 leaves a slot empty. Dropped on
        // (6, 6), it shows as character 6 of row 6.
        game.DragPiece(0, 6, 6);
        Assert.Equal("......#.", game.BoardRows()[6]);
    }

    [Fact]
    public void A_drag_begun_while_the_hand_is_away_leaves_the_hand_of_the_next_step_visible()
    {
        using var game = new GameHost();
        game.Host.RecordDraws = false;
        // Step 0 offers a second piece, a single cell in the first slot, beside the scripted one.
        GameManager.listTutorial[0].startBlock[0] = 0;
        // The first frame deals step 0 from the list, so the change above has to be made before
        // it.
        game.Step();
        var tut = TutorialControl.instance!;
        var hand = tut.tutorialHand!;
        Assert.True(game.TrayPiece(0).GameObject.ActiveSelf);

        game.DragPiece(TutorialSlot, Targets[0].X, Targets[0].Y);
        Assert.Equal(1, tut.count);
        // An accepted drop hides the hand until the next step brings it back, so the drag below
        // begins with no hand on show.
        Assert.False(hand.GameObject.ActiveSelf);

        // The single cell is dragged during the second before step 1, while the hand is away, then held still.
        game.PressTrayPiece(0);
        game.MoveToSquare(1, 6);
        game.RunFor(1.1f);
        Assert.Equal(Targets[1], (tut.tutorialGridPos!.X, tut.tutorialGridPos.Y));
        Assert.True(hand.GameObject.ActiveSelf);
        // Being active is not enough: a hand left at a lower alpha by the drag would still count
        // as active, so the alpha is checked on its own.
        Assert.Equal(1f, hand.render!.Alpha);

        game.Release();
        Assert.True(game.Settle());
        // Checked again because the end of the drag must not change the alpha either.
        Assert.Equal(1f, hand.render.Alpha);
    }

    [Fact]
    public void Skip_right_after_a_drop_deals_full_size_pieces_although_the_refill_it_asks_for_was_cut_short()
    {
        using var game = new GameHost();
        game.Host.RecordDraws = false;
        game.Step();
        var gc = game.Controller;
        game.DragPiece(TutorialSlot, Targets[0].X, Targets[0].Y);
        // The scripted piece was the only one on offer, so its drop leaves the tray empty, and no
        // wait follows that would let step 1 refill it.
        Assert.All(gc.listStartBlock, p => Assert.False(p.GameObject.ActiveSelf));

        // The stop refills the empty tray with growing pieces, and the sweep switches them off in the same frame.
        game.Host.TapControl(gc.skipTut!.GetComponent<Tavimo.Engine.UI.Image>()!);
        game.Step(10);

        Assert.All(gc.listStartBlock, p =>
        {
            Assert.True(p.GameObject.ActiveSelf);
            // A piece switched off while growing could come back active but too small, which only
            // the scale reveals.
            Assert.Equal(Block.TrayScale, p.mTransform.LocalScale);
        });
    }
}
