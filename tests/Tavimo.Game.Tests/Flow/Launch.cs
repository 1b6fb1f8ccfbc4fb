using Tavimo.Engine.Hosting;
using Tavimo.Engine.Scenes;
using Tavimo.Game;
using Tavimo.Game.Ads;
using Tavimo.Game.Config;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Testing;
using Tavimo.Platform;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Flow;

/// <summary>
/// The app started as a player starts it: the loading scene with the service root, then the play
/// scene, over a data folder that may outlive this run (a restart boots a new launch on it).
/// Advertisements never fill unless <paramref name="settings"/> say otherwise.
/// </summary>
internal sealed class Launch : IDisposable
{
    public Launch(DataSaveModule? record = null, string? remoteValues = null, string? dataFolder = null, params string[] settings)
    {
        Host = new HeadlessHost(dataFolder: dataFolder) { RecordDraws = false };
        AppSettings.Clear();
        // As the desktop starts: the maker's settings file of the data folder first, when there is one.
        var settingsFile = Path.Combine(Host.DataFolder, AppSettings.FileName);
        if (File.Exists(settingsFile)) AppSettings.Load(settingsFile);
        PlatformServices.InstallDefaults();
        ResetServices();
        AppSettings.Set(LocalRemoteConfig.PathKey, Path.Combine(Host.DataFolder, LocalRemoteConfig.FileName));
        AppSettings.Set(LocalAdNetwork.LoadDelayKey, "0");
        AppSettings.Set(LocalAdNetwork.FillRateKey, "0");
        foreach (var pair in settings) AppSettings.ApplyOverride(pair);
        // An ad network that never fills says so on every load, as the adapter is meant to.
        if (AppSettings.GetString(LocalAdNetwork.FillRateKey) == "0") Host.ExpectErrors(LocalAdNetwork.NoFillMessage);
        // As the desktop program does: the backends the settings ask for, the stand-ins by default.
        PlatformServices.InstallConfigured();
        if (remoteValues is not null) File.WriteAllText(Path.Combine(Host.DataFolder, LocalRemoteConfig.FileName), remoteValues);
        if (record is not null) GameHost.StoreRecord(record);
        try
        {
            GameApp.Boot();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The file stand-in, also when it serves beside a real backend.</summary>
    public LocalAnalytics Analytics => PlatformServices.Analytics as LocalAnalytics
        ?? ((AnalyticsFanOut)PlatformServices.Analytics).Targets.OfType<LocalAnalytics>().Single();

    public LocalAdNetwork Network => (LocalAdNetwork)PlatformServices.Ads;

    public GameplayControl Controller => GameplayControl.instance ?? throw new InvalidOperationException("not in play yet");

    public bool InPlay => SceneManager.ActiveSceneName == GameApp.PlaySceneName && GameplayControl.instance is not null;

    /// <summary>Runs the loading scene until the play scene has been activated and has started, closing any advertisement on the way.</summary>
    public void RunToPlay()
    {
        Assert.True(Host.RunUntil(() =>
        {
            if (Network.Showing is not null) Network.CloseShowing();
            return InPlay;
        }, 60 * 8), "the play scene never came");
        Host.Step();
    }

    /// <summary>Events logged to analytics so far as (name, "param=value" ...) lines.</summary>
    public List<string> Events(string name) =>
        Analytics.Logged.Where(e => e.Name == name).Select(e => string.Join(" ", e.Parameters.Select(p => p.ToString()))).ToList();

    private static void ResetServices()
    {
        GameRun.Reset();
    }

    public void Dispose()
    {
        ResetServices();
        AppSettings.Clear();
        try { Host.Dispose(); }
        finally
        {
            PlatformServices.InstallDefaults();
            Tavimo.Engine.Mathx.Rng.Unseed();
        }
    }
}
