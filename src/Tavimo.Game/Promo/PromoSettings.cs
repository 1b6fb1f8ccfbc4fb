using Tavimo.Platform.Settings;

namespace Tavimo.Game.Promo;

/// <summary>
/// The addresses cross-promotion works with. They are settings so that a test can point every
/// request at a local server and a maker can follow a host that moved.
/// </summary>
public static class PromoSettings
{
    public const string VideoHostKey = "promo.video_host";
    public const string VideoShortHostKey = "promo.video_short_host";
    public const string VideoApiHostKey = "promo.video_api_host";
    public const string VideoPageBaseKey = "promo.video_page_base";
    public const string StoreDetailsKey = "promo.store_details_url";
    public const string StoreAppUriKey = "promo.store_app_uri";
    public const string AppInfoServerKey = "promo.app_info_server";

    /// <summary>The video site's main host: canonical links are https + this + "/watch?v=".</summary>
    public static string VideoHost => AppSettings.GetString(VideoHostKey, "youtube.com");

    public static string VideoShortHost => AppSettings.GetString(VideoShortHostKey, "youtu.be");

    public static string VideoApiHost => AppSettings.GetString(VideoApiHostKey, "youtube.googleapis.com");

    /// <summary>Where watch pages are requested: the main host with the www prefix, unless a setting says otherwise.</summary>
    public static string VideoPageBase
    {
        get
        {
            var configured = AppSettings.GetString(VideoPageBaseKey);
            return string.IsNullOrEmpty(configured) ? "https://www." + VideoHost : configured.TrimEnd('/');
        }
    }

    /// <summary>The store's web details address up to and including "details?id=".</summary>
    public static string StoreDetailsUrl => AppSettings.GetString(StoreDetailsKey, "https://play.google.com/store/apps/details?id=");

    /// <summary>The store app's address for a package, up to and including "details?id=".</summary>
    public static string StoreAppUri => AppSettings.GetString(StoreAppUriKey, "market://details?id=");

    /// <summary>The maker's app-information server (scheme and host); empty when none is configured.</summary>
    public static string AppInfoServer => AppSettings.GetString(AppInfoServerKey).TrimEnd('/');
}
