namespace Tavimo.Platform.Ads;

public enum AdFormat { Banner, Interstitial, AppOpen, Rewarded }

public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(string Name, AdapterState InitializationState, string Description, int Latency);

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>A paid impression: the value in micro-units of the currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

public sealed record AdError(int Code, string Message, string Domain = "local.ads")
{
    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

public sealed record ResponseInfo(string ResponseId, string MediationAdapterClassName)
{
    public override string ToString() => $"{{ ResponseId: {ResponseId}, MediationAdapterClassName: {MediationAdapterClassName} }}";
}

public sealed record Reward(string Type, double Amount);

/// <summary>A made-up game of the maker advertised by a house advertisement.</summary>
public sealed record HouseAd(string GameName, string Tagline, int PictureSeed);

/// <summary>A banner view: created for an ad-unit identifier, loaded, shown at the bottom of the screen.</summary>
public interface IBannerView
{
    string AdUnitId { get; }
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdValue?>? OnAdPaid;
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
    ResponseInfo? GetResponseInfo();
}

/// <summary>A loaded interstitial, app-open or rewarded advertisement.</summary>
public interface IFullScreenAd
{
    string AdUnitId { get; }
    AdFormat Format { get; }
    event Action<AdValue?>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>True while the advertisement is loaded and has not been shown or destroyed.</summary>
    bool CanShowAd();

    /// <summary>Presents the advertisement; a rewarded one calls <paramref name="onReward"/> when it grants its reward.</summary>
    void Show(Action<Reward>? onReward = null);

    void Destroy();
    ResponseInfo? GetResponseInfo();
}

/// <summary>The ad SDK: start-up, banner views and the loads of the full-screen formats.</summary>
public interface IMobileAds
{
    /// <summary>Asks the SDK to raise its events on the main thread (the local network always does).</summary>
    void SetRaiseAdEventsOnMainThread(bool value);

    /// <summary>Starts the SDK; the report lists every mediation adapter with its state.</summary>
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onDone);

    IBannerView CreateBanner(string adUnitId);

    /// <summary>Loads one advertisement; exactly one of the arguments of <paramref name="onDone"/> is set.</summary>
    void Load(AdFormat format, string adUnitId, Action<IFullScreenAd?, AdError?> onDone);
}

/// <summary>
/// Puts advertisements on the screen. The game supplies the in-window presentation; the default
/// draws nothing (headless runs), and closes only when told to.
/// </summary>
public interface IAdPresenter
{
    void ShowBanner(HouseAd ad);
    void HideBanner();

    /// <summary>Shows a full-screen advertisement; the presenter calls <paramref name="closed"/> once, when the player closes it.</summary>
    bool ShowFullScreen(AdFormat format, HouseAd ad, Action closed);

    /// <summary>Takes a shown full-screen advertisement away without the player (tests, shutdown).</summary>
    void DismissFullScreen();
}

public sealed class NullAdPresenter : IAdPresenter
{
    private Action? closed;

    public bool BannerShown { get; private set; }
    public AdFormat? Showing { get; private set; }

    public void ShowBanner(HouseAd ad) => BannerShown = true;

    public void HideBanner() => BannerShown = false;

    public bool ShowFullScreen(AdFormat format, HouseAd ad, Action onClosed)
    {
        Showing = format;
        closed = onClosed;
        return true;
    }

    public void DismissFullScreen()
    {
        var c = closed;
        closed = null;
        Showing = null;
        c?.Invoke();
    }
}
