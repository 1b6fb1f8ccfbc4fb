/*
 * Assembles two modal windows in code and wires them to the components that run them. Each builder
 * creates its component first, hands that component's methods to the buttons as click handlers,
 * then attaches it to the popup root and adds an animator through AddPopupAnimator. The clips find
 * the window by its object name, so the name given to Ui.Panel and the path passed to the helper
 * must agree. LeaderboardLayout uses the same helper.
 */
using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>The rating and quit dialogs, built on the play scene's popup canvas.</summary>
public static class DialogsLayout
{
    /// <summary>The pop-in and fade-out every dialog of the game shares; both run on real time.</summary>
    public static Animator AddPopupAnimator(GameObject dialog, string windowPath, string showState, string? showBool = null)
    {
        var animator = dialog.AddComponent<Animator>();
        animator.Unscaled = true;
        // The window grows from 0.72, overshoots to 1.05 at 0.18 s and settles at 1 by 0.28 s, the
        // clip's whole length; change that length and the last key together.
        var show = new AnimationClip(showState, 0.28f)
            .Track("", AnimProperty.Alpha, new Key(0f, 0f), new Key(0.16f, 1f))
            .Track(windowPath, AnimProperty.Scale, new Key(0f, 0.72f), new Key(0.18f, 1.05f), new Key(0.28f, 1f));
        animator.AddState(showState, show);
        // Without showBool the animator gets the show state alone, with no transitions and no
        // fade-out.
        if (showBool is not null)
        {
            // The closing event takes its name from RateControl through nameof, so a rename there
            // carries over; any dialog that passes showBool gets this same event.
            var hide = new AnimationClip("Hide", 0.18f)
                .Track("", AnimProperty.Alpha, new Key(0f, 1f), new Key(0.18f, 0f))
                .Track(windowPath, AnimProperty.Scale, new Key(0f, 1f), new Key(0.18f, 0.86f))
                .Event(nameof(RateControl.OnCloseAnimationEnd));
            animator.AddState("Hide", hide);
            animator.AddTransition(null, showState, a => a.GetBool(showBool));
            animator.AddTransition(showState, "Hide", a => !a.GetBool(showBool));
        }
        return animator;
    }

    public static RateControl BuildRateDialog(Transform canvas, GameObject? losePopup)
    {
        var root = Ui.PopupRoot(canvas, "RatePopup", 0.7f);
        var window = Ui.Panel(root.Transform, "Window", new Vector2(0, 40), new Vector2(600, 640));
        var w = window.Transform;

        var rate = new RateControl();
        rate.Description = Ui.Label(w, "Description", "", new Vector2(0, 210), new Vector2(520, 110), 44, Ui.Ink, bold: true);
        var stars = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            // The handler needs its own copy: lambdas share a for loop's variable, so with i each
            // star would report 5 after the loop.
            var k = i;
            var star = Ui.Button(w, "Star" + i, new Vector2(-200 + i * 100, 70), new Vector2(92, 92), () => rate.StarClick(k), background: "star_on");
            star.GameObject.AddComponent(new RateStar { index = i });
            stars[i] = star.GetComponent<Image>()!;
            stars[i].Color = rate.StarDisable;
        }
        rate.starImages = stars;
        rate.explain = Ui.Label(w, "Explain", "", new Vector2(0, -30), new Vector2(520, 60), 30, Ui.Muted);
        var ok = Ui.Button(w, "OkButton", new Vector2(0, -40), new Vector2(300, 96), rate.OkButton, caption: new TextKey("rate.ok"), background: "button_green", fontSize: 40);
        // Hidden at first because it shares its place with the explanation: that label spans y -60
        // to 0, the button -88 to 8.
        ok.GameObject.SetActive(false);
        rate.okButton = ok.GameObject;

        var toggleRow = Ui.Node(w, "NeverShowAgain", new Vector2(0, -150));
        toggleRow.GetComponent<UIElement>()!.Size = new Vector2(460, 64);
        var hit = toggleRow.AddComponent<Image>();
        hit.Sprite = Art.Art.Get("white");
        // Practically invisible: the image is there to give the whole 460 by 64 row an area to
        // hit, not just the small box.
        hit.Color = Color.Clear with { A = 0.001f };
        hit.Size = new Vector2(460, 64);
        Ui.Image(toggleRow.Transform, "Box", "panel", new Vector2(-190, 0), new Vector2(52, 52), new Color(0.82f, 0.86f, 0.95f, 1f), ImageType.Sliced);
        var check = Ui.Image(toggleRow.Transform, "Check", "cell_5", new Vector2(-190, 0), new Vector2(34, 34));
        Ui.Label(toggleRow.Transform, "Label", new TextKey("rate.dont_ask"), new Vector2(40, 0), new Vector2(380, 60), 30, Ui.Ink, alignment: TextAnchor.MiddleLeft);
        var toggle = toggleRow.AddComponent<Toggle>();
        toggle.Checkmark = check.GameObject;
        toggle.SetIsOnWithoutNotify(false);
        rate.tgNeverShowAgain = toggle;

        Ui.Button(w, "EmailButton", new Vector2(0, -245), new Vector2(360, 70), rate.EmailUs, caption: new TextKey("rate.feedback"), fontSize: 28);
        // The lambda reads rate.ani at click time; it is still unset here and is assigned only at
        // the end of this method.
        Ui.Button(w, "CloseButton", new Vector2(262, 282), new Vector2(76, 76), () => rate.Close(rate.ani), icon: "icon_close", background: "circle").IsCancel = true;

        rate.losePopup = losePopup;
        // Attached once its labels, stars, toggle and losePopup (which may be null) are set; only
        // ani follows.
        root.AddComponent(rate);
        AddPopupAnimator(root, "Window", "Show", "Show");
        rate.ani = root.GetComponent<Animator>();
        return rate;
    }

    public static QuitPopup BuildQuitDialog(Transform canvas)
    {
        var root = Ui.PopupRoot(canvas, "QuitPopup", 0.7f);
        var window = Ui.Panel(root.Transform, "Window", new Vector2(0, 20), new Vector2(560, 380));
        var quit = new QuitPopup();
        Ui.Label(window.Transform, "Title", new TextKey("quit.title"), new Vector2(0, 90), new Vector2(480, 80), 44, Ui.Ink, bold: true);
        Ui.Label(window.Transform, "Body", new TextKey("quit.body"), new Vector2(0, 20), new Vector2(480, 50), 30, Ui.Muted);
        // No is the default: Enter stays. Escape has no meaning here, so it neither stays nor leaves.
        Ui.Button(window.Transform, "NoButton", new Vector2(-125, -95), new Vector2(220, 90), quit.NoButton, caption: new TextKey("quit.no"), background: "button_green", fontSize: 38).FocusFirst = true;
        Ui.Button(window.Transform, "YesButton", new Vector2(125, -95), new Vector2(220, 90), quit.YesButton, caption: new TextKey("quit.yes"), fontSize: 38);
        root.AddComponent(quit);
        // No showBool is passed, so this dialog has a pop-in only.
        quit.anim = AddPopupAnimator(root, "Window", "RatePopup");
        return quit;
    }
}
