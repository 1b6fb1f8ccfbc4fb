/*
 * Plays the game headless through GameHost, feeding keys and pad buttons, and checks which element
 * the static Focus holds after each step. Tests that pass a Record start on a chosen board and
 * tray, while a plain GameHost starts in the tutorial. Pieces, popups and menus take time to
 * arrive, so the tests run the host for a while or wait for a condition with a limit before they
 * look. Several of them press a key too early on purpose, to check that it waits for its piece
 * instead of pressing a button.
 */
using System.Numerics;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

/// <summary>The keys' and the pad's focus on the play screen: the tray pieces, the tutorial's square.</summary>
public class FocusFlowTests
{
    [Fact]
    public void In_the_tutorial_a_key_picked_piece_starts_on_the_step_s_square_and_Enter_places_it_there()
    {
        using var game = new GameHost();
        // Gives the first piece time to reach the tray; right after the start there is none to
        // focus.
        game.RunFor(0.5f);
        var tut = TutorialControl.instance!;
        Assert.True(tut.isShowingTutorial);
        var target = tut.tutorialGridPos!;

        game.Key(KeyCode.Tab);
        Assert.True(game.Host.RunUntil(() => game.Controller.dragState == DragState.Dragging, 60));
        Assert.Equal((target.X, target.Y), (game.Controller.keyX, game.Controller.keyY));
        // One more frame, so that the cursor's colour is read after the piece has been put on the
        // target square.
        game.Step();
        Assert.Equal(GameplayControl.KeyCursorFits, game.Controller.keyCursor!.Color);
        game.Key(KeyCode.Return);
        Assert.True(game.Settle());
        // The count goes up only when the step is done, so it shows that the piece landed on the
        // step's square and was accepted.
        Assert.Equal(1, tut.count);
    }

    [Fact]
    public void Escape_over_a_focused_tray_piece_opens_the_pause_menu_with_the_focus_in_it_and_Down_reaches_Home()
    {
        using var game = new GameHost(GameHost.Record(tray: [0, 0, 0]));
        game.Key(KeyCode.RightArrow);
        Assert.Same(game.TrayPiece(0).GetComponent<TrayPieceFocus>(), Focus.Current);
        game.Key(KeyCode.Escape);
        Assert.True(TopBar.instance!.isShowingPauseMenu);
        // Time for the menu to come in and take the focus; the tray piece behind it must not keep
        // it.
        game.RunFor(1f);
        Assert.IsNotType<TrayPieceFocus>(Focus.Current);
        game.Key(KeyCode.DownArrow);
        Assert.Equal("HomeButton", Focus.Current?.GameObject.Name);
        Assert.True(Focus.Visible);
    }

    [Fact]
    public void Play_pressed_by_the_keys_on_the_game_over_popup_leaves_the_focus_on_the_new_tray_not_the_pause_button()
    {
        // Only the diagonal is free: the square piece fits nowhere, the game is over at once.
        string[] diagonal = [".1111111", "1.111111", "11.11111", "111.1111", "1111.111", "11111.11", "111111.1", "1111111."];
        // Id 11 is the two by two square and -1 leaves a slot empty. The free squares touch only
        // at their corners, so no two by two gap exists and the game ends without a move.
        using var game = new GameHost(GameHost.Record(board: diagonal, tray: [11, -1, -1]));
        Assert.True(game.Host.RunUntil(() => Focus.Candidates().Any(c => c.GameObject.Name == "PlayButton"), 60 * 10), "no popup");
        game.RunFor(1f);
        game.Key(KeyCode.Return);
        Assert.True(game.Host.RunUntil(() => !game.Controller.isFailed, 60 * 5));
        // The new tray needs time to arrive. The focus must then be on a piece, or the next Enter
        // would press some other button.
        game.RunFor(2f);
        Assert.True(Focus.Visible);
        Assert.IsType<TrayPieceFocus>(Focus.Current);
        // Moved there by the player, the focus stays on the pause button.
        while (Focus.Current is not PauseButton) game.Key(KeyCode.LeftArrow);
        // A second of play without input shows that the automatic move to the tray does not pull
        // the focus back from where the player put it.
        game.RunFor(1f);
        Assert.IsType<PauseButton>(Focus.Current);
    }

    [Fact]
    public void The_pad_picks_the_focused_tray_piece_moves_it_and_drops_it_through_the_same_steps_as_the_keys()
    {
        using var game = new GameHost(GameHost.Record(tray: [0, 0, 0]));
        // A press is a frame with the button down followed by a frame with none. Without the
        // release, the second Right in a row would look like one button still held.
        void Pad(PadButtons b)
        {
            Gamepad.Feed(b);
            game.Step();
            Gamepad.Feed(PadButtons.None);
            game.Step();
        }

        Pad(PadButtons.Right);
        Assert.Same(game.TrayPiece(0).GetComponent<TrayPieceFocus>(), Focus.Current);
        Pad(PadButtons.Right);
        Assert.Same(game.TrayPiece(1).GetComponent<TrayPieceFocus>(), Focus.Current);
        Pad(PadButtons.A);
        Assert.Same(game.TrayPiece(1), game.Controller.startBlock);
        Assert.True(game.Host.RunUntil(() => game.Controller.dragState == DragState.Dragging, 60));
        // The start square is remembered rather than written as numbers, so the test depends on
        // the move and not on where pieces begin. Rows count downwards: Down adds 1 to y.
        var (x, y) = (game.Controller.keyX, game.Controller.keyY);
        Pad(PadButtons.Down);
        Assert.Equal((x, y + 1), (game.Controller.keyX, game.Controller.keyY));
        Pad(PadButtons.A);
        Assert.True(game.Settle());
        Assert.Equal(Tavimo.Game.Core.CellState.SHOW, game.Square(x, y + 1).cell.state);
        // The focus moves on to a piece still in the tray, and B is the back key.
        game.Step();
        // Slots 0 and 2 are still filled after slot 1 was played, and the focus is expected on
        // slot 0.
        Assert.Same(game.TrayPiece(0).GetComponent<TrayPieceFocus>(), Focus.Current);
        Pad(PadButtons.B);
        Assert.True(TopBar.instance!.isShowingPauseMenu);
    }

    [Fact]
    public void Enter_and_Space_meant_for_the_tutorial_s_piece_never_skip_the_tutorial_while_the_piece_is_coming()
    {
        using var game = new GameHost();
        var tut = TutorialControl.instance!;
        // The button itself is kept, so that later checks can tell by identity whether the focus
        // has landed on Skip.
        var skip = game.Controller.skipTut!.GetComponent<Tavimo.Engine.UI.Button>()!;
        // The first step played by the keys.
        Assert.True(game.Host.RunUntil(() => Focus.IsReachable(skip) && Focus.Candidates().Any(c => c is TrayPieceFocus), 120));
        game.Key(KeyCode.Tab);
        Assert.True(game.Host.RunUntil(() => game.Controller.dragState == DragState.Dragging, 60));
        game.Key(KeyCode.Space);
        Assert.True(game.Settle());
        // The next piece asked for and dropped before it is in the tray: Skip is not pressed, and
        // the keys wait for the piece, then place it on the step's square.
        game.Key(KeyCode.Alpha3);
        game.Key(KeyCode.Space);
        // A wrong press of Skip would end the tutorial within these frames. The count is still 1
        // here, so the early Space has not placed anything yet either.
        game.Step(3);
        Assert.True(tut.isShowingTutorial);
        Assert.Equal(1, tut.count);
        Assert.NotSame(skip, Focus.Current);
        // Reaching 2 without another key proves that both early keys were kept: the 3 picked the
        // piece when it came and the Space dropped it.
        Assert.True(game.Host.RunUntil(() => tut.count == 2, 240));
        Assert.True(tut.isShowingTutorial);
    }

    [Fact]
    public void Tab_and_Enter_pressed_before_the_first_step_s_piece_has_come_place_it_and_skip_nothing()
    {
        using var game = new GameHost();
        var tut = TutorialControl.instance!;
        Assert.True(tut.isShowingTutorial);
        // Makes sure the case is the intended one: were a piece already in the tray, the two keys
        // below would not be early.
        Assert.DoesNotContain(Focus.Candidates(), c => c is TrayPieceFocus);
        game.Key(KeyCode.Tab);
        game.Key(KeyCode.Return);
        Assert.NotEqual("SkipTutorial", Focus.Current?.GameObject.Name);
        // No key is pressed after the Return, so the count can reach 1 only through the two keys
        // pressed before the piece came.
        Assert.True(game.Host.RunUntil(() => tut.count == 1, 240));
        Assert.True(tut.isShowingTutorial);
    }

    [Fact]
    public void After_Skip_by_the_keys_the_focus_goes_to_the_new_tray_and_Enter_picks_a_piece_not_the_pause_menu()
    {
        using var game = new GameHost();
        var skip = game.Controller.skipTut!.GetComponent<Tavimo.Engine.UI.Button>()!;
        // Waits for both Skip and a tray piece, so that the arrow keys have the whole row of
        // elements to move through.
        Assert.True(game.Host.RunUntil(() => Focus.IsReachable(skip) && Focus.Candidates().Any(c => c is TrayPieceFocus), 120));
        // Skip is the player's to choose: moved onto it, Enter presses it.
        game.Key(KeyCode.LeftArrow);
        // At most four more presses, so a Skip that cannot be reached fails the next assertion
        // instead of looping without end.
        for (var i = 0; i < 4 && !ReferenceEquals(Focus.Current, skip); i++) game.Key(KeyCode.LeftArrow);
        Assert.Same(skip, Focus.Current);
        game.Key(KeyCode.Return);
        game.Step();
        Assert.False(TutorialControl.instance!.isShowingTutorial);

        // The tray that follows the tutorial has to arrive before the focus can settle on it.
        game.RunFor(2f);
        Assert.IsType<TrayPieceFocus>(Focus.Current);
        game.Key(KeyCode.Return);
        Assert.True(game.Host.RunUntil(() => game.Controller.dragState == DragState.Dragging, 60));
        Assert.False(TopBar.instance!.isShowingPauseMenu);
    }
    [Fact]
    public void A_focus_shown_on_the_tray_keeps_the_slot_s_size_while_the_new_tray_grows_in()
    {
        // A single piece in the tray, so that dropping it empties the tray and brings the new one
        // whose growth is watched.
        using var game = new GameHost(GameHost.Record(tray: [0, -1, -1]));
        game.Key(KeyCode.RightArrow);
        Assert.IsType<TrayPieceFocus>(Focus.Current);
        // The last piece dropped by the keys: a new tray grows in, and the shown focus goes to its first piece.
        game.Key(KeyCode.Return);
        Assert.True(game.Host.RunUntil(() => game.Controller.dragState == DragState.Dragging, 60));
        game.Key(KeyCode.Return);
        var seen = new List<(float Scale, Vector2 Size)>();
        for (var frame = 0; frame < 90; frame++)
        {
            game.Step();
            // A frame counts only when the first slot has the focus and a ring is shown; scale and
            // ring size are taken together, from the same frame.
            if (Focus.Current is TrayPieceFocus { slot: 0 } first && Focus.TryGetRing(out _, out var size)) seen.Add((first.Transform.LocalScale.X, size));
        }
        // Proves that some samples were taken while the piece was still smaller than its resting
        // size. Without it the size check below could pass on a piece that had already grown.
        Assert.Contains(seen, s => s.Scale < Block.TrayScale.X - 1e-3f);
        // The last sample stands for the resting state, which the next line confirms by its scale.
        // Every earlier ring size must then lie within 0.5 of it.
        var rest = seen[^1];
        Assert.Equal(Block.TrayScale.X, rest.Scale, 3);
        foreach (var (scale, size) in seen)
            Assert.True(Vector2.Distance(size, rest.Size) < 0.5f, $"the frame {size} while the piece is at {scale:F2} (at rest {rest.Size})");
    }
}
