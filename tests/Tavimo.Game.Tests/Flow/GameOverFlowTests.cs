/*
 * Drives the real play scene through a GameHost built on a seeded save record, and checks what the
 * player sees and what is stored when a game is lost, left by Home, paused or quit. A test drags
 * tray pieces or taps buttons, runs the host for some frames, then reads the controller, the
 * popup, the sounds, the log lines or the preference store. Animations and the count-up advance
 * only while the host runs, so the order of runs and assertions fixes which moment is checked. The
 * boards and internal helpers also serve the other flow tests.
 */
using System.Text;
using Tavimo.Engine.Core;
using Tavimo.Engine.Storage;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The end of a game, the Home screen, the back key and the quit dialog, on the real play scene.</summary>
public sealed class GameOverFlowTests
{
    /// <summary>
    /// Piece ids as the tray arrays hold them; a -1 there marks a slot whose piece is already used.
    /// </summary>
    private const int Single = 0;
    private const int Bar3 = 3;
    private const int FourSquare = 11;

    // The top-left 2 by 2 is the only room for a four-square; a single cell on (0, 0) takes it away.
    internal static readonly string[] AlmostFull =
    [
        "..1.1.1.",
        "..1.1.1.",
        ".1.1.1.1",
        "1.1.1.1.",
        ".1.1.1.1",
        "1.1.1.1.",
        ".1.1.1.1",
        "1.1.1.1.",
    ];

    internal static readonly string[] SomeGame =
    [
        "........",
        "..3.....",
        "..3.....",
        "........",
        "....55..",
        "........",
        "........",
        "6......2",
    ];

    internal static LosePopupControl Popup(GameHost game) => game.Controller.LosePopup!.GetComponent<LosePopupControl>()!;

    internal static void Tap(GameHost game, Button button) => game.Host.TapControl(button.GetComponent<Image>()!);

    /// <summary>
    /// For objects placed in the world, such as the top bar's buttons, whose position must first
    /// become a screen point; Tap handles the popup's controls.
    /// </summary>
    internal static void TapWorld(GameHost game, GameObject target) => game.Host.Tap(PlayPoints.WorldToScreen(target.Transform.Position));

    /// <summary>The record as it stands in the preference store, decoded the way a new start reads it.</summary>
    internal static DataSaveModule StoredRecord()
    {
        // The stored value is Base64 over UTF-8 text. Reading it here, not GameManager.dataSave,
        // shows that a save reached the store.
        var text = Encoding.UTF8.GetString(Convert.FromBase64String(PlayerPrefs.GetString(GameManager.SaveKey)));
        Assert.True(SaveRecordJson.TryRead(text, out var record));
        return record;
    }

    /// <summary>
    /// Turns the saved flat board into rows of text to compare with BoardRows. The array runs
    /// column by column, so the cell at x = 2, y = 1 is index 2 * 8 + 1 = 17; swapping x and y
    /// would transpose the board.
    /// </summary>
    private static string[] Rows(DataSaveModule record)
    {
        var rows = new string[8];
        for (var y = 0; y < 8; y++)
        {
            var chars = new char[8];
            for (var x = 0; x < 8; x++) chars[x] = record.board[x * 8 + y] == 1 ? '#' : '.';
            rows[y] = new string(chars);
        }
        return rows;
    }

    /// <summary>
    /// Matches whole strings, so counting AC_LOSE does not also count AC_LOSE_EFFECT.
    /// </summary>
    private static int Count(IEnumerable<string> items, string item) => items.Count(i => i == item);

    [Fact]
    public void Game_played_until_nothing_fits_fades_the_board_counts_the_score_up_and_play_starts_a_new_game_with_the_sweep()
    {
        // The single cell adds 1 to the 94, which gives the 95 counted up later, and the
        // four-square left in the tray then has no room.
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 94, board: AlmostFull, tray: [Single, FourSquare, -1]));
        game.Host.RecordDraws = false;
        var gc = game.Controller;
        var popup = Popup(game);
        var loseSprite = BlockColorDefine.instance!.sprCellLose;
        var replays = GameManager.dataSave.replayCount;

        game.PressTrayPiece(0);
        game.MoveToSquare(0, 0);
        game.Release();
        Assert.True(gc.isFailed);
        // ToList freezes the set now: the fade sets these cells to HIDE, so a lazy query would
        // come up empty in the later checks. The 31 are the 30 cells of AlmostFull plus the one
        // dropped.
        var filled = gc.listAllGrids.Where(g => g.cell.state == CellState.SHOW).ToList();
        Assert.Equal(31, filled.Count);

        // Three samples of the fade: at 0.38 s no cell has turned, at 0.58 s some but not all
        // have, and at 2.08 s all have while the popup is still closed.
        game.RunFor(0.38f);
        Assert.DoesNotContain(filled, g => g.render.Sprite == loseSprite);
        game.RunFor(0.2f);
        var fading = filled.Count(g => g.render.Sprite == loseSprite);
        Assert.InRange(fading, 1, filled.Count - 1);
        game.RunFor(1.5f);
        Assert.All(filled, g => Assert.Same(loseSprite, g.render.Sprite));
        Assert.All(filled, g => Assert.Equal(CellState.HIDE, g.cell.state));
        Assert.False(popup.GameObject.ActiveSelf);

        // The board swells and shrinks away, then the popup counts 95 up in steps of 9.
        var shown = new List<string>();
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60));
        Assert.Equal(System.Numerics.Vector3.Zero, gc.board.Transform.LocalScale);
        Assert.False(TopBar.instance!.GameObject.ActiveSelf);
        Assert.True(popup.textGameover!.ActiveSelf);
        // The text is read before each step, so the opening "0" is caught, and repeats are dropped
        // because a number stays up for several frames. Ten steps of 9 reach 90; another would
        // pass 95, so the last one lands on the score itself.
        for (var i = 0; i < 90; i++)
        {
            var now = popup.tScore!.Value;
            if (shown.Count == 0 || shown[^1] != now) shown.Add(now);
            game.Step();
        }
        Assert.Equal(["0", "9", "18", "27", "36", "45", "54", "63", "72", "81", "90", "95"], shown);
        Assert.Equal("500", popup.tBest!.Value);
        // The controller's board and score are already cleared here, while the popup still shows
        // the lost game's 95.
        Assert.All(game.BoardRows(), row => Assert.Equal("........", row));
        Assert.Equal(0, gc.score.GetValue());

        Assert.Equal(1, Count(game.Host.Logs.Lines, "Thua cuoc"));
        Assert.Equal(1, Count(game.Sounds, nameof(AudioClipType.AC_LOSE_EFFECT)));
        Assert.Equal(1, Count(game.Sounds, nameof(AudioClipType.AC_LOSE)));
        Assert.Equal(replays + 1, GameManager.dataSave.replayCount);

        // Play: the popup closes, the board grows back and the sweep deals three new pieces.
        Tap(game, popup.bPlay!);
        // Both states last only a few frames, so the flags latch them at each poll. The wait also
        // requires sawSweep, since full-size cells and a full tray alone could be true before the
        // sweep has run.
        var sawSweep = false;
        var sawEmptyTray = false;
        Assert.True(game.Host.RunUntil(() =>
        {
            sawSweep |= gc.listAllGrids.Any(g => g.mTransform.LocalScale.X is > 0f and < 0.5f);
            sawEmptyTray |= gc.listStartBlock.All(p => !p.GameObject.ActiveSelf);
            return sawSweep && gc.listStartBlock.All(p => p.GameObject.ActiveSelf) && gc.listAllGrids.All(g => g.mTransform.LocalScale.X == 1f);
        }, 120));
        Assert.True(sawEmptyTray);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.True(TopBar.instance.GameObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, gc.board.Transform.LocalScale);
        Assert.False(gc.isFailed);
        Assert.All(gc.listStartBlock, p => Assert.True(p.haveMatchPos));
        Assert.Equal(1, Count(game.Host.Logs.Lines, "Thua cuoc"));
    }

    [Fact]
    public void The_popup_count_up_makes_its_texts_as_it_opens_and_its_counting_frames_allocate_nothing()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 90000, score: 4321, board: AlmostFull, tray: [Single, FourSquare, -1]));
        game.Host.RecordDraws = false;
        var popup = Popup(game);
        game.PressTrayPiece(0);
        game.MoveToSquare(0, 0);
        game.Release();
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 600));

        // Numbers of 300 and more are new strings each time they are formatted. The count-up's
        // shared wait is made once for the process, by whichever test gets there first.
        Tavimo.Game.Framework.KelUtils.Yielder.GetTimeYielder(0.05f);
        var shown = new List<string> { popup.tScore!.Value };
        long counting = 0;
        for (var i = 0; i < 120; i++)
        {
            // Only the step is measured; reading the text and growing the list fall outside the
            // two readings. Bytes are added only for frames in which the number changed, so what
            // other frames allocate is not judged.
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = popup.tScore.Value;
            if (now == shown[^1]) continue;
            shown.Add(now);
            counting += bytes;
        }
        Assert.Equal(["0", "432", "864", "1296", "1728", "2160", "2592", "3024", "3456", "3888", "4320", "4322"], shown);
        Assert.Equal(0, counting);
    }

    [Fact]
    public void Home_saves_at_once_and_play_brings_back_the_same_board_score_and_tray()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 37, board: SomeGame, tray: [Bar3, -1, Single], trayColors: [4, 0, 2]));
        game.Host.RecordDraws = false;
        var gc = game.Controller;
        var popup = Popup(game);
        game.RunFor(0.6f);
        var rows = game.BoardRows();
        var bar = TopBar.instance!;

        // The menu has to be out before its buttons can be tapped. HelpButton is the one that
        // leads home: after it the popup is up with the game-over text hidden.
        TapWorld(game, bar.GameObject.GetComponentInChildren<PauseButton>()!.GameObject);
        Assert.True(bar.isShowingPauseMenu);
        game.RunFor(0.3f);
        TapWorld(game, bar.GameObject.GetComponentInChildren<HelpButton>()!.GameObject);
        game.Step(2);

        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(popup.textGameover!.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, gc.board.Transform.LocalScale);
        Assert.False(gc.blockBg.ActiveSelf);
        // Read only two steps after the tap, before play is pressed, so the save belongs to going
        // home. The used middle slot is stored as 0.
        var stored = StoredRecord();
        Assert.Equal(37, stored.currentScore.GetValue());
        Assert.Equal(rows, Rows(stored));
        Assert.Equal([1, 0, 1], stored.startBlockVisible);

        game.RunFor(1f);
        Assert.Equal("37", popup.tScore!.Value);
        Assert.Equal(rows, game.BoardRows());
        Assert.DoesNotContain(gc.listAllGrids, g => g.render.Sprite == BlockColorDefine.instance!.sprCellLose);

        Tap(game, popup.bPlay!);
        game.RunFor(1f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, gc.board.Transform.LocalScale);
        Assert.Equal(rows, game.BoardRows());
        Assert.Equal(37, gc.score.GetValue());
        Assert.Equal(37, gc._scoreTemp);
        Assert.Equal((Bar3, false, Single), (game.TrayPiece(0).id, game.TrayPiece(1).GameObject.ActiveSelf, game.TrayPiece(2).id));
        Assert.Equal(BlockColor.BC_4, game.TrayPiece(0).blockColor);
        Assert.DoesNotContain("Thua cuoc", game.Host.Logs.Lines);
    }

    [Fact]
    public void Back_key_toggles_the_pause_menu_in_play_and_opens_the_quit_dialog_once_on_the_popup()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 12, board: SomeGame, tray: [Bar3, Single, Single]));
        game.Host.RecordDraws = false;
        var bar = TopBar.instance!;
        var quit = game.Controller.QuitPopup!;

        game.Host.Back();
        game.Step();
        Assert.True(bar.isShowingPauseMenu);
        game.Host.Back();
        game.Step();
        Assert.False(bar.isShowingPauseMenu);
        Assert.Equal(2, Count(game.Sounds, nameof(AudioClipType.AC_BUTTON)));
        Assert.False(quit.ActiveSelf);

        // Opens the popup directly, without a lost game, because the back key acts differently
        // once it is up.
        game.Controller.OpenLosePopup();
        game.Step(3);
        var sounds = game.Sounds.Count;
        game.Host.Back();
        game.Step();
        Assert.True(quit.ActiveSelf);
        game.RunFor(0.1f);
        // The animator's time tells an ignored key from a reopened dialog: a replayed opening
        // would start again from zero and fall below this value.
        var shownFor = quit.GetComponent<Tavimo.Engine.Animation.Animator>()!.StateTime;
        game.Host.Back();
        game.Step();
        Assert.True(quit.ActiveSelf);
        Assert.True(quit.GetComponent<Tavimo.Engine.Animation.Animator>()!.StateTime > shownFor, "a second back key replayed the dialog's opening");
        Assert.False(bar.isShowingPauseMenu);
        Assert.Equal(sounds, game.Sounds.Count);

        // No hides it at once and leaves the popup as it was.
        Tap(game, quit.ButtonNamed("NoButton"));
        Assert.False(quit.ActiveSelf);
        Assert.True(Popup(game).GameObject.ActiveSelf);
    }

    [Fact]
    public void While_the_pause_flag_is_set_the_back_key_does_nothing_and_a_held_piece_is_neither_dropped_nor_returned()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, tray: [Bar3, Single, Single]));
        game.Host.RecordDraws = false;
        var gc = game.Controller;
        game.PressTrayPiece(0);
        game.MoveToSquare(3, 3);
        Assert.Equal(DragState.Dragging, gc.dragState);

        GameManager.isPause = true;
        game.Host.Back();
        game.Step();
        game.Release();
        game.Step(30);
        Assert.False(TopBar.instance!.isShowingPauseMenu);
        Assert.Equal(DragState.Dragging, gc.dragState);
        Assert.All(game.BoardRows(), row => Assert.Equal("........", row));

        // Clearing the flag lets the same key through while the piece is still held, so it was the
        // flag, not the drag, that blocked it.
        GameManager.isPause = false;
        game.Host.Back();
        game.Step();
        Assert.True(TopBar.instance.isShowingPauseMenu);
    }

    [Fact]
    public void Quit_dialog_yes_saves_the_game_and_leaves_the_app()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 21, board: SomeGame, tray: [Bar3, Single, Single]));
        game.Host.RecordDraws = false;
        game.RunFor(0.6f);
        var rows = game.BoardRows();
        game.Controller.OpenLosePopup();
        game.Step(3);
        // Changed after the popup opened, so a stored 26 can only come from the save made on Yes;
        // an earlier save would hold 21.
        game.Controller.score = new SafeInt(26);
        game.Host.Back();
        game.Step();
        Assert.False(game.Host.QuitRequested);

        Tap(game, game.Controller.QuitPopup!.ButtonNamed("YesButton"));

        Assert.True(game.Host.QuitRequested);
        var stored = StoredRecord();
        Assert.Equal(26, stored.currentScore.GetValue());
        Assert.Equal(rows, Rows(stored));
    }
}

/// <summary>
/// Finds dialog buttons by object name. Single throws when no button or more than one has the name,
/// so a renamed button fails the test at the lookup.
/// </summary>
internal static class DialogLookup
{
    /// <summary>A named button anywhere under a dialog.</summary>
    public static Button ButtonNamed(this GameObject dialog, string name) =>
        dialog.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == name);
}
