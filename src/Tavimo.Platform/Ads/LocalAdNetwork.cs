using System.Collections;
using System.Globalization;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Timing;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Ads;

/// <summary>
/// The desktop's ad network: house advertisements for the maker's own games. A load answers
/// after "ads.load_delay" seconds of real time (default 0.5), filled with the probability
/// "ads.fill_rate" (default 1); "ads.show_fail" = true makes every presentation fail. Paid
/// impressions report "ads.value_micros" (default 1500) in "ads.currency" (default USD) with
/// "ads.precision" (default Estimated). Every event is raised on the main thread. While a
/// full-screen advertisement is up, game time stands still.
/// </summary>
public sealed class LocalAdNetwork : IMobileAds
{
    public static string FillRateKey => LocalSettings.AdsFillRate.Key;
    public static string LoadDelayKey => LocalSettings.AdsLoadDelay.Key;
    public static string ShowFailKey => LocalSettings.AdsShowFail.Key;
    public static string ValueMicrosKey => LocalSettings.AdsValueMicros.Key;
    public static string CurrencyKey => LocalSettings.AdsCurrency.Key;
    public static string PrecisionKey => LocalSettings.AdsPrecision.Key;
    public const string AdapterClassName = "LocalHouseAdapter";

    private static readonly (string Name, string Tagline)[] Games =
    [
        ("Gem Cascade", "Match the falling gems"),
        ("Orbit Hop", "Jump from planet to planet"),
        ("Tile Garden", "Grow a garden one tile at a time"),
        ("Paper Fleet", "Fold, launch and sail"),
        ("Lumen Maze", "Light the way out"),
        ("Pocket Farm", "A farm that fits in your hand"),
    ];

    // Its own chance, derived from the run's seed, so a seeded run fills and picks the same ads.
    private static Random random => Tavimo.Engine.Mathx.Rng.Stream(nameof(LocalAdNetwork));
    private readonly List<PendingLoad> held = [];
    private float? savedTimeScale;
    private int responses;

    /// <summary>When true, loads wait in <see cref="HeldLoads"/> until a test answers them with <see cref="AnswerLoad"/>.</summary>
    public bool HoldLoads { get; set; }

    public IReadOnlyList<PendingLoad> HeldLoads => held;

    /// <summary>The loads asked for in this run, in order (banner loads included): the last <see cref="KeptRequests"/> to <see cref="KeptRequests"/> * 2 of them.</summary>
    public List<(AdFormat Format, string AdUnitId)> LoadRequests { get; } = [];

    /// <summary>How many recent load requests <see cref="LoadRequests"/> keeps at least; older ones are only counted.</summary>
    public const int KeptRequests = 500;

    private readonly Dictionary<AdFormat, int> loadCounts = [];

    public bool Initialized { get; private set; }

    /// <summary>The full-screen advertisement on the screen, if any.</summary>
    public IFullScreenAd? Showing { get; private set; }

    public int LoadCount(AdFormat format) => loadCounts.GetValueOrDefault(format);

    public void SetRaiseAdEventsOnMainThread(bool value) { }

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onDone)
    {
        IReadOnlyList<AdapterStatus> report =
        [
            new("GADMobileAds", AdapterState.Ready, "local network", 0),
            new(AdapterClassName, AdapterState.Ready, "house advertisements", 0),
        ];
        MainThread.Post(() =>
        {
            Initialized = true;
            onDone(report);
        });
    }

    public IBannerView CreateBanner(string adUnitId) => new LocalBannerView(this, adUnitId);

    public void Load(AdFormat format, string adUnitId, Action<IFullScreenAd?, AdError?> onDone)
    {
        var load = new PendingLoad(format, adUnitId, fill =>
        {
            if (fill) onDone(new LocalFullScreenAd(this, format, adUnitId, PickHouseAd(), NextResponse()), null);
            else onDone(null, NoFill());
        });
        Schedule(load);
    }

    /// <summary>Answers the oldest held load of the format (any format when null); false when none is held.</summary>
    public bool AnswerLoad(AdFormat? format, bool fill)
    {
        var i = held.FindIndex(l => format is null || l.Format == format);
        if (i < 0) return false;
        var load = held[i];
        held.RemoveAt(i);
        load.Answer(fill);
        return true;
    }

    /// <summary>Closes the full-screen advertisement on the screen, as its close button does.</summary>
    public void CloseShowing()
    {
        if (Showing is null) return;
        PlatformServices.AdPresenter.DismissFullScreen();
    }

    internal void Schedule(PendingLoad load)
    {
        LoadRequests.Add((load.Format, load.AdUnitId));
        loadCounts[load.Format] = loadCounts.GetValueOrDefault(load.Format) + 1;
        // A long session asks for a banner every few seconds: keep the recent requests, not all of them.
        if (LoadRequests.Count >= 2 * KeptRequests) LoadRequests.RemoveRange(0, KeptRequests);
        if (HoldLoads)
        {
            held.Add(load);
            return;
        }
        var fill = random.NextDouble() < LocalSettings.AdsFillRate.Value;
        var delay = LocalSettings.AdsLoadDelay.FloatValue;
        if (delay <= 0f) MainThread.Post(() => load.Answer(fill));
        else Runtime.Routines.Start(null, After(delay, () => load.Answer(fill)));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    /// <summary>The text of the error a load that is not filled fails with.</summary>
    public const string NoFillMessage = "No fill.";

    internal static AdError NoFill() => new(3, NoFillMessage);

    internal HouseAd PickHouseAd()
    {
        var (name, tagline) = Games[random.Next(Games.Length)];
        return new HouseAd(name, tagline, random.Next());
    }

    internal ResponseInfo NextResponse() => new($"local-{++responses}", AdapterClassName);

    internal static AdValue PaidValue()
    {
        var precision = Enum.Parse<AdValuePrecision>(LocalSettings.AdsPrecision.Value);
        var micros = LocalSettings.AdsValueMicros.Value;
        return new AdValue(micros, LocalSettings.AdsCurrency.Value, precision);
    }

    internal bool BeginShow(LocalFullScreenAd ad)
    {
        if (Showing is not null || LocalSettings.AdsShowFail.Value) return false;
        Showing = ad;
        savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        bool shown;
        try { shown = PlatformServices.AdPresenter.ShowFullScreen(ad.Format, ad.House, ad.Closed); }
        catch (Exception e)
        {
            Log.Error($"ads: presenting the {ad.Format} failed: {e.Message}");
            shown = false;
        }
        if (!shown) EndShow(ad);
        return shown;
    }

    internal void EndShow(LocalFullScreenAd ad)
    {
        if (!ReferenceEquals(Showing, ad)) return;
        Showing = null;
        Time.TimeScale = savedTimeScale ?? 1f;
        savedTimeScale = null;
    }
}

/// <summary>A load waiting for its answer (held by a test, or by the network's delay).</summary>
public sealed class PendingLoad(AdFormat format, string adUnitId, Action<bool> answer)
{
    private bool answered;

    public AdFormat Format { get; } = format;
    public string AdUnitId { get; } = adUnitId;

    internal void Answer(bool fill)
    {
        if (answered) return;
        answered = true;
        answer(fill);
    }
}

internal sealed class LocalFullScreenAd(LocalAdNetwork network, AdFormat format, string adUnitId, HouseAd house, ResponseInfo response) : IFullScreenAd
{
    private bool shown;
    private bool destroyed;
    private Action<Reward>? onReward;

    public string AdUnitId { get; } = adUnitId;
    public AdFormat Format { get; } = format;
    public HouseAd House { get; } = house;

    public event Action<AdValue?>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    // The house advertisement has no link, so nothing is ever clicked.
    public event Action? OnAdClicked { add { } remove { } }
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => !shown && !destroyed;

    public ResponseInfo? GetResponseInfo() => response;

    public void Show(Action<Reward>? reward = null)
    {
        if (!CanShowAd())
        {
            MainThread.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "The ad has already been shown or is not ready.")));
            return;
        }
        shown = true;
        onReward = reward;
        if (!network.BeginShow(this))
        {
            MainThread.Post(() => OnAdFullScreenContentFailed?.Invoke(new AdError(2, "The ad could not be presented.")));
            return;
        }
        var value = LocalAdNetwork.PaidValue();
        MainThread.Post(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    /// <summary>Called by the presenter when the player closes the advertisement.</summary>
    internal void Closed()
    {
        network.EndShow(this);
        if (Format == AdFormat.Rewarded) onReward?.Invoke(new Reward("coin", 1));
        onReward = null;
        OnAdFullScreenContentClosed?.Invoke();
    }

    public void Destroy() => destroyed = true;
}

internal sealed class LocalBannerView(LocalAdNetwork network, string adUnitId) : IBannerView
{
    private bool destroyed;
    private HouseAd? loaded;
    private ResponseInfo? response;

    public string AdUnitId { get; } = adUnitId;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    // A banner's content never takes the screen on a desktop, so these never fire.
    public event Action? OnAdFullScreenContentOpened { add { } remove { } }
    public event Action? OnAdFullScreenContentClosed { add { } remove { } }
    public event Action<AdValue?>? OnAdPaid;

    public void LoadAd()
    {
        network.Schedule(new PendingLoad(AdFormat.Banner, AdUnitId, fill =>
        {
            if (destroyed) return;
            if (!fill)
            {
                OnBannerAdLoadFailed?.Invoke(LocalAdNetwork.NoFill());
                return;
            }
            loaded = network.PickHouseAd();
            response = network.NextResponse();
            PlatformServices.AdPresenter.ShowBanner(loaded);
            OnBannerAdLoaded?.Invoke();
            var value = LocalAdNetwork.PaidValue();
            MainThread.Post(() =>
            {
                if (!destroyed) OnAdPaid?.Invoke(value);
            });
        }));
    }

    public void Show()
    {
        if (!destroyed && loaded is not null) PlatformServices.AdPresenter.ShowBanner(loaded);
    }

    public void Hide()
    {
        if (!destroyed) PlatformServices.AdPresenter.HideBanner();
    }

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        if (loaded is not null) PlatformServices.AdPresenter.HideBanner();
    }

    public ResponseInfo? GetResponseInfo() => response;
}
