using Tavimo.Platform.Ads;
using Tavimo.Platform.Firebase;

namespace Tavimo.Platform;

/// <summary>
/// The platform services the game talks to, held in the run's <see cref="PlatformState"/>.
/// <see cref="InstallDefaults"/> starts a fresh platform run with the desktop stand-ins; tests
/// replace single services with scripted ones by setting the properties.
/// </summary>
public static partial class PlatformServices
{
    public static IFirebaseApp FirebaseApp { get => PlatformState.Current.FirebaseApp; set => PlatformState.Current.FirebaseApp = value; }
    public static IRemoteConfig RemoteConfig { get => PlatformState.Current.RemoteConfig; set => PlatformState.Current.RemoteConfig = value; }
    public static IFirebaseAnalytics Analytics { get => PlatformState.Current.Analytics; set => PlatformState.Current.Analytics = value; }
    public static IMessaging Messaging { get => PlatformState.Current.Messaging; set => PlatformState.Current.Messaging = value; }
    public static IMobileAds Ads { get => PlatformState.Current.Ads; set => PlatformState.Current.Ads = value; }
    public static TitleData.ITitleData TitleData { get => PlatformState.Current.TitleData; set => PlatformState.Current.TitleData = value; }
    public static Leaderboard.ILeaderboard Leaderboard { get => PlatformState.Current.Leaderboard; set => PlatformState.Current.Leaderboard = value; }

    /// <summary>Where the ad network puts its advertisements; the game installs its in-window view.</summary>
    public static IAdPresenter AdPresenter { get => PlatformState.Current.AdPresenter; set => PlatformState.Current.AdPresenter = value; }

    /// <summary>
    /// Starts a fresh platform run (start of a run, start of a test): the desktop stand-ins, the
    /// default share sheet, scheduler, bridge and video players, the network's readings forgotten.
    /// </summary>
    public static void InstallDefaults()
    {
        // A real backend's sender thread ends with it; its unsent events stay on disk.
        (Analytics as IDisposable)?.Dispose();
        if (Analytics is AnalyticsFanOut fanOut)
            foreach (var t in fanOut.Targets) (t as IDisposable)?.Dispose();
        Network.Connectivity.Reset();
        PlatformState.Current = new PlatformState();
    }
}
