using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Game.Ads;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Platform;
using Tavimo.Platform.Firebase;

namespace Tavimo.Game.Config;

/// <summary>
/// The remotely tunable settings over a table of built-in defaults. The table is fetched once per
/// run; one frame after that attempt ends, successful or not, the per-frame step starts the ad SDK
/// and hands the cross-promotion catalogue over, so no other unit is entered from a fetch callback.
/// </summary>
[KelUnit(10)]
public sealed partial class KelRemoteConfig : BaseKelUnit
{
    public const int versionCode = 28;

    public Dictionary<string, object>? RemoteDict;

    public bool initCompleted;
    public bool isFetched;
    public bool fetchSuccess;

    public string AndroidUrl = "https://play.google.com/store/apps/details?id=" + Application.Identifier;
    public string IOSUrl = "";

    // The frame whose start delivered the end of the fetch; the per-frame step waits for the next one.
    private long fetchEndFrame = -1;

    // Identifiers fetched before the saved record was loaded; stored as soon as it is.
    private (string Banner, string Inter)? pendingIds;

    /// <summary>Raised after a successful fetch has been applied.</summary>
    public static event Action? onRemoteFetchCompleted
    {
        add => GameRun.State.RemoteFetchCompleted += value;
        remove => GameRun.State.RemoteFetchCompleted -= value;
    }

    public static string banner_default_id => AdDefaults.BannerId;
    public static string inter_default_id => AdDefaults.InterId;

    private static IRemoteConfig Firebase => PlatformServices.RemoteConfig;

    public override void Init()
    {
        RemoteDict = RemoteSettings.Defaults();
        initCompleted = false;
        if (KelGame.haveDependency) InitRemoteConfig();
    }

    private void InitRemoteConfig()
    {
        Firebase.SetDefaultsAsync(RemoteDict!, () =>
        {
            Log.Debug("RemoteConfig configured and ready!");
            FetchDataAsync();
        });
    }

    /// <summary>Fetches with a zero cache expiration, so the backend is asked every time.</summary>
    public void FetchDataAsync()
    {
        Log.Debug("Fetching data...");
        Firebase.FetchAsync(TimeSpan.Zero, FetchComplete);
    }

    /// <summary>Fetches with the service's default cache expiration (twelve hours).</summary>
    public void FetchData()
    {
        Log.Debug("Fetching data...");
        Firebase.FetchAsync(TimeSpan.FromHours(12), FetchComplete);
    }

    private void FetchComplete(TaskEnd end)
    {
        initCompleted = true;
        switch (end)
        {
            case TaskEnd.Canceled: Log.Debug("Fetch canceled."); break;
            case TaskEnd.Faulted: Log.Debug("Fetch encountered an error."); break;
            default: Log.Debug("Fetch completed successfully!"); break;
        }
        var info = Firebase.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Firebase.ActivateAsync();
                Log.Debug(string.Format(CultureInfo.CurrentCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime.ToLocalTime().ToString(CultureInfo.CurrentCulture)));
                DisplayAllKeys();
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Debug("Fetch throttled until " + info.ThrottledEndTime.ToLocalTime().ToString(CultureInfo.CurrentCulture));
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    Log.Debug("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Debug("Latest Fetch call still pending.");
                break;
        }
        isFetched = true;
        fetchEndFrame = Time.FrameCount;
    }

    /// <summary>Copies every value the service knows into the table, as text, and marks the fetch successful.</summary>
    public void DisplayAllKeys()
    {
        fetchSuccess = true;
        RemoteDict ??= new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in new List<string>(Firebase.Keys))
            RemoteDict[name] = Firebase.GetStringValue(name);
    }

    protected override void Update()
    {
        if (pendingIds is { } ids && GameManager.dataSave is not null) StoreIds(ids);
        if (!isFetched || Time.FrameCount == fetchEndFrame) return;
        isFetched = false;
        if (fetchSuccess)
        {
            fetchSuccess = false;
            FetchSuccessConfig();
        }
        else
        {
            KelGame.Require<KelAdsManager>().InitAdmob();
        }
        CrossPromotionHub.HandOver(GetCrossAdData(), fetched: FetchedThisRun);
    }

    /// <summary>True once a fetch of this run brought values (the related-apps unit's "fetched" flag).</summary>
    public static bool FetchedThisRun { get => GameRun.State.RemoteFetchedThisRun; private set => GameRun.State.RemoteFetchedThisRun = value; }

    private void FetchSuccessConfig()
    {
        FetchedThisRun = true;
        StoreIds((GetBannerId(), GetInterId()));
        KelGame.Require<KelAdsManager>().InitAdmob();
        GameRun.State.RemoteFetchCompleted?.Invoke();
    }

    private void StoreIds((string Banner, string Inter) ids)
    {
        var record = GameManager.dataSave;
        if (record is null)
        {
            // The loading scene reads the record in its first frame; keep the identifiers until then.
            pendingIds = ids;
            return;
        }
        pendingIds = null;
        record.banner_ad_id = ids.Banner;
        record.inter_ad_id = ids.Inter;
    }

    public bool isNotShowAd() => isTurnOffAd() && GetVersionCode() == versionCode;

    public string GetRateUrl() => AndroidUrl;

    public void LoadFromPrefs()
    {
        if (RemoteDict is null) return;
        foreach (var name in new List<string>(RemoteDict.Keys))
        {
            var v = PlayerPrefs.GetString(name, "noone");
            if (v != "noone") RemoteDict[name] = v;
        }
    }

    public void SaveToPrefs()
    {
        if (RemoteDict is null) return;
        foreach (var (name, value) in RemoteDict)
            PlayerPrefs.SetString(name, Text(value) ?? "");
        PlayerPrefs.Save();
    }
}
