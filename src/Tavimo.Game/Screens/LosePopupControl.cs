using Tavimo.Engine.Logging;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Routines;
using Tavimo.Engine.UI;
using Tavimo.Game.Analytics;
using Tavimo.Game.Config;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Framework;
using Tavimo.Game.Promo;
using Tavimo.Platform.Share;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Screens;

/// <summary>
/// The popup that ends a game, and the home screen that the Home button opens: it counts the
/// final score up, shows the best score, celebrates a new best, may show the cross-promotion
/// panel, and offers play, rate, share, leaderboard and the privacy page.
/// The animator's "state": 0 shown, 1 shown beside the cross-promotion panel, 2 and 3 closing from those.
/// </summary>
public sealed class LosePopupControl : Component
{
    public const string ShareText = "Cái này là text mặc định";
    public const string ShareFileName = "screenShot.png";

    public static LosePopupControl? instance { get => GameRun.State.LosePopup; set => GameRun.State.LosePopup = value; }

    public string anim1 = "animation";
    public GameObject? spineAnim;
    public Button? bPlay, bRank, bRate, bShare, bDaily;
    public Text? tScore, tBest, tBestCaption, tDailyCaption;
    public Animator? ani;
    public float score;
    public bool canReplay;
    public GameObject? uiCup;
    public GameObject? newHighscoreEffect;
    public bool isHomeButtonClick;
    public GameObject? textGameover;

    /// <summary>The heading of the home screen, shown where the game-over title is when the Home button opened the popup.</summary>
    public GameObject? homeHeading;
    public bool isCrossAd;
    public bool isClicked;

    /// <summary>Holds the popup's window; lifted when the cross-promotion panel opens beside the normal layout.</summary>
    public Transform? frame;

    public static readonly Vector3 RaisedFramePosition = new(0f, 170f, 0f);
    public static readonly Vector3 RaisedFrameScale = new(0.86f, 0.86f, 1f);

    /// <summary>Shown for a moment after a share, saying where the picture went.</summary>
    public Text? shareNotice;

    /// <summary>The strip that carries <see cref="shareNotice"/>; shown and hidden with it.</summary>
    public GameObject? shareNoticeBox;

    protected override void Awake()
    {
        instance = this;
        ani ??= GetComponent<Animator>();
        GameManager.losePopupHomeButtonClick = () => instance is not null && instance.GameObject.ActiveInHierarchy && instance.isHomeButtonClick;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        var save = GameManager.dataSave;
        var config = KelGame.Get<KelRemoteConfig>();
        textGameover?.SetActive(!isHomeButtonClick);
        homeHeading?.SetActive(isHomeButtonClick);
        // The home screen of a daily game says which game waits behind it.
        StatsTexts.Show(homeHeading?.Transform.Find("Title")?.GameObject.GetComponent<Tavimo.Engine.UI.Text>(), DailyChallenge.Active ? StatsTexts.DailyHeading : StatsTexts.Paused);
        // Due, and with a game to show: an empty panel (offline, say) is not opened at all.
        var panelShown = save.openGameCount + save.replayCount >= (config?.GetStartCrossPromotion() ?? 2)
            && RelatedAppsManager.instance is { HasSomethingToShow: true };
        if (panelShown) RelatedAppsManager.instance?.ShowRelatedApps();
        GameManager.isHomeAds = false;
        save.replayCount++;

        canReplay = false;
        score = 0;
        ani?.SetFloat("Speed", 1f);
        var showTime = config?.GetCrossAdShowTime() ?? 8;
        var endTime = config?.GetCrossAdEndTime() ?? 12;
        isCrossAd = showTime <= save.openGameCount && save.openGameCount < endTime;
        ani?.SetInteger("state", isCrossAd ? 1 : 0);
        RaiseFrame(panelShown && !isCrossAd && RelatedAppsManager.instance is not null);

        var gameplay = GameplayControl.instance;
        if (gameplay is { isGetNewHighScore: true })
        {
            if (spineAnim is not null)
            {
                spineAnim.Transform.LocalPosition = new Vector3(0f, isCrossAd ? 284f : 210f, 0f);
                spineAnim.SetActive(true);
                spineAnim.GetComponent<Animator>()?.Play(anim1);
            }
            newHighscoreEffect?.SetActive(true);
            uiCup?.SetActive(false);
            KelAudioManager.instance?.PlaySound(AudioClipType.AC_WIN, 1f);
        }
        else
        {
            uiCup?.SetActive(true);
            spineAnim?.SetActive(false);
            KelAudioManager.instance?.PlaySound(AudioClipType.AC_LOSE, 1f);
        }
        // The daily challenge's popup counts against today's best; its second button goes back to the normal game.
        StatsTexts.Show(tBestCaption, DailyChallenge.Active ? StatsTexts.BestToday : StatsTexts.Best);
        StatsTexts.Show(tDailyCaption, DailyChallenge.Active ? StatsTexts.ClassicButton : StatsTexts.DailyButton);
        StartCoroutine(CountUp());
        if (tBest is not null) tBest.Value = Decimal(gameplay?.bestScore?.GetValue() ?? save.bestScore?.GetValue() ?? 0);
    }

    // The panel covers the lower part of the screen; the normal layout's buttons would sit under it.
    private void RaiseFrame(bool raised)
    {
        if (frame is null) return;
        frame.LocalPosition = raised ? RaisedFramePosition : Vector3.Zero;
        frame.LocalScale = raised ? RaisedFrameScale : Vector3.One;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void ShowScore(int value)
    {
        if (tScore is not null) tScore.Value = Decimal(value);
    }

    // The lost game's score once the popup has cleared the board: shown again before the next
    // game (back from the rating dialog), the popup counts up to it, not to the cleared game's 0.
    private int clearedScore;

    private IEnumerator CountUp()
    {
        score = 0;
        ShowScore(0);
        var gameplay = GameplayControl.instance;
        var target = gameplay?.score.GetValue() ?? 0;
        if (target == 0 && gameplay is { isFailed: true } && !isHomeButtonClick) target = clearedScore;
        KelGame.Get<KelAnalytics>()?.GameOver(target);
        if (!isHomeButtonClick)
        {
            clearedScore = target;
            ClearGameData();
            // The finished game, a new best score and the popup's replay count reach the disk now,
            // not only at the next minimise or close.
            GameManager.Save();
        }
        var step = target / 10;
        PrepareCountTexts(target, step);
        yield return KelUtils.Yielder.GetTimeYielder(0.3f);
        canReplay = true;
        if (step == 0)
        {
            score = target;
            ShowText(targetText);
            yield break;
        }
        var shown = 0;
        while (true)
        {
            if (score >= target)
            {
                score = target;
                ShowText(targetText);
                yield break;
            }
            score += step;
            if (score < target) ShowText(shown < countTexts.Count ? countTexts[shown++] : Decimal((int)score));
            yield return KelUtils.Yielder.GetTimeYielder(0.05f);
        }
    }

    // The count-up's texts, made as the popup opens: the frames that count then make no string each.
    private readonly List<string> countTexts = [];
    private string targetText = "0";

    private void PrepareCountTexts(int target, int step)
    {
        countTexts.Clear();
        targetText = Decimal(target);
        if (step == 0) return;
        // The values the count-up below shows, found the same way.
        for (var value = 0f; value < target;)
        {
            value += step;
            if (value < target) countTexts.Add(Decimal((int)value));
        }
    }

    private void ShowText(string text)
    {
        if (tScore is not null) tScore.Value = text;
    }

    /// <summary>Empties the finished game and takes a snapshot of it, which the next save writes.</summary>
    public void ClearGameData()
    {
        var gameplay = GameplayControl.instance;
        if (gameplay is null) return;
        gameplay.score = new SafeInt(0);
        var gridSprite = BlockColorDefine.instance?.sprGrid;
        foreach (var square in gameplay.listAllGrids) square.SetEmpty(gridSprite);
        gameplay.InitDataAndSave(false);
    }

    /// <summary>
    /// The daily button: today's daily challenge (its game in progress, or its deal from the
    /// start), or, while the daily one is on the board, back to the normal game kept aside.
    /// </summary>
    public void bDailyClick()
    {
        if (!canReplay || isClicked || GameplayControl.instance is not { } gameplay) return;
        isClicked = true;
        RelatedAppsManager.instance?.HideRelatedApps();
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        var resume = gameplay.SwitchGame(!DailyChallenge.Active);
        StartCoroutine(Closing(resume));
        isHomeButtonClick = false;
    }

    public void bStatisticsClick()
    {
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        StatisticsView.Show();
    }

    public void bPlayClick()
    {
        if (!canReplay || isClicked) return;
        isClicked = true;
        RelatedAppsManager.instance?.HideRelatedApps();
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        StartCoroutine(Closing(isHomeButtonClick));
        isHomeButtonClick = false;
    }

    private IEnumerator Closing(bool isLoadData)
    {
        ani?.SetInteger("state", isCrossAd ? 2 : 3);
        // The animator takes up the closing state only on its next step: the wait is the length
        // of the clip still playing now, the one that showed the popup.
        var wait = ani?.CurrentState?.Clip.Length ?? 0f;
        if (wait > 0f) yield return KelUtils.Yielder.GetTimeYielder(wait);
        TopBar.instance?.EnableTopbar();
        GameplayControl.instance?.StartNewGame(isLoadData);
        isClicked = false;
        GameObject.SetActive(false);
    }

    public void bRateClick()
    {
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        GameObject.SetActive(false);
        // The dialog's own instance is published only once it has been opened; the first press must reach it too.
        if ((GameplayControl.instance?.RatePopup ?? RateControl.instance) is { } rate) rate.isOpenFromLosePopup = true;
        GameplayControl.instance?.ShowRatePopup();
    }

    public void bShareClick()
    {
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        var path = Application.PersistentDataPath + "/" + ShareFileName;
        try { File.Delete(path); }
        catch (IOException) { }
        var taken = new bool?[1];
        if (Application.ScreenCapture?.Capture(path, ok => taken[0] = ok) != true) taken[0] = false;
        StartCoroutine(ShareWhenWritten(path, taken));
    }

    /// <summary>How long a share waits for its picture before it tells the player it could not be taken.</summary>
    public const float CaptureWaitSeconds = 5f;

    private IEnumerator ShareWhenWritten(string path, bool?[] taken)
    {
        for (var waited = 0f; taken[0] is null && waited < CaptureWaitSeconds; waited += 0.05f)
            yield return new WaitForSecondsRealtime(0.05f);
        if (taken[0] != true || !File.Exists(path))
        {
            Log.Warning($"share: the picture could not be taken ({path}); nothing is shared");
            if (shareNotice is not null)
            {
                shareNotice.Value = UiText.Get(new TextKey("share.failed"));
                ShowShareNotice(true);
                yield return new WaitForSecondsRealtime(3f);
                ShowShareNotice(false);
            }
            yield break;
        }
        KelGame.Get<KelAnalytics>()?.UserShare();
        var where = ShareSheets.Current.Share(ShareText, path, "image/png", "Share");
        if (where is not null && shareNotice is not null)
        {
            shareNotice.Value = UiText.Format(new TextKey("share.saved_to"), where);
            ShowShareNotice(true);
            yield return new WaitForSecondsRealtime(3f);
            ShowShareNotice(false);
        }
    }

    // The notice sits on the dialogs' canvas, outside the popup: it goes when the popup goes.
    protected override void OnDisable() => ShowShareNotice(false);

    private void ShowShareNotice(bool shown)
    {
        var notice = shareNoticeBox ?? shareNotice?.GameObject;
        if (notice != null) notice.SetActive(shown);
    }

    public void bLeaderboardClick()
    {
        KelAudioManager.instance?.PlaySound(AudioClipType.AC_BUTTON, 1f);
        LeaderboardView.Show();
    }

    public void PrivacyPolicy() => TopBar.instance?.HelpButton();

    public void UpdateNewBestFromLeaderboard(int _score)
    {
        var best = new SafeInt(_score);
        if (GameplayControl.instance is { } gameplay) gameplay.bestScore = best;
        GameManager.dataSave.bestScore = best;
        if (tBest is not null) tBest.Value = Decimal(_score);
    }
}
