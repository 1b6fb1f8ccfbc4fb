using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>
/// The 2.3 s between the losing drop and the game-over popup, interrupted by every way the player
/// or the desktop has: the lost game never comes back as a game in progress, and the next game
/// still ends when nothing fits.
/// </summary>
public sealed class InterruptedGameOverTests
{
    private const int Single = 0;
    private const int FourSquare = 11;

    internal static string[] AlmostFull => GameOverFlowTests.AlmostFull;

    internal static GameObject TopBarButton<T>() where T : TopBarButton =>
        TopBar.instance!.GameObject.GetComponentInChildren<T>(includeInactive: true)!.GameObject;

    /// <summary>Drops the single cell on (0, 0) of <see cref="AlmostFull"/>: nothing fits any more.</summary>
    internal static void LosingDrop(GameHost game, bool menuOut = false)
    {
        game.PressTrayPiece(0);
        game.MoveToSquare(0, 0);
        if (menuOut)
        {
            // The back key while the piece is held: the menu is out when the game is lost.
            game.Host.Back();
            game.RunFor(0.35f);
            Assert.True(TopBar.instance!.isShowingPauseMenu);
        }
        game.Release();
        Assert.True(game.Controller.isFailed);
    }

    internal static void AssertNoGameInProgress(DataSaveModule stored, int best)
    {
        Assert.Equal(best, stored.bestScore.GetValue());
        Assert.Equal(0, stored.currentScore.GetValue());
        Assert.All(stored.board, v => Assert.Equal(0, v));
        Assert.All(stored.startIds, b => Assert.Equal(-1, b.id));
        Assert.Equal([1, 1, 1], stored.startBlockVisible);
    }

    public static TheoryData<string, float> Interruptions()
    {
        var data = new TheoryData<string, float>();
        // 0.2 s: before the fade begins; 1.0 s: halfway through it.
        foreach (var what in new[] { "escape", "pause button", "menu opened by code", "home", "replay", "close", "minimise" })
        {
            data.Add(what, 0.2f);
            data.Add(what, 1.0f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_lost_game_stays_lost_whatever_comes_during_the_game_over_sequence(string what, float at)
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 94, board: AlmostFull, tray: [Single, FourSquare, -1]));
        game.Host.RecordDraws = false;
        var gc = game.Controller;
        var bar = TopBar.instance!;
        var popup = GameOverFlowTests.Popup(game);
        var loseSprite = BlockColorDefine.instance!.sprCellLose;

        LosingDrop(game, menuOut: what is "home" or "replay");
        game.RunFor(at);
        var clicks = game.Sounds.Count(s => s == nameof(AudioClipType.AC_BUTTON));
        switch (what)
        {
            case "escape":
                game.Host.Back();
                game.Step();
                break;
            case "pause button":
                GameOverFlowTests.TapWorld(game, TopBarButton<PauseButton>());
                break;
            case "menu opened by code":
                // Any other way in (a keyboard shortcut, a scene binding) meets the same lock.
                bar.ShowPauseMenu();
                bar.Open();
                break;
            case "home":
                GameOverFlowTests.TapWorld(game, TopBarButton<HelpButton>());
                break;
            case "replay":
                GameOverFlowTests.TapWorld(game, TopBarButton<ReplayButton>());
                break;
            case "close":
                game.Host.QuitApp();
                break;
            case "minimise":
                game.Host.PauseApp(true);
                game.Host.PauseApp(false);
                break;
        }
        AssertNoGameInProgress(GameOverFlowTests.StoredRecord(), 500);

        if (what == "replay")
        {
            // The new game is not swept away and covered by the old game's popup.
            game.RunFor(3.5f);
            Assert.False(popup.GameObject.ActiveSelf);
            Assert.False(gc.isFailed);
            Assert.Equal(Vector3.One, gc.board.Transform.LocalScale);
            Assert.True(bar.GameObject.ActiveSelf);
            Assert.True(gc.blockBg.ActiveSelf);
            Assert.DoesNotContain(gc.listAllGrids, g => g.render.Sprite == loseSprite);
            Assert.All(gc.listAllGrids, g => Assert.Equal(Vector3.One, g.mTransform.LocalScale));
            Assert.All(gc.listStartBlock, p => Assert.True(p.GameObject.ActiveSelf));
        }
        else
        {
            Assert.False(bar.isShowingPauseMenu);
            if (what is "escape" or "pause button" or "menu opened by code") Assert.Equal(clicks, game.Sounds.Count(s => s == nameof(AudioClipType.AC_BUTTON)));
            // The sequence goes on as it would have: the game-over popup, not the home screen.
            Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60 * 3));
            Assert.True(popup.textGameover!.ActiveSelf);
            Assert.False(popup.isHomeButtonClick);
            game.RunFor(1f);
            Assert.Equal("95", popup.tScore!.Value);
            GameOverFlowTests.Tap(game, popup.bPlay!);
            game.RunFor(1.5f);
            Assert.False(popup.GameObject.ActiveSelf);
            Assert.False(gc.isFailed);
        }
        Assert.All(game.BoardRows(), row => Assert.Equal("........", row));
        Assert.Equal(0, gc.score.GetValue());
        Assert.Equal(1, game.Host.Logs.Lines.Count(l => l == "Thua cuoc"));

        // The next game still ends when nothing fits.
        game.SetBoard(AlmostFull);
        game.SetTray(Single, FourSquare, -1);
        game.DragPiece(0, 0, 0);
        Assert.True(gc.isFailed);
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60 * 4));
        Assert.True(popup.textGameover!.ActiveSelf);
    }

    [Fact]
    public void Home_with_the_menu_out_in_play_still_keeps_the_game_and_play_brings_it_back_playable_to_its_end()
    {
        // The lock on the menu and on Home is only for a lost game.
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 94, board: AlmostFull, tray: [Single, FourSquare, -1]));
        game.Host.RecordDraws = false;
        var gc = game.Controller;
        var popup = GameOverFlowTests.Popup(game);
        game.RunFor(0.6f);
        GameOverFlowTests.TapWorld(game, TopBarButton<PauseButton>());
        game.RunFor(0.35f);
        GameOverFlowTests.TapWorld(game, TopBarButton<HelpButton>());
        game.Step(2);
        Assert.True(popup.isHomeButtonClick);
        Assert.Equal(94, GameOverFlowTests.StoredRecord().currentScore.GetValue());

        game.RunFor(1f);
        GameOverFlowTests.Tap(game, popup.bPlay!);
        game.RunFor(1.5f);
        Assert.Equal(94, gc.score.GetValue());
        game.DragPiece(0, 0, 0);
        Assert.True(gc.isFailed);
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60 * 4));
        Assert.True(popup.textGameover!.ActiveSelf);
    }
}
