namespace Tavimo.Game.Config;

/// <summary>How a getter reads its setting.</summary>
public enum RemoteRead
{
    /// <summary>From the table; a missing or unreadable value gives the fallback, silently.</summary>
    Guarded,

    /// <summary>From the table; a missing or unreadable value logs the setting's line, then gives the fallback.</summary>
    Logged,

    /// <summary>The backend's own 64-bit reading of the active value, truncated to 32 bits; the table is not read.</summary>
    Direct,
}

/// <summary>One remote setting: its name, the table's default, the getter's fallback and how the getter reads it.</summary>
public abstract record RemoteSetting(string Key, RemoteRead Read, string LogPrefix, bool InTable)
{
    /// <summary>The default the table starts with (a boxed 32-bit integer or a string).</summary>
    public abstract object DefaultValue { get; }
}

/// <summary>A setting whose getter answers a <typeparamref name="T"/>.</summary>
public sealed record RemoteSetting<T>(string Key, T Default, T Fallback, RemoteRead Read = RemoteRead.Guarded, string LogPrefix = "", bool InTable = true)
    : RemoteSetting(Key, Read, LogPrefix, InTable) where T : notnull
{
    public override object DefaultValue => Default;
}

/// <summary>
/// Every remote setting, declared once: the table's defaults (in the order the table is built),
/// the getters' fallbacks and readers. A fallback is the getter's own answer for a missing or
/// unreadable value and is not always the default: "show_fullscreen_after" starts at 2 in the table
/// but an unreadable fetched value reads as 0.
/// </summary>
public static class RemoteSettings
{
    public static readonly RemoteSetting<int> MinLevelShowAds = new(StringValuables.minLevelShowAds, 5, 1, RemoteRead.Logged, "Loi GetMinLevelShowAds : ");
    public static readonly RemoteSetting<int> MinLevelShowRate = new(StringValuables.minLevelShowRate, 10, 1, RemoteRead.Logged, "Loi get minlevelshowrate ");
    public static readonly RemoteSetting<int> ShowingFullscreenEachLevel = new(StringValuables.showing_fullscreen_each_level, 1, 0, RemoteRead.Direct);
    public static readonly RemoteSetting<string> VideoNetwork = new(StringValuables.video_network, StringValuables.unity, StringValuables.admob, RemoteRead.Logged, "Loi GetVideoRewardType : ");
    public static readonly RemoteSetting<int> RebornTime = new(StringValuables.reborn_time, 300, 0, RemoteRead.Direct);
    public static readonly RemoteSetting<int> LevelNotShowFullscreen = new(StringValuables.level_not_show_fullscreen, 300, 0, RemoteRead.Direct);

    /// <summary>Read by its own getter: 0 before the first fetch attempt ends, and its log line names the stored value.</summary>
    public static readonly RemoteSetting<int> BackNumber = new(StringValuables.backNumber, 0, 0, RemoteRead.Logged, "Loi getbacknumber  : ");

    public static readonly RemoteSetting<int> ReplayNumber = new(StringValuables.replayNumber, 5, 5);
    public static readonly RemoteSetting<int> DisplayAdLevel = new(StringValuables.display_ad_level, 1, 1, RemoteRead.Logged, "Loi : ");
    public static readonly RemoteSetting<string> ItemRate = new(StringValuables.item_rate, "", "");
    public static readonly RemoteSetting<string> AdNetwork = new(StringValuables.AdNework, StringValuables.admob, StringValuables.admob, RemoteRead.Logged, "Loi get Adnetwork : ");

    /// <summary>Read by its own getter: 0 when absent; an unreadable value logs the exception's stack trace.</summary>
    public static readonly RemoteSetting<int> FacebookRate = new("facebook_rate", 0, 0, RemoteRead.Logged);

    /// <summary>The interstitial gate: the table starts at 2, an unreadable value reads as 0.</summary>
    public static readonly RemoteSetting<int> ShowFullScreenAfter = new("show_fullscreen_after", 2, 0);

    public static readonly RemoteSetting<int> CrossAdShowTime = new("start_day_cheo", 8, 8);
    public static readonly RemoteSetting<int> CrossAdEndTime = new("end_day_cheo", 12, 12);

    /// <summary>True only for the exact text "true".</summary>
    public static readonly RemoteSetting<string> TurnOffAd = new("turn_off_ad", "false", "false");

    public static readonly RemoteSetting<int> VersionCode = new("version_code", 10000, 10000);
    public static readonly RemoteSetting<string> AdsNetwork = new("ads_network", "admob", "admob");
    public static readonly RemoteSetting<int> BannerNetwork = new("banner", 0, 0);
    public static readonly RemoteSetting<string> ImageOne = new("image_small11", "", "");
    public static readonly RemoteSetting<string> ImageTwo = new("image_big2", "", "");
    public static readonly RemoteSetting<string> ImageThree = new("image_small21", "", "");
    public static readonly RemoteSetting<string> UrlGameOne = new("imgurl_small1", "", "");
    public static readonly RemoteSetting<string> UrlGameTwo = new("imgurl_big", "", "");
    public static readonly RemoteSetting<string> UrlGameThree = new("imgurl_small2", "", "");
    public static readonly RemoteSetting<int> StartCrossPromotion = new("start_daycheo_popup", 2, 2);
    public static readonly RemoteSetting<int> EndCrossPromotion = new("end_daycheo_popup", 4, 4);
    public static readonly RemoteSetting<string> BannerId = new("banner_ad_id", KelRemoteConfig.banner_default_id, KelRemoteConfig.banner_default_id);
    public static readonly RemoteSetting<string> InterId = new("inter_ad_id", KelRemoteConfig.inter_default_id, KelRemoteConfig.inter_default_id);

    /// <summary>The cross-promotion catalogue: no default, present only when the backend sends it.</summary>
    public static readonly RemoteSetting<string> CrossAdData = new(StringValuables.cross_ad_data, "", "", InTable: false);

    /// <summary>"move_level" and a level number in decimal: present only when the backend sends it; -1 when absent.</summary>
    public const string MoveLevelPrefix = "move_level";

    public const int MoveLevelFallback = -1;

    /// <summary>Every setting, the table's in the order the table is built.</summary>
    public static readonly IReadOnlyList<RemoteSetting> All =
    [
        MinLevelShowAds, MinLevelShowRate, ShowingFullscreenEachLevel, VideoNetwork, RebornTime, LevelNotShowFullscreen,
        BackNumber, ReplayNumber, DisplayAdLevel, ItemRate, AdNetwork, FacebookRate, ShowFullScreenAfter,
        CrossAdShowTime, CrossAdEndTime, TurnOffAd, VersionCode, AdsNetwork, BannerNetwork,
        ImageOne, ImageTwo, ImageThree, UrlGameOne, UrlGameTwo, UrlGameThree,
        StartCrossPromotion, EndCrossPromotion, BannerId, InterId, CrossAdData,
    ];

    /// <summary>The built-in defaults, in table order: what the table starts with and what the backend is given.</summary>
    public static Dictionary<string, object> Defaults()
    {
        var table = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var setting in All)
            if (setting.InTable) table.Add(setting.Key, setting.DefaultValue);
        return table;
    }
}
