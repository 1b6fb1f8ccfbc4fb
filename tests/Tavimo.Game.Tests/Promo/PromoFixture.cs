using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Rendering;
using Tavimo.Game;
using Tavimo.Game.Framework;
using Tavimo.Game.Promo;
using Tavimo.Platform;
using Tavimo.Platform.Android;
using Tavimo.Platform.Settings;
using Tavimo.Platform.Video;

namespace Tavimo.Game.Tests.Promo;

/// <summary>A player that only records what the card asked of it and answers when told to.</summary>
internal sealed class ScriptedPlayer : IVideoPlayer
{
    public static readonly List<ScriptedPlayer> Created = [];

    public ScriptedPlayer() => Created.Add(this);

    public string Url { get; set; } = "";
    public Texture Texture { get; } = new("scripted", 4, 4);
    public bool IsLooping { get; set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public int Prepares { get; private set; }
    public int Stops { get; private set; }

    public event Action<IVideoPlayer>? PrepareCompleted;
    public event Action<IVideoPlayer, string>? ErrorReceived;

    public void Prepare() => Prepares++;

    public void Play() => IsPlaying = true;

    public void Stop()
    {
        Stops++;
        IsPlaying = false;
    }

    public void Ready()
    {
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
    }

    public void Fail(string message) => ErrorReceived?.Invoke(this, message);

    public void Dispose() { }
}

/// <summary>
/// A headless host with cross-promotion statics reset, the video site and store pointed at a local
/// server, and a related-apps unit initialised on its own object.
/// </summary>
internal sealed class PromoFixture : IDisposable
{
    public PromoFixture(string? dataFolder = null, bool scriptedPlayers = true)
    {
        Host = new HeadlessHost(dataFolder: dataFolder);
        AppSettings.Clear();
        PlatformServices.InstallDefaults();
        GameRun.Reset();
        ScriptedPlayer.Created.Clear();
        if (scriptedPlayers) VideoPlayers.Factory = () => new ScriptedPlayer();
        Server = new LocalServer();
        AppSettings.Set(PromoSettings.VideoPageBaseKey, Server.Base);
    }

    public HeadlessHost Host { get; }
    public LocalServer Server { get; }
    public RelatedAppsManager Manager { get; private set; } = null!;

    public string Url(string path) => Server.Base + path;

    public RelatedAppsManager StartManager()
    {
        var go = new GameObject("RelatedAppsManager");
        Manager = go.AddComponent<RelatedAppsManager>();
        Manager.Init();
        return Manager;
    }

    /// <summary>Steps frames (with a little real time for the server) until the condition holds; false after the time limit.</summary>
    public bool Pump(Func<bool> condition, float seconds = 10f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            if (Engine.Core.MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Lets every request in flight finish and every 5 s settle wait run out, for checks that something did not happen.</summary>
    public void Settle()
    {
        Pump(() => false, 0.6f);
        Host.RunFor(RelatedAppsManager.SettleSeconds + 0.5f);
    }

    public string[] CacheFiles() => Directory.GetFiles(Application.PersistentDataPath, "*.mp4");

    public void Dispose()
    {
        Server.Dispose();
        try { Host.Dispose(); }
        finally { Restore(); }
    }

    private void Restore()
    {
        PlatformServices.InstallDefaults();
        GameRun.Reset();
        AppSettings.Clear();
    }
}
