using Tavimo.Engine.Logging;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.MeasurementProtocol;
using Tavimo.Platform.Network;
using Tavimo.Platform.RemoteValues;
using Tavimo.Platform.Settings;
using Tavimo.Platform.TitleData;

namespace Tavimo.Platform;

public static partial class PlatformServices
{
    public static string RemoteConfigBackendKey => LocalSettings.RemoteConfigBackend.Key;
    public static string AnalyticsBackendKey => LocalSettings.AnalyticsBackend.Key;
    public static string TitleDataModeKey => LocalSettings.TitleDataMode.Key;

    /// <summary>The title's secret key; server mode only, and never in a copy given to players.</summary>
    public static string TitleDataSecretKey => LocalSettings.PlayFabSecretKey.Key;

    /// <summary>
    /// Puts in the backends the settings ask for, over the stand-ins: "remote_config.backend" =
    /// file (default) or rest; "analytics.backend" = file (default), mp, or both ("file,mp");
    /// "playfab.mode" = client or server (default: server when "playfab.secret_key" is set, else client).
    /// A backend whose settings are incomplete or refused is not used: a warning names what is
    /// missing and the stand-in serves. Also reads "network.simulate_offline".
    /// </summary>
    public static void InstallConfigured()
    {
        Connectivity.Configure();
        var remote = LocalSettings.RemoteConfigBackend.Value.Trim().ToLowerInvariant();
        switch (remote)
        {
            case "" or "file":
                break;
            case "rest":
                if (RestRemoteConfig.FromSettings(out var why) is { } rest)
                {
                    RemoteConfig = rest;
                    Log.Info("remote config: REST fetch backend");
                }
                else Log.Warning("remote config: the rest backend is not used (" + why + "); values come from the file");
                break;
            default:
                Log.Warning("remote config: unknown " + RemoteConfigBackendKey + " '" + remote + "'; values come from the file");
                break;
        }

        var wanted = LocalSettings.AnalyticsBackend.Value.ToLowerInvariant()
            .Split([',', '+', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var file = wanted.Length == 0 || wanted.Contains("file") || wanted.Contains("both");
        IFirebaseAnalytics? mp = null;
        if (wanted.Contains("mp") || wanted.Contains("both"))
        {
            if (MeasurementProtocolAnalytics.FromSettings(out var why) is { } sender)
            {
                mp = sender;
                Log.Info("analytics: measurement protocol backend");
            }
            else
            {
                Log.Warning("analytics: the mp backend is not used (" + why + "); events go to the file");
                file = true;
            }
        }
        foreach (var name in wanted)
            if (name is not ("file" or "mp" or "both")) Log.Warning("analytics: unknown " + AnalyticsBackendKey + " '" + name + "' ignored");
        if (mp is not null) Analytics = file ? new AnalyticsFanOut(Analytics, mp) : mp;
        InstallTitleData();
    }

    private static void InstallTitleData()
    {
        var hasSecret = LocalSettings.PlayFabSecretKey.Value.Trim().Length > 0;
        var mode = LocalSettings.TitleDataMode.Value.Trim().ToLowerInvariant();
        if (mode is not ("" or "server" or "client"))
        {
            Log.Warning("title data: unknown " + TitleDataModeKey + " '" + LogText.Quote(mode) + "'; " + (hasSecret ? "server" : "client") + " mode is used");
            mode = "";
        }
        if (mode == "") mode = hasSecret ? "server" : "client";
        if (mode == "client")
        {
            TitleData = new PlayFabClientTitleData();
            Log.Info("title data: client mode (player login, no secret key)");
            return;
        }
        TitleData = new PlayFabServerTitleData();
        if (hasSecret)
            Log.Warning("title data: server mode signs requests with " + TitleDataSecretKey + "; a secret in a player's copy can be read by anyone who has the copy, so ship client mode");
        else
            Log.Warning("title data: server mode without " + TitleDataSecretKey + "; nothing is read");
    }

    /// <summary>At quit: lets the services finish their work (unsent analytics) within <paramref name="limit"/>.</summary>
    public static void FlushAtQuit(TimeSpan limit)
    {
        // The test looks at the installed object only, so a fan-out has to implement IFlushOnQuit
        // itself for its targets to be flushed.
        if (Analytics is IFlushOnQuit analytics && !analytics.Flush(limit))
            Log.Info("analytics: some events are kept on disk and go out on the next start");
    }
}
