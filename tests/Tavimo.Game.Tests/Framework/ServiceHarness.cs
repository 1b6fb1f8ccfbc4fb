using Tavimo.Engine.Hosting;
using Tavimo.Game;
using Tavimo.Game.Ads;
using Tavimo.Game.Analytics;
using Tavimo.Game.Config;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Platform;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Framework;

/// <summary>
/// A headless host with fresh desktop stand-ins, a fresh saved record and the service root built
/// from the given units (by default remote settings, ads and analytics).
/// </summary>
internal sealed class ServiceHarness : IDisposable
{
    public static readonly Type[] DefaultUnits = [typeof(KelRemoteConfig), typeof(KelAdsManager), typeof(KelAnalytics)];

    public ServiceHarness(params string[] settings)
    {
        Host = new HeadlessHost();
        AppSettings.Clear();
        PlatformServices.InstallDefaults();
        GameRun.Reset();
        GameManager.dataSave = new DataSaveModule();
        AppSettings.Set(LocalRemoteConfig.PathKey, RemoteValuesPath);
        AppSettings.Set(LocalAdNetwork.LoadDelayKey, "0");
        foreach (var pair in settings) AppSettings.ApplyOverride(pair);
        if (AppSettings.GetString(LocalAdNetwork.FillRateKey) == "0") Host.ExpectErrors(LocalAdNetwork.NoFillMessage);
    }

    public HeadlessHost Host { get; }

    public KelGame Root => KelGame.instance!;

    public string RemoteValuesPath => Path.Combine(Host.DataFolder, LocalRemoteConfig.FileName);

    public LocalAdNetwork Network => (LocalAdNetwork)PlatformServices.Ads;

    public LocalAnalytics Analytics => (LocalAnalytics)PlatformServices.Analytics;

    public KelRemoteConfig Config => KelGame.Get<KelRemoteConfig>()!;

    public KelAdsManager AdsManager => KelGame.Get<KelAdsManager>()!;

    public KelAdmob Admob => AdsManager.admob;

    public void WriteRemoteValues(string json) => File.WriteAllText(RemoteValuesPath, json);

    /// <summary>Builds the root and runs until the per-frame step has turned the first fetch attempt into actions.</summary>
    public KelGame Start(params Type[] units)
    {
        var root = KelGame.CreateRoot(units.Length == 0 ? DefaultUnits : units);
        Host.RunFrames(12);
        return root;
    }

    /// <summary>Every revenue or other event name logged so far, with its parameters as name=value text.</summary>
    public List<(string Name, string[] Parameters)> Events() =>
        Analytics.Logged.ConvertAll(e => (e.Name, Array.ConvertAll(e.Parameters, p => p.ToString())));

    public void Dispose()
    {
        GameRun.Reset();
        AppSettings.Clear();
        try { Host.Dispose(); }
        finally { PlatformServices.InstallDefaults(); }
    }
}
