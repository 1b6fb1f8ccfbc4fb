using Tavimo.Engine.Animation;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Timing;
using Tavimo.Engine.Tweens;
using Tavimo.Engine.UI;
using Tavimo.Game.Ads;
using Tavimo.Game.Analytics;
using Tavimo.Game.Config;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Screens;
using Tavimo.Platform.Settings;

using Tavimo.Game.Texts;

namespace Tavimo.Game.Dialogs;

/// <summary>A star of the rating dialog; its tap is bound to <see cref="RateControl.StarClick"/>.</summary>
public sealed class RateStar : Component
{
    public int index;
}

/// <summary>
/// The rating dialog: five stars, a confirm button, a feedback e-mail and "Don't ask me again".
/// While it is open game time is stopped, so its own animation runs on real time.
/// </summary>
public sealed class RateControl : Component
{
    public static string FeedbackAddressSetting => LocalSettings.FeedbackEmail.Key;
    public static string DefaultFeedbackAddress => LocalSettings.FeedbackEmail.Default;

    public static RateControl? instance { get => GameRun.State.Rate; set => GameRun.State.Rate = value; }

    public Text? Description;
    public Text? explain;
    public Image[] starImages = [];
    public Color StarEnable = Color.White;
    public Color StarDisable = new(0.62f, 0.7f, 0.9f, 0.45f);
    public GameObject? okButton;
    public Toggle? tgNeverShowAgain;
    public Animator? ani;
    public GameObject? losePopup;
    public bool isOpenFromLosePopup;
    public bool isCloseAll = true;
    public string logFrom = "popup rating";
    public int starNum;

    protected override void Awake()
    {
        instance = this;
        ani = GetComponent<Animator>();
        Localize();
        UiText.Changed += Localize;
    }

    // The question and the hint are the dialog's own texts, chosen by the language; a language picked in the options changes them too.
    private void Localize()
    {
        var (description, hint) = RateTexts.For(Application.SystemLanguage);
        if (Description is not null) Description.Value = description;
        if (explain is not null) explain.Value = hint;
    }

    // The scene opens the dialog by activating it; that is when the opening step runs.
    protected override void OnEnable() => Enable();

    protected override void OnDisable()
    {
        foreach (var star in starImages) star.Color = StarDisable;
        okButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        UiText.Changed -= Localize;
        if (instance == this) instance = null;
    }

    public void Enable()
    {
        isCloseAll = true;
        ani?.SetBool("Show", true);
        Time.TimeScale = 0f;
        tgNeverShowAgain?.SetIsOnWithoutNotify(false);
    }

    public void StarClick(int num)
    {
        starNum = num;
        PlayButton();
        for (var i = 0; i < starImages.Length; i++) starImages[i].Color = i <= num ? StarEnable : StarDisable;
        if (okButton is not null && !okButton.ActiveSelf) okButton.SetActive(true);
        if (explain is not null && explain.GameObject.ActiveSelf) explain.GameObject.SetActive(false);
    }

    public void OkButton()
    {
        PlayButton();
        GameManager.dataSave.isRate = true;
        Time.TimeScale = 1f;
        string action;
        if (starNum >= 4)
        {
            LeaveForStore();
            GameManager.dataSave.isRate5Star = true;
            action = "5 star";
        }
        else
        {
            action = "1-4 star";
        }
        KelGame.Get<KelAnalytics>()?.Rating("popup rating", action);
        GameObject.SetActive(false);
        ShowLosePopup();
    }

    public void Rate()
    {
        LeaveForStore();
        GameManager.dataSave.isRate = true;
        GameManager.dataSave.isRate5Star = true;
        Close(ani);
        logFrom = isOpenFromLosePopup ? "popup gameover" : "popup rating";
        KelGame.Get<KelAnalytics>()?.Rating(logFrom, "5 star");
    }

    public void FeedBack()
    {
        isCloseAll = false;
        GameManager.dataSave.isRate = true;
        Close(ani);
    }

    public void EmailUs()
    {
        logFrom = isOpenFromLosePopup ? "popup gameover" : "popup rating";
        Log.Debug("LogFrom : " + logFrom);
        KelGame.Get<KelAnalytics>()?.Rating(logFrom, "1-4 star");
        var address = LocalSettings.FeedbackEmail.Value;
        Application.OpenURL(FeedbackMailto(address, Application.DeviceModel, Application.OperatingSystemDescription));
        GameManager.dataSave.isRate = true;
        GameManager.dataSave.openGameCount = 0;
        tgNeverShowAgain?.SetIsOnWithoutNotify(false);
    }

    /// <summary>The feedback e-mail's address: subject and body percent-encoded, spaces as %20.</summary>
    public static string FeedbackMailto(string address, string deviceModel, string osDescription)
    {
        var subject = MyEscapeURL("FEEDBACK");
        var body = MyEscapeURL("Please leave your feedback here: \n\n\n\n\n_____________________\n\nPlease Do Not Modify This:\n\nModel: "
            + deviceModel + "\nOS: " + osDescription + "\n_____________________");
        return "mailto:" + address + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>Percent-encodes UTF-8 text for an address; a space becomes %20, never "+".</summary>
    public static string MyEscapeURL(string text) => Uri.EscapeDataString(text);

    public void Close(Animator? animator)
    {
        if (tgNeverShowAgain is { IsOn: true })
        {
            GameManager.dataSave.isRate = true;
            logFrom = isOpenFromLosePopup ? "popup gameover" : "popup rating";
            Log.Debug("LogFrom : " + logFrom);
            KelGame.Get<KelAnalytics>()?.Rating(logFrom, "Don't ask me again");
        }
        Time.TimeScale = 1f;
        animator?.SetBool("Show", false);
        if (animator is null) GameObject.SetActive(false);
        if (isCloseAll && isOpenFromLosePopup)
        {
            // The dialog's own object is switched off by its closing animation, which would
            // stop a routine of its own; the delayed step therefore rides on a tween.
            Tween.Value(0f, 1f, 1f, static _ => { }).OnComplete(() =>
            {
                if (instance is not null) instance.ShowLosePopup();
            });
        }
    }

    public void NotNow() { }

    public void ShowLosePopup()
    {
        losePopup?.SetActive(true);
        isOpenFromLosePopup = false;
    }

    /// <summary>The end of the closing animation: the dialog's object goes away.</summary>
    public void OnCloseAnimationEnd() => GameObject.SetActive(false);

    private void LeaveForStore()
    {
        var url = KelGame.Get<KelRemoteConfig>()?.AndroidUrl;
        if (!string.IsNullOrEmpty(url)) KelAdsManager.OpenOutside(url);
    }

    private static void PlayButton() => KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
}
