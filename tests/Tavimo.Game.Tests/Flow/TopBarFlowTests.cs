/*
 * Exercises two top bars in a headless game: the scene's TopBar, tapped at the world positions of
 * its buttons, and a UITopControl built by hand on a canvas. A GameHost given a record goes
 * straight to play, while one without a record begins in the tutorial, which changes what the
 * pause button may do. The bars, the tutorial and GameManager.dataSave are reached through
 * statics, so a test builds its host first and reads them afterwards. Effects are then checked on
 * the bar's flags, the animator parameters, the recorded sounds and the saved record.
 */
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Platform.Ads;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The top bar's pause menu and buttons, and the canvas version of the bar on a canvas of its own.</summary>
public sealed class TopBarFlowTests
{
    /// <summary>
    /// Inactive children are searched too, so a button is found even while its object is switched
    /// off. TopBar.instance must already be set, so a host has to exist before the call.
    /// </summary>
    private static GameObject ButtonOf<T>() where T : TopBarButton => TopBar.instance!.GameObject.GetComponentInChildren<T>(includeInactive: true)!.GameObject;

    [Fact]
    public void Pause_menu_state_follows_the_table_open_1_close_2_open_3_close_2()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 50, tray: [0, 0, 0]));
        game.Host.RecordDraws = false;
        var bar = TopBar.instance!;
        var seen = new List<int>();
        // Taps 0 and 2 open the menu and taps 1 and 3 close it, hence the i % 2 == 0 check. The
        // first opening gives state 1, the later one state 3, and both closings state 2.
        for (var i = 0; i < 4; i++)
        {
            GameOverFlowTests.TapWorld(game, ButtonOf<PauseButton>());
            seen.Add(bar.ani!.GetInteger("state"));
            Assert.Equal(i % 2 == 0, bar.isShowingPauseMenu);
            // State and flag were read before this wait, so they have to change with the tap
            // itself and not when the animation ends.
            game.RunFor(0.3f);
        }
        Assert.Equal([1, 2, 3, 2], seen);
        Assert.Equal(4, game.Sounds.Count(s => s == nameof(AudioClipType.AC_BUTTON)));
    }

    [Fact]
    public void Pause_button_during_the_tutorial_only_dims_while_pressed()
    {
        using var game = new GameHost();
        game.Host.RecordDraws = false;
        game.Step(2);
        var pause = ButtonOf<PauseButton>();
        var tint = pause.GetComponent<PauseButton>()!.render!;
        var at = PlayPoints.WorldToScreen(pause.Transform.Position);

        // Press and release are sent in separate frames so that the dimmed tint can be seen
        // between them; alpha goes 1, 0.5, 1.
        game.Host.Press(at);
        game.Step();
        Assert.Equal(0.5f, tint.Color.A);
        game.Host.Release(at);
        game.Step();

        Assert.Equal(Color.White, tint.Color);
        Assert.False(TopBar.instance!.isShowingPauseMenu);
        Assert.DoesNotContain(nameof(AudioClipType.AC_BUTTON), game.Sounds);
    }

    [Fact]
    public void Replay_during_the_tutorial_with_the_menu_out_stops_it_starts_a_new_game_saves_and_closes_the_menu()
    {
        using var game = new GameHost();
        game.Host.RecordDraws = false;
        game.Step(2);
        var tut = TutorialControl.instance!;
        var bar = TopBar.instance!;
        bar.Open();
        game.RunFor(0.3f);
        var replays = GameManager.dataSave.replayCount;
        // Sets the flag by hand, so the tap surely meets both conditions at once: menu out and
        // tutorial marked as showing.
        tut.isShowingTutorial = true;

        GameOverFlowTests.TapWorld(game, ButtonOf<ReplayButton>());
        game.Step(9);

        Assert.False(tut.isShowingTutorial);
        // 3 is also the count after the third tutorial drop, so a stopped tutorial ends with the
        // same value as a completed one.
        Assert.Equal(3, tut.count);
        Assert.False(bar.isShowingPauseMenu);
        Assert.Equal(replays + 1, GameManager.dataSave.replayCount);
        // The line above reads the record in memory and this one the stored record, so a replay
        // that was counted but not saved would fail here.
        Assert.Equal(replays + 1, GameOverFlowTests.StoredRecord().replayCount);
        Assert.All(game.BoardRows(), row => Assert.Equal("........", row));
        Assert.All(game.Controller.listStartBlock, p => Assert.True(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void Sound_button_switches_the_sound_and_its_picture()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 50));
        game.Host.RecordDraws = false;
        var bar = TopBar.instance!;
        bar.Open();
        game.RunFor(0.3f);
        var audio = KelAudioManager.instance;
        // Confirms that the sound starts switched on, so the single tap below must lead to off.
        Assert.Same(audio.sprSoundOn, bar.SoundSprite!.Sprite);

        GameOverFlowTests.TapWorld(game, ButtonOf<SoundButton>());

        Assert.False(GameManager.dataSave.isSoundOn);
        Assert.Same(audio.sprSoundOff, bar.SoundSprite.Sprite);
    }

    [Fact]
    public void Home_pressed_twice_quickly_shows_at_most_one_interstitial_and_opens_the_popup_once()
    {
        var record = GameHost.Record(bestScore: 50, score: 9);
        record.openGameCount = 5;
        using var launch = new Launch(record, settings: LocalAdNetwork.FillRateKey + "=1");
        var host = launch.Host;
        launch.RunToPlay();
        // An ad left over from the launch is closed first, otherwise the loop below would count it
        // as one caused by Home.
        if (launch.Network.Showing is not null) launch.Network.CloseShowing();
        host.RunFor(1f);
        var popup = launch.Controller.LosePopup!;
        var replays = GameManager.dataSave.replayCount;

        // No frame runs between the two calls, so the second one meets whatever state the first
        // has just left.
        TopBar.instance!.HomeButton();
        TopBar.instance.HomeButton();
        // A set counts an ad object once even if it is seen on several frames.
        var ads = new HashSet<object>();
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            if (launch.Network.Showing is { } ad)
            {
                // The popup has to wait for the ad: it stays hidden while one is showing and is
                // expected only after the ad has been closed.
                Assert.False(popup.ActiveSelf);
                ads.Add(ad);
                launch.Network.CloseShowing();
            }
        }

        Assert.True(ads.Count <= 1, $"{ads.Count} interstitials for one Home");
        Assert.True(popup.ActiveSelf);
        // Two presses count as one replay.
        Assert.Equal(replays + 1, GameManager.dataSave.replayCount);
        Assert.False(GameManager.isHomeAds);
    }

    [Fact]
    public void Canvas_top_bar_plays_its_menu_forwards_and_backwards_restarts_and_switches_the_sound()
    {
        // The filled first row gives the empty-board check at the end something to clear.
        using var game = new GameHost(GameHost.Record(bestScore: 50, score: 7, board: ["11111111", "........", "........", "........", "........", "........", "........", "........"]));
        game.Host.RecordDraws = false;
        var canvas = new GameObject("TopCanvas").AddComponent(new Canvas { Overlay = true, SortingOrder = 50 });
        var go = new GameObject("UITop", canvas.Transform);
        go.AddComponent<UIElement>();
        // The clip's speed is read from the "Speed" parameter, so one state serves both
        // directions: 1 plays the menu in, -1 plays it out and 0 holds it.
        var animator = go.AddComponent(new Animator { SpeedParameter = "Speed", DefaultState = "Menu" });
        animator.AddState("Menu", new AnimationClip("Menu", 0.3f).Track("", AnimProperty.Alpha, new Key(0f, 0f), new Key(0.3f, 1f)));
        var sound = Layouts.Ui.Image(go.Transform, "Sound", "circle", System.Numerics.Vector2.Zero, new(96, 96));
        var top = go.AddComponent(new UITopControl { bSound = sound });
        sound.GameObject.AddComponent<Button>().AddListener(top.bSoundClick);
        // The control needs a frame to register its instance, find the animator and set the sound
        // picture, which the checks below expect.
        game.Step();
        var audio = KelAudioManager.instance;
        Assert.Same(top, UITopControl.instance);
        Assert.Same(animator, top.ani);
        Assert.Same(audio.GetSoundStatus(), sound.Sprite);

        top.ShowPauseMenu();
        Assert.True(top.isShowingPauseMenu);
        Assert.Equal((1, 1f), (animator.GetInteger("State"), animator.GetFloat("Speed")));
        // 0.35 s outlasts the 0.3 s clip, so the menu is fully in when StopAni sets the speed to
        // 0.
        game.RunFor(0.35f);
        top.StopAni();
        Assert.Equal(0f, animator.GetFloat("Speed"));
        top.ShowPauseMenu();
        Assert.False(top.isShowingPauseMenu);
        // State stays 1 and only the sign of the speed changes, unlike TopBar, which moves between
        // states 1, 2 and 3.
        Assert.Equal((1, -1f), (animator.GetInteger("State"), animator.GetFloat("Speed")));
        Assert.Equal(2, game.Sounds.Count(s => s == nameof(AudioClipType.AC_BUTTON)));

        game.Host.TapControl(sound);
        Assert.False(GameManager.dataSave.isSoundOn);
        Assert.Same(audio.sprSoundOff, sound.Sprite);

        top.RestartGame();
        game.Step(9);
        // The flag was false before RestartGame and is true after it, while the Replay button of
        // the other bar leaves its menu closed.
        Assert.True(top.isShowingPauseMenu);
        Assert.All(game.BoardRows(), row => Assert.Equal("........", row));
    }
}
