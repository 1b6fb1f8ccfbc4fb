using Tavimo.Platform.Settings;

namespace Tavimo.Game.Data;

/// <summary>
/// The built-in AdMob ad-unit identifiers: what a fresh saved record starts with and what the
/// ad adapter falls back to. They are settings, so a build for the real publisher account sets
/// them in settings.json; the built-in values are Google's published sample units, which serve
/// test advertisements only.
/// </summary>
public static class AdDefaults
{
    public const string BannerKey = "admob_banner_id";
    public const string InterKey = "admob_inter_id";
    public const string AppOpenKey = "admob_app_open_id";
    public const string RewardKey = "admob_reward_id";

    public const string SampleBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string SampleInterId = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleAppOpenId = "ca-app-pub-3940256099942544/9257395921";
    public const string SampleRewardId = "ca-app-pub-3940256099942544/5224354917";

    public static string BannerId => Setting(BannerKey, SampleBannerId);
    public static string InterId => Setting(InterKey, SampleInterId);
    public static string AppOpenId => Setting(AppOpenKey, SampleAppOpenId);
    public static string RewardId => Setting(RewardKey, SampleRewardId);

    private static string Setting(string key, string fallback)
    {
        var v = AppSettings.GetString(key);
        return string.IsNullOrWhiteSpace(v) ? fallback : v;
    }
}
