/*
 * Answers typed questions about the remote settings. Most getters pass their declaration from
 * RemoteSettings to Int or Str, which pick a reader by its Read mode; GetBackNumber,
 * GetFacebookRate and GetMoveLevel add checks of their own. The readers share RemoteDict, which
 * Init fills with defaults and DisplayAllKeys overwrites with fetched text, so the same key can
 * hold a boxed integer at first and a string later. Direct settings bypass that table and ask the
 * Firebase service.
 */
using System.Globalization;
using Tavimo.Engine.Logging;
using Tavimo.Platform;

namespace Tavimo.Game.Config;

// Every getter answers; a missing or malformed value gives the getter's own fallback, declared
// with the setting in RemoteSettings.
public sealed partial class KelRemoteConfig
{
    /// <summary>
    /// Brings boxed defaults and fetched strings to one form, so a single parse handles both. The
    /// invariant culture matches the parsers below, and null stays null so that callers can tell no
    /// value from empty text.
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
        // The catch also covers a null table: the "!" in ParseStrict only quiets the compiler, so
        // the lookup throws and ends in the fallback like a missing key, bad text or an overflow.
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

    private int GuardedInt(string name, int fallback)
    {
        if (RemoteDict is null || !RemoteDict.TryGetValue(name, out var value)) return fallback;
        // "12" gives 12, while "1.5" and "3000000000" (beyond 32 bits) give the fallback.
        return int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;
    }

    private string GuardedString(string name, string fallback)
    {
        if (RemoteDict is null || !RemoteDict.TryGetValue(name, out var value)) return fallback;
        // Only null turns into the fallback; an empty string counts as a value and is returned.
        return Text(value) ?? fallback;
    }

    /// <summary>
    /// Keeps the low 32 bits without an overflow exception: 4294967297 comes back as 1. The
    /// declared fallback plays no part on this path.
    /// </summary>
    private static int FirebaseInt(string name) => unchecked((int)PlatformServices.RemoteConfig.GetLongValue(name));

    // The three readers of the table, chosen by the setting's declaration.
    private int Int(RemoteSetting<int> s) => s.Read switch
    {
        RemoteRead.Logged => StrictIntOr(s.Key, s.Fallback, s.LogPrefix),
        RemoteRead.Direct => FirebaseInt(s.Key),
        _ => GuardedInt(s.Key, s.Fallback),
    };

    /// <summary>
    /// Only Logged is told apart here, so a string setting declared Direct would still be read from
    /// the table.
    /// </summary>
    private string Str(RemoteSetting<string> s) =>
        s.Read == RemoteRead.Logged ? StrictStringOr(s.Key, s.Fallback, s.LogPrefix) : GuardedString(s.Key, s.Fallback);

    public int GetMinLevelShowAds() => Int(RemoteSettings.MinLevelShowAds);

    public int GetMinLevelShowRate() => Int(RemoteSettings.MinLevelShowRate);

    public int Getshowing_fullscreen_each_level() => Int(RemoteSettings.ShowingFullscreenEachLevel);

    public string GetVideoRewardType() => Str(RemoteSettings.VideoNetwork);

    public int GetRebornTime() => Int(RemoteSettings.RebornTime);

    public int GetLevelNotShowFullscreen() => Int(RemoteSettings.LevelNotShowFullscreen);

    /// <summary>0 until the first fetch attempt has ended.</summary>
    public int GetBackNumber()
    {
        var setting = RemoteSettings.BackNumber;
        if (!initCompleted) return setting.Fallback;
        object? stored = null;
        try
        {
            // Looked up before the parse so the catch can log the text that failed; it stays null
            // when the table or key is missing.
            RemoteDict?.TryGetValue(setting.Key, out stored);
            return ParseStrict(setting.Key);
        }
        catch (Exception e)
        {
            Log.Debug(setting.LogPrefix + Text(stored) + " : " + e);
            return setting.Fallback;
        }
    }

    public int GetReplayNumber() => Int(RemoteSettings.ReplayNumber);

    public int GetDisplayAdLevel() => Int(RemoteSettings.DisplayAdLevel);

    public string GetAdNetwork() => Str(RemoteSettings.AdNetwork);

    public int GetFacebookRate()
    {
        var setting = RemoteSettings.FacebookRate;
        // An absent key returns here without a log line, so the catch reports only values that are
        // present but unreadable.
        if (RemoteDict is null || !RemoteDict.ContainsKey(setting.Key)) return setting.Fallback;
        try { return ParseStrict(setting.Key); }
        catch (Exception e)
        {
            Log.Debug(e.StackTrace ?? e.ToString());
            return setting.Fallback;
        }
    }

    public int GetShowFullScreenAfter() => Int(RemoteSettings.ShowFullScreenAfter);

    public int GetCrossAdShowTime() => Int(RemoteSettings.CrossAdShowTime);

    public int GetCrossAdEndTime() => Int(RemoteSettings.CrossAdEndTime);

    /// <summary>True only for the exact text "true".</summary>
    public bool isTurnOffAd() => Str(RemoteSettings.TurnOffAd) == "true";

    /// <summary>
    /// isNotShowAd compares this with versionCode (28); the fallback of 10000 cannot match it, so
    /// an unreadable value never turns ads off.
    /// </summary>
    public int GetVersionCode() => Int(RemoteSettings.VersionCode);

    public string GetAdsNetwork() => Str(RemoteSettings.AdsNetwork);

    public int GetBannerNetwork() => Int(RemoteSettings.BannerNetwork);

    public string GetImageOne() => Str(RemoteSettings.ImageOne);

    public string GetImageTwo() => Str(RemoteSettings.ImageTwo);

    public string GetImageThree() => Str(RemoteSettings.ImageThree);

    public string GetUrlGameOne() => Str(RemoteSettings.UrlGameOne);

    public string GetUrlGameTwo() => Str(RemoteSettings.UrlGameTwo);

    public string GetUrlGameThree() => Str(RemoteSettings.UrlGameThree);

    public int GetStartCrossPromotion() => Int(RemoteSettings.StartCrossPromotion);

    public int GetEndCrossPromotion() => Int(RemoteSettings.EndCrossPromotion);

    public string GetBannerId() => Str(RemoteSettings.BannerId);

    public string GetInterId() => Str(RemoteSettings.InterId);

    /// <summary>
    /// Empty until a fetch brings the key, since the defaults leave it out; Update hands the result
    /// over after a failed fetch too.
    /// </summary>
    public string GetCrossAdData() => Str(RemoteSettings.CrossAdData);

    public int GetMoveLevel(int level)
    {
        var name = RemoteSettings.MoveLevelPrefix + level.ToString(CultureInfo.InvariantCulture);
        // The table only decides presence, the number itself comes from the service: level 7 looks
        // for "move_level7" and gives -1 if that key is absent.
        if (RemoteDict is null || !RemoteDict.ContainsKey(name)) return RemoteSettings.MoveLevelFallback;
        var value = FirebaseInt(name);
        Log.Debug("lay move tu server " + value);
        return value;
    }
}
