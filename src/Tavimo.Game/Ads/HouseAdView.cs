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
    public const string CloseDelayKey = "ads.close_delay";

    public const int SortingOrder = 1000;

    private GameObject banner = null!;
    private Text bannerText = null!;
    private GameObject loadingSlot = null!;
    private GameObject fullScreen = null!;
    private Text formatLabel = null!;
    private Text gameName = null!;
    private Text tagline = null!;
    private Text countdown = null!;
    private Image[] mosaic = [];
    private GameObject closeButton = null!;
    private Transform? spinner;
    private Action? closed;
    private float closeIn;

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
        BuildBanner();
        loadingSlot = Ui.Node(Transform, "LoadingSlot");
        BuildFullScreen();
    }

    private void BuildBanner()
    {
        var strip = Ui.Image(Transform, BannerName, "white", new Vector2(0, 50), new Vector2(720, 100), Ui.Ink, anchor: new Vector2(0.5f, 0f));
        banner = strip.GameObject;
        Ui.Image(strip.Transform, "Tag", "button_green", new Vector2(-318, 0), new Vector2(60, 40), type: ImageType.Sliced);
        Ui.Label(strip.Transform, "TagText", "Ad", new Vector2(-318, 0), new Vector2(56, 36), 24, Color.White, bold: true);
        Ui.Image(strip.Transform, "Icon", ArtCatalog.CellNames[3], new Vector2(-240, 0), new Vector2(64, 64));
        bannerText = Ui.Label(strip.Transform, "Text", "", new Vector2(60, 0), new Vector2(520, 80), 30, Ui.Soft, alignment: TextAnchor.MiddleLeft);
        banner.SetActive(false);
    }

    private void BuildFullScreen()
    {
        var root = Ui.Node(Transform, FullScreenName);
        fullScreen = root;
        Ui.Dimmer(root.Transform, 0.94f);
        var panel = Ui.Panel(root.Transform, "Panel", new Vector2(0, 0), new Vector2(620, 980));
        formatLabel = Ui.Label(panel.Transform, "Format", "", new Vector2(-200, 440), new Vector2(200, 44), 26, Ui.Ink, alignment: TextAnchor.MiddleLeft);
        mosaic = new Image[16];
        for (var i = 0; i < mosaic.Length; i++)
        {
            var x = (i % 4 - 1.5f) * 84f;
            var y = 180f + (1.5f - i / 4) * 84f;
            mosaic[i] = Ui.Image(panel.Transform, "Cell" + i, ArtCatalog.CellNames[i % ArtCatalog.CellNames.Length], new Vector2(x, y), new Vector2(80, 80));
        }
        Ui.Image(panel.Transform, "Cup", "cup", new Vector2(0, 180), new Vector2(120, 120));
        gameName = Ui.Label(panel.Transform, "GameName", "", new Vector2(0, -100), new Vector2(560, 80), 56, Ui.Ink, bold: true);
        tagline = Ui.Label(panel.Transform, "Tagline", "", new Vector2(0, -170), new Vector2(560, 60), 32, Ui.Ink);
        Ui.Button(panel.Transform, "Install", new Vector2(0, -300), new Vector2(360, 100), () => { }, caption: "Play free", background: "button_green");
        countdown = Ui.Label(panel.Transform, "Countdown", "", new Vector2(230, 440), new Vector2(120, 44), 28, Ui.Ink);
        closeButton = Ui.Button(panel.Transform, CloseButtonName, new Vector2(250, 440), new Vector2(72, 72), Close, icon: "icon_close", background: "circle").GameObject;
        fullScreen.SetActive(false);
    }

    /// <summary>The loading overlay the ad adapter shows just before an app-open advertisement.</summary>
    public GameObject CreateLoadingOverlay()
    {
        var root = Ui.Node(loadingSlot.Transform, LoadingName);
        Ui.Dimmer(root.Transform, 0.75f);
        spinner = Ui.Image(root.Transform, "Spinner", "spinner", new Vector2(0, 40), new Vector2(96, 96)).Transform;
        Ui.Label(root.Transform, "Text", "Loading ad...", new Vector2(0, -60), new Vector2(400, 60), 34, Color.White);
        root.SetActive(false);
        return root;
    }

    public void ShowBanner(HouseAd ad)
    {
        bannerText.Value = ad.GameName + " - " + ad.Tagline;
        banner.SetActive(true);
    }

    public void HideBanner() => banner.SetActive(false);

    public bool ShowFullScreen(AdFormat format, HouseAd ad, Action onClosed)
    {
        if (fullScreen.ActiveSelf) return false;
        closed = onClosed;
        formatLabel.Value = format == AdFormat.AppOpen ? "Sponsored" : "Ad";
        gameName.Value = ad.GameName;
        tagline.Value = ad.Tagline;
        var random = new Random(ad.PictureSeed);
        foreach (var cell in mosaic)
        {
            cell.Sprite = Art.Art.Get(ArtCatalog.CellNames[random.Next(ArtCatalog.CellNames.Length)]);
            cell.Color = random.Next(5) == 0 ? new Color(1f, 1f, 1f, 0.25f) : Color.White;
        }
        closeIn = Math.Max(0f, AppSettings.GetFloat(CloseDelayKey, 3f));
        closeButton.SetActive(closeIn <= 0f);
        countdown.Value = closeIn > 0f ? Math.Ceiling(closeIn).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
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
        // Real time throughout: game time stands still while a full-screen advertisement is up.
        if (spinner is not null && spinner.GameObject.ActiveInHierarchy) spinner.LocalRotation -= 360f * Time.UnscaledDeltaTime;
        if (!fullScreen.ActiveSelf || closeIn <= 0f) return;
        closeIn -= Time.UnscaledDeltaTime;
        if (closeIn <= 0f)
        {
            countdown.Value = "";
            closeButton.SetActive(true);
        }
        else
        {
            countdown.Value = Math.Ceiling(closeIn).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
