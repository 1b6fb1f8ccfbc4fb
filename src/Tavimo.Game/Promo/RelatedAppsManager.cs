using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Framework;
using Tavimo.Game.Layouts;
using Tavimo.Platform.Android;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Promo;

/// <summary>
/// The related-apps panel: cards for the maker's other games built from the remote catalogue,
/// their trailers cached in the data folder, and the slide of the panel at game over.
/// </summary>
[KelUnit(40)]
public sealed partial class RelatedAppsManager : BaseKelUnit, ICrossPromotionSink
{
    public static readonly Vector3 HiddenPosition = new(0, -1000, 0);
    public static readonly Vector3 ShownPosition = new(0, -392, 0);
    public const float SlideSeconds = 0.5f;
    public const int PlaceholderCards = 5;
    public const float CardSpacing = 232f;

    /// <summary>The panel's canvas sorts above the game-over popup's and below the dialogs the popup opens.</summary>
    public const int PanelCanvasOrder = 40;

    public static RelatedAppsManager? instance { get => GameRun.State.RelatedApps; set => GameRun.State.RelatedApps = value; }

    /// <summary>Set when the remote settings were fetched; trailers play (and are stopped) only then.</summary>
    public static bool isFetched { get => GameRun.State.RelatedAppsFetched; set => GameRun.State.RelatedAppsFetched = value; }

    /// <summary>The store's web details address up to and including "details?id=".</summary>
    public static string cutUrl => PromoSettings.StoreDetailsUrl;

    public GameObject RelatedAppsObject = null!;
    public Transform contentTr = null!;
    public Transform scrollContent = null!;

    /// <summary>Makes one card under the given parent; the panel's own card design unless a layout puts in another.</summary>
    public Func<Transform, RelatedAppsItem> cardTemplate = RelatedAppsItem.Build;

    public List<RelatedAppsItem> Items = [];
    public RelatedAppsDataModule? Data;

    private Coroutine? slide;

    /// <summary>The engine player's current activity, through the bridge; none on a desktop.</summary>
    public static object? currentActivity => AndroidBridge.Current.CurrentActivity;

    protected override void Awake()
    {
        if (RelatedAppsObject is null) BuildPanel();
    }

    public override void Init()
    {
        Items = [];
        instance = this;
        RelatedAppsObject.SetActive(false);
        CrossPromotionHub.Register(this);
    }

    protected override void OnDestroy()
    {
        CrossPromotionHub.Unregister(this);
        if (instance == this) instance = null;
    }

    void ICrossPromotionSink.MarkFetched() => isFetched = true;

    void ICrossPromotionSink.SetCrossAdData(string text) => LoadCatalogue(text);

    /// <summary>
    /// Builds the cards from the "cross_ad_data" text and starts the trailer fetches; at most
    /// <see cref="MaxConcurrentDownloads"/> of them use the network at a time.
    /// </summary>
    public void LoadCatalogue(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            for (var i = 0; i < PlaceholderCards; i++) AddCard();
            return;
        }
        try
        {
            Data = JsonSerializer.Deserialize(data, RelatedAppsJson.Default.RelatedAppsDataModule);
        }
        catch (JsonException e)
        {
            Log.Warning($"Loi doc cross_ad_data: {e.Message} (the cross-promotion catalogue is not read; no cards)");
            return;
        }
        var apps = Data?.Apps;
        if (apps is null) return;
        for (var i = 0; i < apps.Count; i++)
        {
            var entry = apps[i];
            if (entry is null) continue;
            var card = i < Items.Count ? Items[i] : AddCard();
            card.AppInfo = entry;
            StartCoroutine(FetchTrailer(entry.VideoUrl, path =>
            {
                if (string.IsNullOrEmpty(path) || card == null) return;
                card.vPlayer.Url = path;
                // A card already started had no file to play; stopped, it starts again with this one
                // while the panel is open and the card in view, instead of keeping its spinner.
                if (card.IsVideoStarted) card.StopVideo();
            }, reason =>
            {
                if (card != null) card.TrailerUnavailable(reason);
            }));
        }
        // After the loop: by now every trailer already in the cache has been handed to its card.
        StartCoroutine(TrimTrailerCache());
    }

    private RelatedAppsItem AddCard()
    {
        var card = cardTemplate(scrollContent);
        card.Transform.LocalPosition = new Vector3(Items.Count * CardSpacing, 0, 0);
        Items.Add(card);
        return card;
    }

    /// <summary>
    /// Whether the panel has a game to show: a card of the catalogue (the placeholders of an empty
    /// one show nothing), online, where its trailer may still come or its name and store button
    /// stand in for it; offline only a card whose trailer is already on disk can show anything.
    /// Without one the panel would be spinners or empty frames, so it stays hidden and costs nothing.
    /// </summary>
    public bool HasSomethingToShow
    {
        get
        {
            var games = false;
            foreach (var card in Items)
            {
                if (card == null || card.AppInfo is null) continue;
                if (!string.IsNullOrEmpty(card.vPlayer?.Url)) return true;
                games = true;
            }
            return games && Tavimo.Platform.Network.Connectivity.IsOnline;
        }
    }

    /// <summary>How long a card in view may spin before it shows the game's name instead.</summary>
    public const float StillAfterSeconds = 5f;

    /// <summary>Opens the panel: the game-over popup calls it when cross-promotion is due.</summary>
    public void ShowRelatedApps()
    {
        var self = instance ?? this;
        if (self.slide is not null) self.StopCoroutine(self.slide);
        self.playingTrailers = false;
        self.panelOpen = false;
        foreach (var card in self.Items)
            if (card != null) card.NewOpening();
        self.RelatedAppsObject.SetActive(true);
        self.slide = self.StartCoroutine(self.SlideIn());
    }

    private IEnumerator SlideIn()
    {
        var elapsed = 0f;
        while (elapsed < SlideSeconds)
        {
            contentTr.LocalPosition = V.Lerp(HiddenPosition, ShownPosition, elapsed / SlideSeconds);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        slide = null;
        panelOpen = true;
        if (!isFetched)
        {
            foreach (var card in Items)
                if (card != null) card.NoTrailerThisTime("trailers play only after the remote settings were fetched");
            yield break;
        }
        trailerCards.Clear();
        foreach (var card in Items)
        {
            if (card == null || card.AppInfo is null) continue;
            var store = card.AppInfo.StoreUrl ?? "";
            if (store.StartsWith(cutUrl, StringComparison.Ordinal) && isInstalledApp(store[cutUrl.Length..]))
                trailerCards.Add(card);
            else
                card.NoTrailerThisTime("its trailer plays only for an installed game with a store page");
        }
        playingTrailers = true;
        UpdateTrailerPlayback();
    }

    protected override void Update()
    {
        if (playingTrailers) UpdateTrailerPlayback();
        if (panelOpen) StopLongSpinners();
    }

    // A card that spins in view for StillAfterSeconds (its download hangs, its player never
    // answers) shows the game's name instead; its trailer still takes its place if it comes.
    private void StopLongSpinners()
    {
        foreach (var card in Items)
        {
            if (card == null || card.StillReason is not null || !card.iLoading.Enabled) continue;
            if (scroll is not null && !scroll.IsInView(card.Transform)) continue;
            card.SpinnerSeconds += Time.DeltaTime;
            if (card.SpinnerSeconds < StillAfterSeconds) continue;
            card.NoTrailerThisTime(string.IsNullOrEmpty(card.vPlayer.Url)
                ? $"its trailer was still being fetched after {StillAfterSeconds:0} s"
                : $"its trailer had not started after {StillAfterSeconds:0} s");
        }
    }

    // Set once the slide has brought the panel in, until it is hidden.
    private bool panelOpen;

    // A trailer decodes only while its card is in the panel's viewport, and never more than
    // MaxPlayingTrailers at once (the first ones in view, in catalogue order): a long catalogue
    // costs no more decoders than a short one. A card that leaves the view stops its decoder.
    private void UpdateTrailerPlayback()
    {
        var playing = 0;
        foreach (var card in trailerCards)
        {
            if (card == null) continue;
            var show = playing < MaxPlayingTrailers && (scroll is null || scroll.IsInView(card.Transform));
            if (show)
            {
                playing++;
                if (!card.IsVideoStarted) card.PlayVideo();
            }
            else if (card.IsVideoStarted)
            {
                card.StopVideo();
            }
        }
    }

    /// <summary>Trailers decoding at once at most, whatever the catalogue's length.</summary>
    public const int MaxPlayingTrailers = 4;

    // The cards that may play (a store page of an installed app), found once per opening.
    private readonly List<RelatedAppsItem> trailerCards = [];
    private bool playingTrailers;
    private RelatedAppsScroll? scroll;

    /// <summary>Cards whose trailer is decoding (or being prepared) now.</summary>
    public int PlayingTrailerCount
    {
        get
        {
            var n = 0;
            foreach (var card in Items)
                if (card != null && card.IsVideoStarted) n++;
            return n;
        }
    }

    /// <summary>Closes the panel: the game-over popup's play button calls it.</summary>
    public void HideRelatedApps()
    {
        var self = instance ?? this;
        if (self.slide is not null)
        {
            self.StopCoroutine(self.slide);
            self.slide = null;
        }
        self.contentTr.LocalPosition = HiddenPosition;
        self.playingTrailers = false;
        self.panelOpen = false;
        self.trailerCards.Clear();
        // Stopped before the panel is hidden, so a card's own stop on being hidden finds nothing left to do.
        if (isFetched)
        {
            foreach (var card in self.Items)
                if (card != null) card.StopVideo();
        }
        self.RelatedAppsObject.SetActive(false);
    }

    // No decoder outlives the game.
    protected override void OnApplicationQuit()
    {
        playingTrailers = false;
        panelOpen = false;
        foreach (var card in Items)
            if (card != null && card.IsVideoStarted) card.StopVideo();
    }

    /// <summary>
    /// Whether a package is installed. From API level 29 the system hides other apps' packages, so
    /// there (and when the level cannot be read) every package counts as installed.
    /// </summary>
    public static bool isInstalledApp(string packageName)
    {
        var bridge = AndroidBridge.Current;
        var os = bridge.OperatingSystemDescription ?? "";
        var dash = os.IndexOf('-', StringComparison.Ordinal);
        var level = dash < 0 ? "" : os.Substring(dash + 1, Math.Min(3, os.Length - dash - 1));
        if (!int.TryParse(level, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var api) || api > 28)
            return true;
        if (!bridge.IsAndroid) return false;
        try
        {
            bridge.GetPackageInfo(currentActivity, packageName);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static void OpenGooglePlay(string packageName)
    {
        var url = Application.IsMobilePlatform ? PromoSettings.StoreAppUri + packageName : cutUrl + packageName;
        Application.OpenURL(url);
    }

    /// <summary>32 lowercase hexadecimal digits of the MD5 of the UTF-8 text: the trailer cache's file name.</summary>
    public static string MD5Hash(string input) => Tavimo.Game.Data.GameManager.Md5Sum(input);

    /// <summary>
    /// Where the panel sits inside <see cref="contentTr"/>. The slide stops a frame short of
    /// <see cref="ShownPosition"/> (about 20 units below it), and from there the panel sits just
    /// above a banner strip at the bottom of a 9:16 screen and below the popup raised beside it.
    /// </summary>
    public static readonly Vector2 PanelOffset = new(0, 36);

    /// <summary>Where the row of cards sits inside the panel; card i is centred <see cref="CardSpacing"/> × (i - 1) to the right of it.</summary>
    public static readonly Vector2 CardRowOffset = new(0, -30);

    private void BuildPanel()
    {
        RelatedAppsObject = new GameObject("RelatedApps", Transform);
        var canvas = RelatedAppsObject.AddComponent<Canvas>();
        canvas.SortingOrder = PanelCanvasOrder;
        // The same fit as the game's own canvases, so the panel keeps its place below the popup on any window.
        RelatedAppsObject.AddComponent<ScreenFit>();
        var content = Ui.Node(RelatedAppsObject.Transform, "Content");
        contentTr = content.Transform;
        contentTr.LocalPosition = HiddenPosition;
        var panel = Ui.Panel(contentTr, "Panel", PanelOffset, new Vector2(700, 330));
        Ui.Label(panel.Transform, "Title", new TextKey("promo.title"), new Vector2(0, 130), new Vector2(640, 44), 30, new Color(0.42f, 0.5f, 0.7f, 1f), bold: true);
        var viewport = Ui.Node(panel.Transform, "Viewport", CardRowOffset);
        viewport.GetComponent<UIElement>()!.Size = new Vector2(680, 240);
        var cards = Ui.Node(viewport.Transform, "Cards", new Vector2(-CardSpacing, 0));
        scrollContent = cards.Transform;
        scroll = viewport.AddComponent<RelatedAppsScroll>();
        scroll.content = scrollContent;
        scroll.spacing = CardSpacing;
    }
}
