/*
 * Answers settings queries by three routes that differ in their source and in how they treat a bad
 * value. The strict helpers let a missing table, key or readable number throw, and their callers
 * log the exception and return a fallback; the guarded helpers test first and fall back silently;
 * FirebaseInt bypasses RemoteDict and asks the service. RemoteDict is the shared state: Init fills
 * it with numbers and strings, and a successful fetch overwrites entries with text, so table reads
 * pass through Text before any parsing.
 */
using System.Globalization;
using Tavimo.Engine.Logging;
using Tavimo.Platform;

namespace Tavimo.Game.Config;

// Every getter answers; a missing or malformed value gives the getter's own fallback, which is
// not always the table default (show_fullscreen_after falls back to 0, not 2).
public sealed partial class KelRemoteConfig
{
    /// <summary>
    /// Null stays null, so callers can tell "no value" from empty text. Numbers are formatted with
    /// the invariant culture to match the parsers: a default of 5 and a fetched "5" both end up as
    /// "5".
    /// </summary>
    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    // Throws on a missing name or an unreadable number, for the getters that log the reason.
    private int ParseStrict(string name) =>
        int.Parse(Text(RemoteDict![name]) ?? throw new FormatException($"{name} has no value"), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private string StringStrict(string name) =>
        Text(RemoteDict![name]) ?? throw new FormatException($"{name} has no value");

    // The strict getters log why a value was unusable, each with its own line, before falling back.
    private int StrictIntOr(string name, int fallback, string logPrefix)
    {
        try { return ParseStrict(name); }
        catch (Exception e)
        {
            Log.Debug(logPrefix + e);
            return fallback;
        }
    }

    private string StrictStringOr(string name, string fallback, string logPrefix)
    {
        try { return StringStrict(name); }
        catch (Exception e)
        {
            Log.Debug(logPrefix + e);
            return fallback;
        }
    }

    /// <summary>
    /// Falls back without logging when the table, the key or a readable int is missing: "12" gives
    /// 12, while "", "1.5" and "99999999999" (too large for an int) give the fallback.
    /// </summary>
    private int GuardedInt(string name, int fallback)
    {
        if (RemoteDict is null || !RemoteDict.TryGetValue(name, out var value)) return fallback;
        return int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;
    }

    /// <summary>
    /// Only a missing or null value is replaced; an empty string in the table is returned as it is.
    /// </summary>
    private string GuardedString(string name, string fallback)
    {
        if (RemoteDict is null || !RemoteDict.TryGetValue(name, out var value)) return fallback;
        return Text(value) ?? fallback;
    }

    /// <summary>
    /// Values loaded into RemoteDict from the prefs have no effect here. The unchecked cast keeps
    /// the low 32 bits, so 4294967297 comes back as 1 instead of throwing.
    /// </summary>
    private static int FirebaseInt(string name) => unchecked((int)PlatformServices.RemoteConfig.GetLongValue(name));

    public int GetMinLevelShowAds() => StrictIntOr(StringValuables.minLevelShowAds, 1, "Loi GetMinLevelShowAds : ");

    public int GetMinLevelShowRate() => StrictIntOr(StringValuables.minLevelShowRate, 1, "Loi get minlevelshowrate ");

    public int Getshowing_fullscreen_each_level() => FirebaseInt(StringValuables.showing_fullscreen_each_level);

    public string GetVideoRewardType() => StrictStringOr(StringValuables.video_network, StringValuables.admob, "Loi GetVideoRewardType : ");

    public int GetRebornTime() => FirebaseInt(StringValuables.reborn_time);

    public int GetLevelNotShowFullscreen() => FirebaseInt(StringValuables.level_not_show_fullscreen);

    /// <summary>0 until the first fetch attempt has ended.</summary>
    public int GetBackNumber()
    {
        if (!initCompleted) return 0;
        object? stored = null;
        try
        {
            // Looked up beforehand only so that the catch block can log the raw value beside the
            // exception.
            RemoteDict?.TryGetValue(StringValuables.backNumber, out stored);
            return ParseStrict(StringValuables.backNumber);
        }
        catch (Exception e)
        {
            Log.Debug("Loi getbacknumber  : " + Text(stored) + " : " + e);
            return 0;
        }
    }

    public int GetReplayNumber() => GuardedInt(StringValuables.replayNumber, 5);

    public int GetDisplayAdLevel() => StrictIntOr(StringValuables.display_ad_level, 1, "Loi : ");

    public string GetAdNetwork() => StrictStringOr(StringValuables.AdNework, StringValuables.admob, "Loi get Adnetwork : ");

    public int GetFacebookRate()
    {
        // An absent key is answered quietly; only a value that is present but unreadable reaches
        // the log.
        if (RemoteDict is null || !RemoteDict.ContainsKey("facebook_rate")) return 0;
        try { return ParseStrict("facebook_rate"); }
        catch (Exception e)
        {
            Log.Debug(e.StackTrace ?? e.ToString());
            return 0;
        }
    }

    public int GetShowFullScreenAfter() => GuardedInt("show_fullscreen_after", 0);

    public int GetCrossAdShowTime() => GuardedInt("start_day_cheo", 8);

    public int GetCrossAdEndTime() => GuardedInt("end_day_cheo", 12);

    /// <summary>True only for the exact text "true".</summary>
    public bool isTurnOffAd() => GuardedString("turn_off_ad", "false") == "true";

    /// <summary>
    /// isNotShowAd compares this with versionCode (28), so the fallback of 10000 makes that check
    /// false.
    /// </summary>
    public int GetVersionCode() => GuardedInt("version_code", 10000);

    public string GetAdsNetwork() => GuardedString("ads_network", "admob");

    public int GetBannerNetwork() => GuardedInt("banner", 0);

    public string GetImageOne() => GuardedString("image_small11", "");

    public string GetImageTwo() => GuardedString("image_big2", "");

    public string GetImageThree() => GuardedString("image_small21", "");

    public string GetUrlGameOne() => GuardedString("imgurl_small1", "");

    public string GetUrlGameTwo() => GuardedString("imgurl_big", "");

    public string GetUrlGameThree() => GuardedString("imgurl_small2", "");

    public int GetStartCrossPromotion() => GuardedInt("start_daycheo_popup", 2);

    public int GetEndCrossPromotion() => GuardedInt("end_daycheo_popup", 4);

    public string GetBannerId() => GuardedString("banner_ad_id", banner_default_id);

    public string GetInterId() => GuardedString("inter_ad_id", inter_default_id);

    /// <summary>
    /// Init sets no default for this key, so the result is empty until a fetch or other code adds
    /// it.
    /// </summary>
    public string GetCrossAdData() => GuardedString(StringValuables.cross_ad_data, "");

    public int GetMoveLevel(int level)
    {
        var name = "move_level" + level.ToString(CultureInfo.InvariantCulture);
        // The table only decides whether the level has a setting; the number itself comes from the
        // service. Init adds no such keys, so level 3 gives -1 until "move_level3" has been copied
        // in.
        if (RemoteDict is null || !RemoteDict.ContainsKey(name)) return -1;
        var value = FirebaseInt(name);
        Log.Debug("lay move tu server " + value);
        return value;
    }
}
