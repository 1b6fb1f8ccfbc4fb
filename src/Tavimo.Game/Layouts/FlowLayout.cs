using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Screens;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>
/// The play scene's flow parts: the top bar with its pause menu, the game-over popup, the rating
/// and quit dialogs, the tutorial's hand, dimming and skip button, and the loading screen.
/// </summary>
public static class FlowLayout
{
    /// <summary>World position of the pause button, at the top-left beside the scores.</summary>
    public static readonly Vector3 PauseButtonPosition = new(-3.75f, 7.2f, 0f);

    /// <summary>The pause menu's buttons hang below the pause button, this far apart.</summary>
    public const float MenuSpacing = 1.3f;

    public const int TopBarOrder = 40;

    /// <summary>The pause menu opens above everything in the world, the tutorial's raised board included.</summary>
    public const int MenuOrder = 2010;
    public const int TutorialDimOrder = 1999;
    public const int TutorialHandOrder = 2100;

    /// <summary>
    /// The canvas of the rating and quit dialogs and the share notice. The related-apps panel
    /// (<see cref="Promo.RelatedAppsManager.PanelCanvasOrder"/>) and the new-best overlay sort above
    /// the game-over popup; what the popup opens must cover both, dimming included, and catch
    /// every tap. The connection notice and the advertisements stay above it.
    /// </summary>
    public const int DialogCanvasOrder = 70;

    [PlaySceneAddOn(10)]
    public static void Build(PlayScene scene)
    {
        var controller = scene.controller;
        var canvas = scene.canvas.Transform;

        BuildTopBar(scene.root.Transform);
        var dialogs = BuildDialogCanvas(scene).Transform;
        var losePopup = BuildLosePopup(canvas, dialogs, scene);
        var rate = DialogsLayout.BuildRateDialog(dialogs, losePopup.GameObject);
        var quit = DialogsLayout.BuildQuitDialog(dialogs);
        controller.LosePopup = losePopup.GameObject;
        controller.RatePopup = rate;
        controller.QuitPopup = quit.GameObject;

        BuildTutorial(scene.root.Transform, canvas);
        controller.skipTut = BuildSkipButton(canvas, controller).GameObject;
        controller.loadingScreen = BuildLoadingScreen(canvas);
    }

    private static GameObject WorldButton<T>(Transform parent, string name, Vector3 localPosition, string icon, out SpriteRenderer iconRenderer, int order = TopBarOrder) where T : TopBarButton, new()
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var bg = go.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get("circle"), SortingOrder = order });
        go.AddComponent(new BoxCollider2D { Size = new Vector2(1.2f, 1.2f) });
        var iconGo = new GameObject("Icon", go.Transform);
        iconGo.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        iconRenderer = iconGo.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get(icon), SortingOrder = order + 1 });
        go.AddComponent(new T { render = bg });
        return go;
    }

    private static TopBar BuildTopBar(Transform root)
    {
        var barGo = new GameObject("TopBar", root);
        var colliders = new List<BoxCollider2D>();
        var pause = WorldButton<PauseButton>(barGo.Transform, "PauseButton", PauseButtonPosition, "icon_pause", out _);
        colliders.Add(pause.GetComponent<BoxCollider2D>()!);

        var menu = new GameObject("Menu", barGo.Transform);
        menu.Transform.LocalPosition = PauseButtonPosition;
        menu.Transform.LocalScale = Vector3.Zero;
        static Vector3 MenuSlot(int i) => new(0f, -MenuSpacing * (i + 1), 0f);
        GameObject[] menuButtons =
        [
            WorldButton<HelpButton>(menu.Transform, "HomeButton", MenuSlot(0), "icon_home", out _, MenuOrder),
            WorldButton<SoundButton>(menu.Transform, "SoundButton", MenuSlot(1), "icon_sound_on", out var soundIcon, MenuOrder),
            WorldButton<ReplayButton>(menu.Transform, "ReplayButton", MenuSlot(2), "icon_restart", out _, MenuOrder),
            WorldButton<RankButton>(menu.Transform, "RankButton", MenuSlot(3), "icon_leaderboard", out _, MenuOrder),
            WorldButton<StatsButton>(menu.Transform, "StatsButton", MenuSlot(4), "icon_stats", out _, MenuOrder),
            WorldButton<OptionsButton>(menu.Transform, "OptionsButton", MenuSlot(5), "icon_settings", out _, MenuOrder),
        ];
        foreach (var button in menuButtons) colliders.Add(button.GetComponent<BoxCollider2D>()!);

        barGo.AddComponent(new PinToScreenTop { Landscape = barGo.Transform.LocalPosition + PlayGeometry.LandscapeTopBarShift });

        // "state" 1 and 3 bring the menu out, 2 puts it away; "speed" scales the playback.
        var animator = new Animator { SpeedParameter = "speed", DefaultState = "Idle" };
        animator.AddState("Idle", new AnimationClip("Idle", 0f).Track("Menu", AnimProperty.Scale, new Key(0f, 0f)));
        AnimationClip Open(string name) => new AnimationClip(name, 0.22f)
            .Track("Menu", AnimProperty.Scale, new Key(0f, 0f), new Key(0.15f, 1.08f), new Key(0.22f, 1f));
        animator.AddState("Open", Open("Open"));
        animator.AddState("Open2", Open("Open2"));
        animator.AddState("Close", new AnimationClip("Close", 0.16f)
            .Track("Menu", AnimProperty.Scale, new Key(0f, 1f), new Key(0.16f, 0f)));
        animator.AddTransition(null, "Open", a => a.GetInteger("state") == 1);
        animator.AddTransition(null, "Close", a => a.GetInteger("state") == 2);
        animator.AddTransition(null, "Open2", a => a.GetInteger("state") == 3);
        barGo.AddComponent(animator);

        return barGo.AddComponent(new TopBar
        {
            ani = animator,
            buttonCollider = [.. colliders],
            SoundSprite = soundIcon,
            helpLink = Tavimo.Platform.Settings.LocalSettings.HelpLink.Value,
        });
    }

    private static Canvas BuildDialogCanvas(PlayScene scene)
    {
        var go = new GameObject("DialogCanvas", scene.root.Transform);
        var canvas = go.AddComponent(new Canvas
        {
            Overlay = true,
            SortingOrder = DialogCanvasOrder,
            ReferenceResolution = scene.canvas.ReferenceResolution,
            MatchWidthOrHeight = scene.canvas.MatchWidthOrHeight,
        });
        go.AddComponent<ScreenFit>();
        return canvas;
    }

    private static LosePopupControl BuildLosePopup(Transform canvas, Transform dialogs, PlayScene scene)
    {
        var root = Ui.PopupRoot(canvas, "LosePopup", 0.55f);
        // The frame lifts the whole window clear of the cross-promotion panel when that panel
        // opens without the popup's own raised layout.
        var frame = Ui.Node(root.Transform, "Frame");
        var window = Ui.Panel(frame.Transform, "Window", new Vector2(0, 30), new Vector2(600, 800));
        var w = window.Transform;
        var popup = new LosePopupControl();

        var header = Ui.Image(w, "Header", "popup_header", new Vector2(0, 345), new Vector2(460, 96), null, ImageType.Sliced);
        Ui.Label(header.Transform, "Title", new TextKey("popup.game_over"), Vector2.Zero, new Vector2(420, 80), 50, Color.White, bold: true);
        popup.textGameover = header.GameObject;
        // The home screen (the Home button) has no game-over title; the same band names it instead.
        var home = Ui.Image(w, "HomeHeader", "popup_header", new Vector2(0, 345), new Vector2(460, 96), null, ImageType.Sliced);
        Ui.Label(home.Transform, "Title", new TextKey("popup.paused"), Vector2.Zero, new Vector2(420, 80), 50, Color.White, bold: true);
        home.GameObject.SetActive(false);
        popup.homeHeading = home.GameObject;

        var banner = Ui.Node(w, "NewBest", new Vector2(0, 210));
        banner.AddComponent<CanvasGroup>();
        Ui.Image(banner.Transform, "Rays", "rays", Vector2.Zero, new Vector2(360, 360), Ui.Gold with { A = 0.35f });
        Ui.Label(banner.Transform, "Text", new TextKey("popup.new_best"), Vector2.Zero, new Vector2(440, 80), 54, Ui.Gold, bold: true);
        var bannerAnim = new Animator { DefaultState = "animation" };
        // The celebration plays once and keeps its last pose.
        bannerAnim.AddState("animation", new AnimationClip("animation", 1.2f)
            .Track("Text", AnimProperty.Scale, new Key(0f, 1f), new Key(0.6f, 1.12f), new Key(1.2f, 1f))
            .Track("Rays", AnimProperty.Rotation, new Key(0f, 0f), new Key(1.2f, 30f)));
        banner.AddComponent(bannerAnim);
        banner.SetActive(false);
        popup.spineAnim = banner;

        // Both captions in capitals, with room above and below for a caseless script drawn larger (Thai's marks).
        var scoreCaption = Ui.Label(w, "ScoreCaption", new TextKey("popup.score"), new Vector2(0, 150), new Vector2(400, 70), 32, new Color(0.42f, 0.5f, 0.7f, 1f), bold: true);
        scoreCaption.GetComponent<LocalizedText>()!.InCapitals = true;
        popup.tScore = Ui.Label(w, "Score", "0", new Vector2(0, 80), new Vector2(500, 110), 100, Ui.Ink, bold: true);
        popup.tBestCaption = Ui.Label(w, "BestCaption", new TextKey("popup.best"), new Vector2(0, -5), new Vector2(400, 62), 28, new Color(0.42f, 0.5f, 0.7f, 1f), bold: true);
        popup.tBestCaption.GetComponent<LocalizedText>()!.InCapitals = true;
        var cup = Ui.Image(w, "Cup", "cup", new Vector2(-122, -60), new Vector2(60, 60));
        popup.uiCup = cup.GameObject;
        popup.tBest = Ui.Label(w, "Best", "0", new Vector2(35, -60), new Vector2(230, 70), 56, Ui.Ink, bold: true, alignment: TextAnchor.MiddleLeft);

        // Play and Daily span the row of round buttons below; Daily is wide enough for the longest
        // single word it shows (ru "КЛАССИКА" in the daily challenge) in letters of 14 px at the least window.
        popup.bPlay = Ui.Button(w, "PlayButton", new Vector2(-126, -170), new Vector2(288, 116), popup.bPlayClick, icon: "icon_play", caption: new TextKey("popup.play"), background: "button_green", fontSize: 46);
        popup.bPlay.FocusFirst = true;
        popup.bDaily = Ui.Button(w, "DailyButton", new Vector2(148, -170), new Vector2(240, 116), popup.bDailyClick, icon: "icon_daily", caption: StatsTexts.DailyButton, fontSize: 28);
        popup.tDailyCaption = popup.bDaily.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        popup.bRate = Ui.Button(w, "RateButton", new Vector2(-224, -305), new Vector2(100, 100), popup.bRateClick, icon: "icon_rate", background: "circle");
        popup.bShare = Ui.Button(w, "ShareButton", new Vector2(-112, -305), new Vector2(100, 100), popup.bShareClick, icon: "icon_share", background: "circle");
        popup.bRank = Ui.Button(w, "LeaderboardButton", new Vector2(0, -305), new Vector2(100, 100), popup.bLeaderboardClick, icon: "icon_leaderboard", background: "circle");
        Ui.Button(w, "StatisticsButton", new Vector2(112, -305), new Vector2(100, 100), popup.bStatisticsClick, icon: "icon_stats", background: "circle");
        Ui.Button(w, "PrivacyButton", new Vector2(224, -305), new Vector2(100, 100), popup.PrivacyPolicy, icon: "icon_privacy", background: "circle");

        // On a dark strip of its own, so it reads above the light cross-promotion panel too.
        // Just above the banner strip (the bottom 100 units), with room for a long path on three lines.
        var noticeBox = Ui.Image(dialogs, "ShareNotice", "panel", new Vector2(0, -470), new Vector2(700, 132), new Color(0.02f, 0.04f, 0.12f, 0.88f), ImageType.Sliced);
        noticeBox.RaycastTarget = false;
        popup.shareNotice = Ui.Label(noticeBox.Transform, "Text", "", Vector2.Zero, new Vector2(670, 120), 26, Color.White);
        popup.shareNoticeBox = noticeBox.GameObject;
        noticeBox.GameObject.SetActive(false);
        popup.newHighscoreEffect = scene.screens.newHighScore;
        // The flying cup of the new-best sequence lands on the popup's own cup.
        scene.screens.newHighScoreEffect.uiCup = cup.GameObject;

        popup.frame = frame.Transform;
        root.AddComponent(popup);
        root.AddComponent(BuildPopupAnimator());
        return popup;
    }

    // "state": 0 shown, 1 shown above the cross-promotion panel, 2 and 3 closing from those; "Speed" scales it.
    private static Animator BuildPopupAnimator()
    {
        var animator = new Animator { SpeedParameter = "Speed", DefaultState = "Show" };
        AnimationClip Show(string name, float y, float scale) => new AnimationClip(name, 0.32f)
            .Track("", AnimProperty.Alpha, new Key(0f, 0f), new Key(0.18f, 1f))
            .Track("Frame/Window", AnimProperty.Scale, new Key(0f, scale * 0.75f), new Key(0.2f, scale * 1.04f), new Key(0.32f, scale))
            .Track("Frame/Window", AnimProperty.PositionY, new Key(0f, y - 60f), new Key(0.2f, y));
        AnimationClip Hide(string name, float y, float scale) => new AnimationClip(name, 0.25f)
            .Track("", AnimProperty.Alpha, new Key(0f, 1f), new Key(0.25f, 0f))
            .Track("Frame/Window", AnimProperty.Scale, new Key(0f, scale), new Key(0.25f, scale * 0.85f))
            .Track("Frame/Window", AnimProperty.PositionY, new Key(0f, y), new Key(0.25f, y - 40f));
        animator.AddState("Show", Show("Show", 30f, 1f));
        animator.AddState("ShowCross", Show("ShowCross", 200f, 0.86f));
        animator.AddState("CloseCross", Hide("CloseCross", 200f, 0.86f));
        animator.AddState("Close", Hide("Close", 30f, 1f));
        animator.AddTransition(null, "Show", a => a.GetInteger("state") == 0);
        animator.AddTransition(null, "ShowCross", a => a.GetInteger("state") == 1);
        animator.AddTransition(null, "CloseCross", a => a.GetInteger("state") == 2);
        animator.AddTransition(null, "Close", a => a.GetInteger("state") == 3);
        return animator;
    }

    private static void BuildTutorial(Transform root, Transform canvas)
    {
        var go = new GameObject("Tutorial", root);
        var dim = new GameObject("TutorialDim", go.Transform);
        // 500 units square (the 8-pixel white at 80 a unit): beyond the tallest and the widest window the camera can show.
        dim.Transform.LocalScale = new Vector3(5000f, 5000f, 1f);
        dim.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get("white"), SortingOrder = TutorialDimOrder, Color = new Color(0.02f, 0.04f, 0.12f, 0.72f) });
        dim.SetActive(false);

        var hand = new GameObject("TutorialHand", go.Transform);
        var picture = new GameObject("Picture", hand.Transform);
        // The hand's fingertip sits at the hand object's position.
        picture.Transform.LocalPosition = new Vector3(0.11f, -0.64f, 0f);
        var render = picture.AddComponent(new SpriteRenderer { Sprite = Art.Art.Get("hand"), SortingOrder = TutorialHandOrder });
        var tutorialHand = hand.AddComponent(new TutorialHand { render = render, sprClick = Art.Art.Get("hand"), sprRelease = Art.Art.Get("hand") });
        hand.SetActive(false);

        // Between the scores and the board's top edge, on the canvas so it reads above the dimming.
        var caption = Ui.Label(canvas, "TutorialCaption", "", new Vector2(0, 408), new Vector2(660, 48), 32, Color.White, bold: true);
        caption.ShadowOffset = new Vector2(0, -2);
        caption.GameObject.AddComponent(new ShapePlacement { Landscape = PlayGeometry.LandscapeTutorialCaption, OnCanvas = true });
        ClearOfPauseMenu.Add(caption.GameObject);
        caption.GameObject.SetActive(false);
        go.AddComponent(new TutorialControl { tutorialHand = tutorialHand, dimmer = dim, caption = caption });
    }

    private static Button BuildSkipButton(Transform canvas, Core.GameplayControl controller)
    {
        // Anchored to the top's middle, 110 design pixels in from the 9:16 column's right edge: a
        // landscape window widens the canvas, and a corner anchor would leave the button in the
        // window's corner, away from the layout.
        var button = Ui.Button(canvas, "SkipTutorial", new Vector2(360 - 110, -150), new Vector2(180, 76), controller.SkipTutorial, caption: new TextKey("tutorial.skip"), fontSize: 34);
        button.GetComponent<UIElement>()!.Anchor = new Vector2(0.5f, 1f);
        // While the step's piece is coming Skip may be the only control within reach: the Enter or
        // Space a player drops with must not skip the whole tutorial.
        button.FocusByMoveOnly = true;
        button.GameObject.AddComponent(new ShapePlacement { Landscape = PlayGeometry.LandscapeSkipButton, OnCanvas = true });
        button.GameObject.SetActive(false);
        return button;
    }

    private static GameObject BuildLoadingScreen(Transform canvas)
    {
        var root = Ui.Node(canvas, "LoadingScreen");
        root.GetComponent<UIElement>()!.Stretch = true;
        Ui.Dimmer(root.Transform, 0.85f);
        var spinner = Ui.Image(root.Transform, "Spinner", "spinner", new Vector2(0, 40), new Vector2(110, 110));
        spinner.GameObject.AddComponent<SpinForever>();
        Ui.Label(root.Transform, "Caption", new TextKey("common.loading"), new Vector2(0, -70), new Vector2(400, 60), 36, Color.White, bold: true);
        root.SetActive(false);
        return root;
    }
}

/// <summary>Turns its object steadily on real time (spinners keep turning while game time is stopped).</summary>
public sealed class SpinForever : Component
{
    public float degreesPerSecond = -300f;

    protected override void Update() => Transform.LocalRotation += degreesPerSecond * Tavimo.Engine.Timing.Time.UnscaledDeltaTime;
}
