using Tavimo.Platform.Ads;
using Tavimo.Platform.Android;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Notifications;
using Tavimo.Platform.Share;
using Tavimo.Platform.Video;

namespace Tavimo.Platform;

/// <summary>
/// Everything one run holds of the platform: the services in use (stand-ins or real backends),
/// the share sheet, the reminder scheduler, the Android bridge, the video players' factory and
/// what is known of the network.
/// The static names the game calls (<see cref="PlatformServices"/>, <see cref="ShareSheets"/>,
/// <see cref="LocalNotifications"/>, <see cref="AndroidBridge"/>, <see cref="VideoPlayers"/>) read
/// and write the one object here, and <see cref="PlatformServices.InstallDefaults"/> replaces it.
/// The network's readings (<see cref="Network.Connectivity"/>'s) are here too. The settings
/// (<see cref="Settings.AppSettings"/>) are the host's: it loads them before the run starts.
/// </summary>
internal sealed class PlatformState
{
    public IFirebaseApp FirebaseApp = new LocalFirebaseApp();
    public IRemoteConfig RemoteConfig = new LocalRemoteConfig();
    public IFirebaseAnalytics Analytics = new LocalAnalytics();
    public IMessaging Messaging = new LocalMessaging();
    public IMobileAds Ads = new LocalAdNetwork();
    public TitleData.ITitleData TitleData = new TitleData.PlayFabServerTitleData();
    public Leaderboard.ILeaderboard Leaderboard = new Leaderboard.LocalLeaderboard();
    public IAdPresenter AdPresenter = new NullAdPresenter();

    public IShareSheet? ShareSheet;
    public ILocalNotificationScheduler Notifications = new FileNotificationScheduler();
    public IAndroidBridge Bridge = new SettingsAndroidBridge();
    public Func<IVideoPlayer> VideoPlayerFactory = () => new FfmpegVideoPlayer();
    public Network.NetworkReadings Network = new();

    /// <summary>The run's state; replaced whole by <see cref="PlatformServices.InstallDefaults"/>.</summary>
    public static PlatformState Current = new();
}
