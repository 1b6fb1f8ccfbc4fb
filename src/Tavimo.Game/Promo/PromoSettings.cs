using Tavimo.Platform.Settings;

namespace Tavimo.Game.Promo;

/// <summary>
/// The addresses cross-promotion works with. They are settings so that a test can point every
/// request at a local server and a maker can follow a host that moved.
/// </summary>
public static class PromoSettings
{
    public static string VideoHostKey => LocalSettings.PromoVideoHost.Key;
    public static string VideoShortHostKey => LocalSettings.PromoVideoShortHost.Key;
    public static string VideoApiHostKey => LocalSettings.PromoVideoApiHost.Key;
    public static string VideoPageBaseKey => LocalSettings.PromoVideoPageBase.Key;
    public static string StoreDetailsKey => LocalSettings.PromoStoreDetailsUrl.Key;
    public static string StoreAppUriKey => LocalSettings.PromoStoreAppUri.Key;
    public static string AppInfoServerKey => LocalSettings.PromoAppInfoServer.Key;

    /// <summary>The video site's main host: canonical links are https + this + "/watch?v=".</summary>
    public static string VideoHost => LocalSettings.PromoVideoHost.Value;

    public static string VideoShortHost => LocalSettings.PromoVideoShortHost.Value;

    public static string VideoApiHost => LocalSettings.PromoVideoApiHost.Value;

    /// <summary>Where watch pages are requested: the main host with the www prefix, unless a setting says otherwise.</summary>
    public static string VideoPageBase
    {
        get
        {
            var configured = LocalSettings.PromoVideoPageBase.Value;
            return string.IsNullOrEmpty(configured) ? "https://www." + VideoHost : configured.TrimEnd('/');
        }
    }

    /// <summary>The store's web details address up to and including "details?id=".</summary>
    public static string StoreDetailsUrl => LocalSettings.PromoStoreDetailsUrl.Value;

    /// <summary>The store app's address for a package, up to and including "details?id=".</summary>
    public static string StoreAppUri => LocalSettings.PromoStoreAppUri.Value;

    /// <summary>The maker's app-information server (scheme and host); empty when none is configured.</summary>
    public static string AppInfoServer => LocalSettings.PromoAppInfoServer.Value.TrimEnd('/');
}
