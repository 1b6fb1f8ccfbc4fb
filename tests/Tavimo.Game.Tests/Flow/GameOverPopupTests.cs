/*
 * Opens the popup directly through OpenLosePopup, without playing a game to its end, and checks
 * how it closes and how its new-best animation ends. Each test seeds a record, waits for the popup
 * to become active, then compares its state with clip lengths or sound counts. The popup lookup
 * and the tap come from GameOverFlowTests.
 */
using Tavimo.Engine.Animation;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The game-over popup's opening celebration and its closing, on the real play scene.</summary>
public sealed class GameOverPopupTests
{
    private const int Single = 0;

    [Fact]
    public void Play_waits_out_the_clip_that_was_playing_when_it_was_pressed_then_the_board_comes_back()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 12, tray: [Single, Single, Single]));
        game.Host.RecordDraws = false;
        var popup = GameOverFlowTests.Popup(game);
        game.Controller.OpenLosePopup();
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60));
        game.RunFor(0.6f);
        // Taken before the press, as this is the clip the closing has to wait for. The checks fall
        // 0.04 s before its end and 0.02 s after it.
        var playing = popup.ani!.CurrentState!.Clip.Length;
        Assert.True(playing > 0.1f);

        GameOverFlowTests.Tap(game, popup.bPlay!);
        game.RunFor(playing - 0.04f);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(TopBar.instance!.GameObject.ActiveSelf);

        game.RunFor(0.06f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.True(TopBar.instance.GameObject.ActiveSelf);
    }

    [Fact]
    public void Play_pressed_twice_quickly_closes_the_popup_once()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 12, tray: [Single, Single, Single]));
        game.Host.RecordDraws = false;
        var popup = GameOverFlowTests.Popup(game);
        game.Controller.OpenLosePopup();
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60));
        game.RunFor(0.6f);
        var clicks = game.Sounds.Count(s => s == nameof(AudioClipType.AC_BUTTON));

        GameOverFlowTests.Tap(game, popup.bPlay!);
        // Lands while isClicked is still set by the first tap, so it adds no second click sound.
        // The flag drops again once the popup has closed, ready for the next opening.
        GameOverFlowTests.Tap(game, popup.bPlay!);
        Assert.Equal(clicks + 1, game.Sounds.Count(s => s == nameof(AudioClipType.AC_BUTTON)));
        Assert.True(popup.isClicked);

        Assert.True(game.Host.RunUntil(() => !popup.GameObject.ActiveSelf, 60));
        Assert.False(popup.isClicked);
        Assert.False(popup.isHomeButtonClick);
        // The one closing restored the saved game: the score the Home path kept is still there.
        game.RunFor(0.5f);
        Assert.Equal(12, game.Controller.score.GetValue());
    }

    [Fact]
    public void New_best_celebration_plays_once_and_stays_on_its_last_pose()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 10, score: 5, tray: [Single, Single, Single]));
        game.Host.RecordDraws = false;
        var gc = game.Controller;
        // Assigning a score above the best of 10 is enough to raise isGetNewHighScore, which the
        // popup needs for the celebration.
        gc.score = new SafeInt(14);
        Assert.True(gc.isGetNewHighScore);
        var popup = GameOverFlowTests.Popup(game);
        gc.OpenLosePopup();
        Assert.True(game.Host.RunUntil(() => popup.GameObject.ActiveSelf, 60));
        var celebration = popup.spineAnim!.GetComponent<Animator>()!;
        Assert.True(popup.spineAnim.ActiveSelf);
        Assert.Equal(popup.anim1, celebration.CurrentState!.Name);

        var length = celebration.CurrentState.Clip.Length;
        // After 1.5 lengths a looping clip would have wrapped to about half its length; a time
        // held at the full length, here and one length later, means it stopped on the last pose.
        game.RunFor(length * 1.5f);
        Assert.Equal(length, celebration.StateTime, 3);
        game.RunFor(length);
        Assert.Equal(length, celebration.StateTime, 3);
    }
}
