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
    public static string BannerKey => LocalSettings.AdmobBannerId.Key;
    public static string InterKey => LocalSettings.AdmobInterId.Key;
    public static string AppOpenKey => LocalSettings.AdmobAppOpenId.Key;
    public static string RewardKey => LocalSettings.AdmobRewardId.Key;

    public static string SampleBannerId => LocalSettings.AdmobBannerId.Default;
    public static string SampleInterId => LocalSettings.AdmobInterId.Default;
    public static string SampleAppOpenId => LocalSettings.AdmobAppOpenId.Default;
    public static string SampleRewardId => LocalSettings.AdmobRewardId.Default;

    public static string BannerId => LocalSettings.AdmobBannerId.Value;
    public static string InterId => LocalSettings.AdmobInterId.Value;
    public static string AppOpenId => LocalSettings.AdmobAppOpenId.Value;
    public static string RewardId => LocalSettings.AdmobRewardId.Value;
}
