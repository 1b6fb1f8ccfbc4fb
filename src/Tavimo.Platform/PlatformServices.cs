using Tavimo.Platform.Ads;
using Tavimo.Platform.Firebase;

namespace Tavimo.Platform;

/// <summary>
/// The platform services the game talks to. <see cref="InstallDefaults"/> puts in the desktop
/// stand-ins; tests replace single services with scripted ones by setting the properties.
/// </summary>
public static partial class PlatformServices
{
    public static IFirebaseApp FirebaseApp { get; set; } = new LocalFirebaseApp();
    public static IRemoteConfig RemoteConfig { get; set; } = new LocalRemoteConfig();
    public static IFirebaseAnalytics Analytics { get; set; } = new LocalAnalytics();
    public static IMessaging Messaging { get; set; } = new LocalMessaging();
    public static IMobileAds Ads { get; set; } = new LocalAdNetwork();
    public static TitleData.ITitleData TitleData { get; set; } = new TitleData.PlayFabServerTitleData();
    public static Leaderboard.ILeaderboard Leaderboard { get; set; } = new Leaderboard.LocalLeaderboard();

    /// <summary>Where the ad network puts its advertisements; the game installs its in-window view.</summary>
    public static IAdPresenter AdPresenter { get; set; } = new NullAdPresenter();

    /// <summary>Puts in a fresh set of desktop stand-ins (start of a run, start of a test).</summary>
    public static void InstallDefaults()
    {
        // A real backend's sender thread ends with it; its unsent events stay on disk.
        (Analytics as IDisposable)?.Dispose();
        if (Analytics is AnalyticsFanOut fanOut)
            foreach (var t in fanOut.Targets) (t as IDisposable)?.Dispose();
        Network.Connectivity.Reset();
        FirebaseApp = new LocalFirebaseApp();
        RemoteConfig = new LocalRemoteConfig();
        Analytics = new LocalAnalytics();
        Messaging = new LocalMessaging();
        Ads = new LocalAdNetwork();
        TitleData = new TitleData.PlayFabServerTitleData();
        Leaderboard = new Leaderboard.LocalLeaderboard();
        AdPresenter = new NullAdPresenter();
    }
}
