using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Art;
using Tavimo.Game.Layouts;
using Tavimo.Platform;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Settings;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Ads;

/// <summary>
/// Puts the local ad network's house advertisements in the window: a banner strip at the bottom
/// and a full-screen panel for another game of the maker, with a picture made from this game's
/// own cells, a countdown and a close button. It lives on the framework's persistent object, on
/// a canvas above everything else.
/// </summary>
public sealed class HouseAdView : Component, IAdPresenter
{
    public const string ObjectName = "HouseAdView";
    public const string CloseButtonName = "AdCloseButton";
    public const string FullScreenName = "AdFullScreen";
    public const string BannerName = "AdBanner";
    public const string LoadingName = "AdLoading";

    /// <summary>Seconds of real time before the close button appears.</summary>
    public static string CloseDelayKey => LocalSettings.AdsCloseDelay.Key;

    public const int SortingOrder = 1000;

    /// <summary>Height of the banner strip in canvas units; the full-screen panel keeps clear of it.</summary>
    public const float BannerHeight = 100f;

    private static readonly Color Caption = new(0.42f, 0.5f, 0.7f, 1f);
    private static readonly Color StripFace = Color.FromRgb(0xF4F7FF);
    private static readonly Color StripEdge = Color.FromRgb(0xB9C8EE);

    private GameObject banner = null!;
    private Image bannerStrip = null!;
    private Image bannerEdge = null!;
    private Text bannerText = null!;
    private Text bannerTagline = null!;
    private GameObject loadingSlot = null!;
    private GameObject fullScreen = null!;
    private Text formatLabel = null!;
    private Image formatBadge = null!;
    private Text gameName = null!;
    private Text tagline = null!;
    private Text countdown = null!;
    private GameObject countdownBadge = null!;
    private Image[] mosaic = [];
    private GameObject closeButton = null!;
    private Transform? spinner;
    private Action? closed;
    private float closeIn;
    private double shownSeconds = double.NaN;

    public bool FullScreenShown => fullScreen.ActiveSelf;

    public bool BannerShown => banner.ActiveSelf;

    /// <summary>The view under <paramref name="parent"/>, made (and installed as the ad presenter) on first use.</summary>
    public static HouseAdView Ensure(Transform parent)
    {
        var view = parent.GameObject.GetComponentInChildren<HouseAdView>(includeInactive: true);
        if (view is null)
        {
            var go = new GameObject(ObjectName, parent);
            var canvas = go.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            go.AddComponent<Layouts.ScreenFit>();
            view = go.AddComponent<HouseAdView>();
        }
        PlatformServices.AdPresenter = view;
        return view;
    }

    protected override void Awake()
    {
        // Drawn in child order: the loading overlay, then the full-screen advertisement, then the
        // banner, which stays in view at the bottom under both, as it does while the game runs.
        loadingSlot = Ui.Node(Transform, "LoadingSlot");
        Stretch(loadingSlot);
        BuildFullScreen();
        BuildBanner();
    }

    private static void Stretch(GameObject node) => node.GetComponent<UIElement>()!.Stretch = true;

    private void BuildBanner()
    {
        bannerStrip = Ui.Image(Transform, BannerName, "white", new Vector2(0, BannerHeight / 2), new Vector2(720, BannerHeight), StripFace, anchor: new Vector2(0.5f, 0f));
        banner = bannerStrip.GameObject;
        var s = bannerStrip.Transform;
        // The strip spans the window's width (see Update); its content keeps to the middle 720 units.
        bannerEdge = Ui.Image(s, "Edge", "white", new Vector2(0, 0), new Vector2(720, 4), StripEdge, anchor: new Vector2(0.5f, 1f));
        // Icon at the left; the badge and the game's name on the top row, the tagline under both; the
        // button at the right. The badge is wide enough for the word in every language.
        var icon = Ui.Image(s, "IconTile", "panel", new Vector2(-300, 0), new Vector2(76, 76), Ui.Ink, ImageType.Sliced);
        Ui.Image(icon.Transform, "Icon", ArtCatalog.CellNames[3], Vector2.Zero, new Vector2(52, 52));
        var tag = Ui.Image(s, "Tag", "button_green", new Vector2(-182, 20), new Vector2(136, 44), type: ImageType.Sliced);
        Ui.Label(tag.Transform, "TagText", new TextKey("ads.tag"), new Vector2(0, 2), new Vector2(132, 40), 24, Color.White, bold: true);
        bannerText = Ui.Label(s, "Text", "", new Vector2(28, 20), new Vector2(250, 40), 28, Ui.Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        bannerTagline = Ui.Label(s, "Tagline", "", new Vector2(-40, -22), new Vector2(402, 32), 24, Caption, alignment: TextAnchor.MiddleLeft);
        // Wide enough that the longest word ("УСТАНОВИТЬ") keeps clear of the rounded ends.
        var install = Ui.Image(s, "Install", "button_green", new Vector2(256, 0), new Vector2(204, 64), type: ImageType.Sliced);
        Ui.Label(install.Transform, "Caption", new TextKey("ads.install"), new Vector2(0, 3), new Vector2(170, 44), 24, Color.White, bold: true);
        banner.SetActive(false);
    }

    private void BuildFullScreen()
    {
        var root = Ui.Node(Transform, FullScreenName);
        Stretch(root);
        fullScreen = root;
        Ui.Dimmer(root.Transform, 0.94f);
        // Centred in the space above the banner strip.
        var panel = Ui.Panel(root.Transform, "Panel", new Vector2(0, BannerHeight / 2), new Vector2(600, 960));
        var p = panel.Transform;

        formatBadge = Ui.Image(p, "FormatBadge", "button_green", new Vector2(-170, 414), new Vector2(230, 48), type: ImageType.Sliced);
        formatLabel = Ui.Label(formatBadge.Transform, "Format", "", new Vector2(0, 2), new Vector2(218, 40), 24, Color.White, bold: true);

        // The advertised game's picture: a dark rounded screen of cells in a gold frame.
        var screen = Ui.Image(p, "Screen", "panel", new Vector2(0, 150), new Vector2(400, 400), Ui.Ink, ImageType.Sliced);
        mosaic = new Image[16];
        for (var i = 0; i < mosaic.Length; i++)
        {
            var x = (i % 4 - 1.5f) * 84f;
            var y = (1.5f - i / 4) * 84f;
            mosaic[i] = Ui.Image(screen.Transform, "Cell" + i, ArtCatalog.CellNames[i % ArtCatalog.CellNames.Length], new Vector2(x, y), new Vector2(80, 80));
        }
        Ui.Image(p, "Frame", "ad_frame", new Vector2(0, 150), new Vector2(424, 424), type: ImageType.Sliced);

        gameName = Ui.Label(p, "GameName", "", new Vector2(0, -110), new Vector2(540, 72), 54, Ui.Ink, bold: true);
        tagline = Ui.Label(p, "Tagline", "", new Vector2(0, -170), new Vector2(540, 48), 30, Caption);
        Ui.Button(p, "Install", new Vector2(0, -320), new Vector2(380, 108), () => { }, caption: new TextKey("ads.play_free"), background: "button_green", fontSize: 40);

        // The countdown and the close button share the top-right corner; one replaces the other.
        countdownBadge = Ui.Image(p, "CountdownBadge", "circle", new Vector2(232, 414), new Vector2(64, 64), new Color(0.72f, 0.76f, 0.86f, 1f)).GameObject;
        countdown = Ui.Label(countdownBadge.Transform, "Countdown", "", new Vector2(0, 2), new Vector2(56, 48), 28, Color.White, bold: true);
        // Escape closes the advertisement only once this button shows: the countdown is the rule.
        var close = Ui.Button(p, CloseButtonName, new Vector2(232, 414), new Vector2(72, 72), Close, icon: "icon_close", background: "circle");
        close.IsCancel = true;
        close.FocusFirst = true;
        closeButton = close.GameObject;
        fullScreen.SetActive(false);
    }

    /// <summary>The loading overlay the ad adapter shows just before an app-open advertisement.</summary>
    public GameObject CreateLoadingOverlay()
    {
        var root = Ui.Node(loadingSlot.Transform, LoadingName);
        Stretch(root);
        Ui.Dimmer(root.Transform, 0.75f);
        var card = Ui.Panel(root.Transform, "Card", new Vector2(0, BannerHeight / 2), new Vector2(360, 260));
        spinner = Ui.Image(card.Transform, "Spinner", "spinner", new Vector2(0, 30), new Vector2(96, 96), Ui.Ink).Transform;
        Ui.Label(card.Transform, "Text", new TextKey("ads.loading"), new Vector2(0, -74), new Vector2(320, 50), 32, Ui.Ink, bold: true);
        root.SetActive(false);
        return root;
    }

    public void ShowBanner(HouseAd ad)
    {
        bannerText.Value = ad.GameName;
        bannerTagline.Value = ad.Tagline;
        banner.SetActive(true);
    }

    public void HideBanner() => banner.SetActive(false);

    public bool ShowFullScreen(AdFormat format, HouseAd ad, Action onClosed)
    {
        if (fullScreen.ActiveSelf) return false;
        closed = onClosed;
        var appOpen = format == AdFormat.AppOpen;
        formatLabel.Value = UiText.Get(appOpen ? new TextKey("ads.sponsored") : new TextKey("ads.tag"));
        formatBadge.Size = new Vector2(appOpen ? 170 : 80, 48);
        formatBadge.Transform.LocalPosition = new Vector3(-276 + formatBadge.Size.X / 2, 414, 0);
        formatLabel.Size = formatBadge.Size - new Vector2(12, 8);
        gameName.Value = ad.GameName;
        tagline.Value = ad.Tagline;
        var random = new Random(ad.PictureSeed);
        foreach (var cell in mosaic)
        {
            cell.Sprite = Art.Art.Get(ArtCatalog.CellNames[random.Next(ArtCatalog.CellNames.Length)]);
            cell.Color = random.Next(5) == 0 ? new Color(1f, 1f, 1f, 0.18f) : Color.White;
        }
        closeIn = LocalSettings.AdsCloseDelay.FloatValue;
        closeButton.SetActive(closeIn <= 0f);
        countdownBadge.SetActive(closeIn > 0f);
        shownSeconds = double.NaN;
        if (closeIn > 0f) ShowCountdown();
        else countdown.Value = "";
        fullScreen.SetActive(true);
        return true;
    }

    public void DismissFullScreen() => Close();

    private void Close()
    {
        if (!fullScreen.ActiveSelf) return;
        fullScreen.SetActive(false);
        var c = closed;
        closed = null;
        c?.Invoke();
    }

    protected override void Update()
    {
        // An adaptive banner spans the whole width of the window, whatever its shape.
        if (banner.ActiveSelf && GetComponent<Canvas>() is { } canvas)
        {
            var width = Math.Max(720f, canvas.Size.X);
            bannerStrip.Size = new Vector2(width, BannerHeight);
            bannerEdge.Size = new Vector2(width, 4);
        }
        // Real time throughout: game time stands still while a full-screen advertisement is up.
        if (spinner is not null && spinner.GameObject.ActiveInHierarchy) spinner.LocalRotation -= 360f * Time.UnscaledDeltaTime;
        if (!fullScreen.ActiveSelf || closeIn <= 0f) return;
        closeIn -= Time.UnscaledDeltaTime;
        if (closeIn <= 0f)
        {
            countdown.Value = "";
            countdownBadge.SetActive(false);
            closeButton.SetActive(true);
            FocusClose();
        }
        else
        {
            ShowCountdown();
        }
    }

    // The keys' focus, if it waited on the advertisement's own button during the countdown, moves
    // to the close button the moment it shows, so Enter closes the advertisement as Escape does.
    private void FocusClose()
    {
        if (Focus.Current is { } current && Focus.IsReachable(current) && !InFullScreen(current)) return;
        var shown = Focus.Visible;
        Focus.Set(closeButton.GetComponent<Button>()!);
        if (!shown) Focus.PointerUsed();
    }

    private bool InFullScreen(Component control)
    {
        for (var t = control.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, fullScreen.Transform)) return true;
        return false;
    }

    // The number changes once a second; formatting it every frame would make a string per frame.
    private void ShowCountdown()
    {
        var seconds = Math.Ceiling(closeIn);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        countdown.Value = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
