/*
 * Keeps the registry of settings the program accepts, each an object built from a key, a default,
 * a description and, for some kinds, a range or a list of choices. The field initializers all pass
 * through one registering method, which fills a list and a key lookup that the rest of the class
 * only reads. The configured text itself stays in AppSettings, which in turn asks the lookup here
 * whether a key is secret. The start-up check walks the text stored so far, so it has to run after
 * AppSettings.Load and the command line's overrides. Load comes before those overrides, because
 * the later write to a key wins.
 */
using Tavimo.Engine.Logging;

namespace Tavimo.Platform.Settings;

/// <summary>
/// Every local setting, declared once: key, default, range and reader. The code that uses a
/// setting reads its <c>Value</c> here; the options screen, the command line's <c>--set</c> and
/// the start-up check of settings.json list, explain and check them from the same declarations.
/// Values live in <see cref="AppSettings"/> as text; a value that cannot be used is replaced as
/// its declaration says, with one warning naming the key and what it accepts.
/// </summary>
public static class LocalSettings
{
    /// <summary>
    /// Static initializers run in textual order, so this list and the dictionary below must stay
    /// above the first setting. Moved beneath the settings, they would still be null when the first
    /// Declare call adds to them, and the type would fail to initialize.
    /// </summary>
    private static readonly List<Setting> Declared = [];
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive, as they are in AppSettings: "ads.fill_rate" is
    /// found, "Ads.Fill_Rate" counts as unknown.
    /// </summary>
    private static readonly Dictionary<string, Setting> ByKey = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers a setting and hands the same object back. The generic parameter lets a field keep
    /// its concrete type, such as NumberSetting, while both collections hold the shared base type.
    /// A setting constructed without this call could still be read through its field, but Find
    /// would not know it, and its key in settings.json would be reported as unknown.
    /// </summary>
    private static T Declare<T>(T setting) where T : Setting
    {
        Declared.Add(setting);
        // Add throws on a key that is already present, where the indexer would silently replace
        // the earlier setting. As this runs during type initialization, a duplicate key surfaces
        // as a TypeInitializationException at the first use of the class and leaves no setting
        // usable.
        ByKey.Add(setting.Key, setting);
        return setting;
    }

    // Services and their backends.
    public static readonly TextSetting RemoteConfigBackend = Declare(new TextSetting("remote_config.backend", "file", "where remote values come from: file or rest"));
    /// <summary>
    /// The folder the description speaks of is AppSettings.Folder. Load sets it before testing
    /// whether the file exists, so the place is known even when there is no settings.json.
    /// </summary>
    public static readonly TextSetting RemoteConfigPath = Declare(new TextSetting("remote_config.path", "", "the remote-values file (default: remote_config.json beside settings.json)"));
    /// <summary>
    /// The default comes first and is itself one of the listed choices. Both spellings, "canceled"
    /// and "cancelled", are listed, so a settings file may use either; dropping one would make
    /// files that use it fail the check.
    /// </summary>
    public static readonly ChoiceSetting RemoteConfigSimulate = Declare(new ChoiceSetting("remote_config.simulate", "off", ["off", "throttled", "canceled", "cancelled", "faulted", "pending"], "makes the file backend's fetch end as a phone's can"));
    public static readonly TextSetting RemoteConfigProjectId = Declare(new TextSetting("remote_config.project_id", "", "the rest backend's project"));
    /// <summary>
    /// The secret flag is what AppSettings.IsSecret finds through Find. A new credential declared
    /// without it counts as secret only if its key is also passed to AppSettings.MarkSecret.
    /// </summary>
    public static readonly TextSetting RemoteConfigApiKey = Declare(new TextSetting("remote_config.api_key", "", "the rest backend's API key", secret: true));
    public static readonly TextSetting RemoteConfigAppId = Declare(new TextSetting("remote_config.app_id", "", "the rest backend's app id"));
    public static readonly TextSetting RemoteConfigBase = Declare(new TextSetting("remote_config.base", "https://firebaseremoteconfig.googleapis.com", "the rest backend's base address"));
    public static readonly TextSetting RemoteConfigInstallationsBase = Declare(new TextSetting("remote_config.installations_base", "https://firebaseinstallations.googleapis.com", "the installations service the rest backend's installation comes from"));
    public static readonly TextSetting RemoteConfigAndroidPackage = Declare(new TextSetting("remote_config.android_package", "", "the Android package a restricted API key is bound to (also the fetch's package name)"));
    public static readonly TextSetting RemoteConfigAndroidCert = Declare(new TextSetting("remote_config.android_cert", "", "the SHA-1 of the signing certificate a restricted API key is bound to"));
    /// <summary>
    /// After the default come the lower bound, the upper bound and the unit. The lower bound is 50
    /// milliseconds rather than zero, so a timeout of 0 lies outside the accepted range.
    /// </summary>
    public static readonly NumberSetting RemoteConfigTimeout = Declare(new NumberSetting("remote_config.timeout", 10, 0.05, 120, "seconds", "how long a rest fetch may take"));
    /// <summary>
    /// A text setting is given no list of accepted words, so the three names stand only in the
    /// description. A new backend needs that text changed along with the code that reads the value.
    /// </summary>
    public static readonly TextSetting AnalyticsBackend = Declare(new TextSetting("analytics.backend", "file", "where analytics events go: file, mp, or both"));
    public static readonly TextSetting AnalyticsMeasurementId = Declare(new TextSetting("analytics.measurement_id", "", "the measurement-protocol stream's id"));
    public static readonly TextSetting AnalyticsApiSecret = Declare(new TextSetting("analytics.api_secret", "", "the measurement-protocol stream's secret", secret: true));
    public static readonly TextSetting AnalyticsBase = Declare(new TextSetting("analytics.base", "https://www.google-analytics.com", "the measurement-protocol base address"));
    /// <summary>
    /// Zero is inside the range here, unlike the fetch timeout's, and the upper bound is one hour.
    /// </summary>
    public static readonly NumberSetting AnalyticsBatchSeconds = Declare(new NumberSetting("analytics.batch_seconds", 5, 0, 3600, "seconds", "how long events gather before a batch is sent"));
    /// <summary>
    /// The described default depends on a second setting: giving playfab.secret_key alone turns it
    /// from client to server. Read the two keys together when changing either.
    /// </summary>
    public static readonly TextSetting TitleDataMode = Declare(new TextSetting("playfab.mode", "", "client or server (default: server when playfab.secret_key is set, else client)"));
    public static readonly TextSetting PlayFabTitleId = Declare(new TextSetting("playfab.title_id", "", "the PlayFab title"));
    public static readonly TextSetting PlayFabSecretKey = Declare(new TextSetting("playfab.secret_key", "", "the PlayFab secret key (server mode)", secret: true));
    public static readonly TextSetting PlayFabApiBase = Declare(new TextSetting("playfab.api_base", "", "the PlayFab base address (default: the title's own)"));
    public static readonly TextSetting FirebaseDependencyStatus = Declare(new TextSetting("firebase.dependency_status", "Available", "what the Firebase dependency check answers"));
    public static readonly FlagSetting NetworkSimulateOffline = Declare(new FlagSetting("network.simulate_offline", false, "the game acts as if the internet were not reachable"));
    public static readonly FlagSetting NotifyEnabled = Declare(new FlagSetting("notify.enabled", true, "reminders are scheduled"));
    public static readonly TextSetting FcmServerKey = Declare(new TextSetting("fcm.server_key", "", "the messaging server key", secret: true));
    public static readonly TextSetting FcmEndpoint = Declare(new TextSetting("fcm.endpoint", "https://fcm.googleapis.com", "the messaging server's base address"));

    // Advertisements.
    public static readonly NumberSetting AdsFillRate = Declare(new NumberSetting("ads.fill_rate", 1, 0, 1, "", "the share of ad loads the local network fills"));
    public static readonly NumberSetting AdsLoadDelay = Declare(new NumberSetting("ads.load_delay", 0.5, 0, 60, "seconds", "how long a local ad load takes"));
    public static readonly FlagSetting AdsShowFail = Declare(new FlagSetting("ads.show_fail", false, "every full-screen ad fails to show"));
    /// <summary>
    /// A micro is a millionth of the currency unit, so the default of 1500 reports 0.0015 of
    /// whatever ads.currency names, and the upper bound equals 1,000,000 whole units. That bound
    /// does not fit a 32-bit integer, which matters to code that copies the value.
    /// </summary>
    public static readonly WholeSetting AdsValueMicros = Declare(new WholeSetting("ads.value_micros", 1500, 0, 1_000_000_000_000, "micros", "the paid value an impression reports"));
    public static readonly TextSetting AdsCurrency = Declare(new TextSetting("ads.currency", "USD", "the currency of the paid value"));
    public static readonly ChoiceSetting AdsPrecision = Declare(new ChoiceSetting("ads.precision", "Estimated", ["Unknown", "Estimated", "PublisherProvided", "Precise"], "the precision the paid value reports"));
    public static readonly NumberSetting AdsCloseDelay = Declare(new NumberSetting("ads.close_delay", 3, 0, 30, "seconds", "how long a full-screen ad waits before its close button shows"));
    public static readonly FlagSetting AdsTestAds = Declare(new FlagSetting("ads.test_ads", false, "the ad adapter asks for test units"));
    /// <summary>
    /// The ad unit keys use underscores and no "ads." prefix. Lookup is by exact text, so renaming
    /// them to match their neighbours would turn the entries of existing settings files into
    /// unknown keys.
    /// </summary>
    public static readonly TextSetting AdmobBannerId = Declare(new TextSetting("admob_banner_id", "ca-app-pub-3940256099942544/6300978111", "the banner's ad unit"));
    public static readonly TextSetting AdmobInterId = Declare(new TextSetting("admob_inter_id", "ca-app-pub-3940256099942544/1033173712", "the interstitial's ad unit"));
    public static readonly TextSetting AdmobAppOpenId = Declare(new TextSetting("admob_app_open_id", "ca-app-pub-3940256099942544/9257395921", "the app-open ad's unit"));
    public static readonly TextSetting AdmobRewardId = Declare(new TextSetting("admob_reward_id", "ca-app-pub-3940256099942544/5224354917", "the rewarded ad's unit"));

    // Cross-promotion.
    public static readonly TextSetting PromoVideoHost = Declare(new TextSetting("promo.video_host", "youtube.com", "the video site's host"));
    public static readonly TextSetting PromoVideoShortHost = Declare(new TextSetting("promo.video_short_host", "youtu.be", "the video site's short-link host"));
    public static readonly TextSetting PromoVideoApiHost = Declare(new TextSetting("promo.video_api_host", "youtube.googleapis.com", "the video site's API host"));
    public static readonly TextSetting PromoVideoPageBase = Declare(new TextSetting("promo.video_page_base", "", "the base address video pages are read from"));
    /// <summary>
    /// The text ends in "id=" because an app's id follows it directly. A replacement address must
    /// likewise end at the point where the id belongs.
    /// </summary>
    public static readonly TextSetting PromoStoreDetailsUrl = Declare(new TextSetting("promo.store_details_url", "https://play.google.com/store/apps/details?id=", "the store's web page for an app, before its id"));
    public static readonly TextSetting PromoStoreAppUri = Declare(new TextSetting("promo.store_app_uri", "market://details?id=", "the store app's link for an app, before its id"));
    public static readonly TextSetting PromoAppInfoServer = Declare(new TextSetting("promo.app_info_server", "", "the server app information is read from"));
    /// <summary>
    /// The upper bound is 1 &lt;&lt; 20 = 1,048,576 MiB, which is 1 TiB; the default is a quarter
    /// of a GiB.
    /// </summary>
    public static readonly WholeSetting PromoTrailerCacheMegabytes = Declare(new WholeSetting("promo.trailer_cache_mb", 256, 0, 1 << 20, "MiB", "how much the trailer cache may hold"));
    public static readonly TextSetting VideoFfmpegPath = Declare(new TextSetting("video.ffmpeg_path", "ffmpeg", "the ffmpeg program trailers are decoded with"));

    // The phone the desktop stands in for.
    public static readonly TextSetting AndroidOsDescription = Declare(new TextSetting("android.os_description", "Android OS 9 / API-28 (desktop stand-in)", "the system description the game reports"));
    /// <summary>
    /// AppSettings holds one text per key, so several packages share a single value, with commas
    /// between them.
    /// </summary>
    public static readonly TextSetting AndroidInstalledPackages = Declare(new TextSetting("android.installed_packages", "", "packages reported as installed, comma-separated"));

    // The game and its window.
    public static readonly NumberSetting InputMouseLift = Declare(new NumberSetting("input.mouse_lift", 0.25, 0, 4, "squares", "how far a piece dragged with the mouse is lifted above the pointer"));
    /// <summary>
    /// When a choice is kept through AppSettings.Store, "true" parses as a flag and is written to
    /// the file as a JSON boolean, not as a quoted string.
    /// </summary>
    public static readonly FlagSetting WindowFullscreen = Declare(new FlagSetting("window.fullscreen", false, "the window starts in fullscreen (the options screen keeps it)"));
    public static readonly FlagSetting AccessibilitySymbols = Declare(new FlagSetting("accessibility.symbols", true, "each cell colour carries a symbol"));
    public static readonly TextSetting Language = Declare(new TextSetting("language", "", "the game's language, by name (Japanese) or culture (ja); default: the system's"));
    public static readonly TextSetting LogLevel = Declare(new TextSetting("log.level", "", "the least level the console shows: debug, info, warning or error"));
    public static readonly TextSetting HelpLink = Declare(new TextSetting("help_link", "https://tavimo.app/privacy", "the page the help button opens"));
    public static readonly TextSetting FeedbackEmail = Declare(new TextSetting("feedback_email", "support@tavimo.app", "where the rating dialog's e-mail goes"));
    public static readonly FlagSetting Autoplay = Declare(new FlagSetting("autoplay", false, "a bot plays (set by --autoplay)"));
    public static readonly FlagSetting RenderCache = Declare(new FlagSetting("render.cache", true, "unchanged layers are drawn from a cache"));
    public static readonly FlagSetting RenderRedrawChanged = Declare(new FlagSetting("render.redraw_changed", false, "the picture is kept between frames and only what changed is drawn again (measured slower on a software renderer)"));
    public static readonly FlagSetting RenderBackBuffer = Declare(new FlagSetting("render.back_buffer", true, "where the system tells what a swap leaves in the window's back buffer, only what changed is drawn into it"));
    /// <summary>
    /// Zero is both the default and the lower bound, and means off. With 60, one frame in sixty is
    /// drawn a second time for the comparison, so small values cost drawing time.
    /// </summary>
    public static readonly WholeSetting RenderCheckChanged = Declare(new WholeSetting("render.check_changed", 0, 0, 100_000, "frames", "every this many frames, a frame drawn in the boxes that changed is compared with the whole frame drawn again (0: never; for tests)"));
    public static readonly FlagSetting RenderLayerBlit = Declare(new FlagSetting("render.layer_blit", true, "the cached layer reaches the window by a framebuffer blit, not drawn as a picture"));
    public static readonly FlagSetting FilesWriter = Declare(new FlagSetting("files.writer", true, "the files of play are written by a thread of their own (read from the command line)"));
    public static readonly TextSetting BenchFrameTimes = Declare(new TextSetting("bench.frame_times", "", "a file the moment of every shown frame is written to at the end"));
    public static readonly FlagSetting RenderSkipUnchanged = Declare(new FlagSetting("render.skip_unchanged", true, "a frame that changes nothing is not drawn again"));
    public static readonly TextSetting RenderRecord = Declare(new TextSetting("render.record", "", "a file the frames are recorded to"));
    public static readonly FlagSetting GcPace = Declare(new FlagSetting("gc.pace", true, "collections are paced into idle frames"));
    public static readonly FlagSetting StartOverlap = Declare(new FlagSetting("start.overlap", true, "the game boots while the window opens"));
    public static readonly FlagSetting AudioProbe = Declare(new FlagSetting("audio.probe", true, "the sound device is started only where something could play it"));
    public static readonly TextSetting ClockStart = Declare(new TextSetting("clock.start", "", "where a repeatable run's clock starts: yyyy-MM-dd (at noon) or yyyy-MM-ddTHH:mm"));
    /// <summary>
    /// The value counts frames, not time: with 600, a game running at 60 frames a second reports
    /// about every ten seconds.
    /// </summary>
    public static readonly WholeSetting BenchReportFrames = Declare(new WholeSetting("bench.report_frames", 0, 0, 100_000_000, "frames", "a frame-time report every this many frames (0: none)"));

    /// <summary>Every declared setting, in declaration order.</summary>
    public static IReadOnlyList<Setting> All => Declared;

    /// <summary>
    /// Trims white space around the key before the exact lookup, so " language " finds the same
    /// setting as "language". An unknown key gives null, which callers treat as "not a setting" and
    /// not as an error; a null key throws at Trim.
    /// </summary>
    public static Setting? Find(string key) => ByKey.GetValueOrDefault(key.Trim());

    /// <summary>
    /// Checks one <c>key=value</c> as <c>--set</c> or the options screen would store it: null when
    /// it is used as it stands, else the one warning the game gives for it (an unknown key, or a
    /// value that is replaced as its declaration says).
    /// </summary>
    public static string? Check(string key, string value) =>
        Find(key) is { } setting ? setting.Check(value) : UnknownKey(key);

    /// <summary>
    /// Names the key but leaves out its value, so a credential stored under a misspelt key is not
    /// written to the log by this message. The key can come from a hand-edited file or the command
    /// line, which is why it goes through LogText.Escape.
    /// </summary>
    private static string UnknownKey(string key) => $"setting '{LogText.Escape(key)}' is not a setting the game has; it is ignored";

    /// <summary>
    /// The start's check of what settings.json and <c>--set</c> gave: one warning for each
    /// unknown key and each value that cannot be used as it stands. The readers then use the
    /// replaced value without warning again.
    /// </summary>
    public static void WarnAboutStored()
    {
        // Stored returns an array copied from the dictionary, so a setting stored while the loop
        // runs does not disturb it, and is not checked by it either.
        foreach (var (key, raw) in AppSettings.Stored())
        {
            // An unknown key has no declaration to check its value against, so it is only
            // reported. Its entry stays in AppSettings, where HasKey-style lookups by text still
            // see it.
            if (Find(key) is not { } setting)
            {
                // FirstWarning records the pair of key and text as well as testing it. A second
                // pass over the same entry stays silent, while the same key with a different text
                // is reported again.
                if (AppSettings.FirstWarning(key, raw)) Log.Warning(UnknownKey(key));
            }
            else if (setting.Check(raw) is { } problem && AppSettings.FirstWarning(key, raw))
            {
                // The check runs before FirstWarning in the condition, so a usable value is never
                // recorded as warned about. Swapping the two would mark each stored value as
                // reported, whether or not it had a problem.
                Log.Warning(problem);
            }
        }
    }
}
