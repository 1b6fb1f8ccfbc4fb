/*
 * Holds the keys that KelRemoteConfig looks up; each text, not its C# name, must match the key in
 * the table and on the service, as with backNumber, which reads "return_number".
 */
namespace Tavimo.Game.Config;

/// <summary>Names of remote settings, and the network names that serve as their values.</summary>
public static class StringValuables
{
    public const string minLevelShowAds = "level_show_fullscreen";
    public const string minLevelShowRate = "rating_level";
    public const string showing_fullscreen_each_level = "showing_fullscreen_each_level";
    public const string video_network = "video_network";
    public const string reborn_time = "reborn_time";
    public const string level_not_show_fullscreen = "level_not_show_fullscreen";
    public const string backNumber = "return_number";
    public const string replayNumber = "replay_number";
    public const string display_ad_level = "display_ad_level";
    public const string item_rate = "item_rate";
    public const string AdNework = "ad_network";
    public const string cross_ad_data = "cross_ad_data";

    /// <summary>
    /// Its text is "google", which GetVideoRewardType and GetAdNetwork return as their fallback;
    /// GetAdsNetwork uses the literal "admob" instead.
    /// </summary>
    public const string admob = "google";
    public const string unity = "unity";
}
