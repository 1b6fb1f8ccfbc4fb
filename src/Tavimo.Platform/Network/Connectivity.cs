using System.Net.NetworkInformation;
using System.Runtime.CompilerServices;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Network;

/// <summary>
/// Whether the game is online, from the freshest evidence: the system's network state where it
/// can be read, and every request to a configured service that judges it (one that got no answer
/// marks the game offline until one succeeds; the analytics sender's requests do not judge). The answer is published as <see cref="Application.InternetReachability"/>
/// on the main thread, which is what the game's offline rules read. The setting
/// "network.simulate_offline" holds it offline and keeps every service request from being sent.
/// </summary>
public static class Connectivity
{
    public static string SimulateOfflineKey => LocalSettings.NetworkSimulateOffline.Key;

    /// <summary>
    /// How long a request without an answer keeps the game offline when nothing asks again
    /// (only the analytics sender retries); after it the system's reading counts again.
    /// </summary>
    public static TimeSpan FailureHold { get; set; } = TimeSpan.FromSeconds(60);

    private static readonly object Gate = new();

    // The readings are the run's (PlatformState.Network), always read and written under Gate.
    private static NetworkReadings R => PlatformState.Current.Network;
    private static bool simulateOffline { get => R.SimulateOffline; set => R.SimulateOffline = value; }
    private static bool systemOnline { get => R.SystemOnline; set => R.SystemOnline = value; }
    private static bool watchingSystem { get => R.WatchingSystem; set => R.WatchingSystem = value; }
    private static IDisposable? linkWatch { get => R.LinkWatch; set => R.LinkWatch = value; }
    private static bool frameworkWatch { get => R.FrameworkWatch; set => R.FrameworkWatch = value; }
    private static bool serviceFailed { get => R.ServiceFailed; set => R.ServiceFailed = value; }
    private static Timer? holdTimer { get => R.HoldTimer; set => R.HoldTimer = value; }

    /// <summary>The system's own network reading, set by the desktop program before <see cref="WatchSystem"/>; none: the framework's.</summary>
    public static ISystemNetwork? SystemNetwork { get; set; }

    public static bool SimulateOffline
    {
        get { lock (Gate) return simulateOffline; }
    }

    public static bool IsOnline
    {
        get
        {
            lock (Gate) return !simulateOffline && systemOnline && !serviceFailed;
        }
    }

    /// <summary>Reads "network.simulate_offline" and publishes the state (start of a run).</summary>
    public static void Configure()
    {
        lock (Gate) simulateOffline = LocalSettings.NetworkSimulateOffline.Value;
        if (SimulateOffline) Log.Info("network: offline simulated (" + SimulateOfflineKey + ")");
        Publish();
    }

    /// <summary>Follows the system's network state from now on (the desktop program; tests leave it alone).</summary>
    public static void WatchSystem()
    {
        lock (Gate)
        {
            if (watchingSystem) return;
            watchingSystem = true;
            systemOnline = ReadSystem();
        }
        // The system's own link messages where they can be read directly; the framework's watcher elsewhere.
        var watch = SystemNetwork?.Watch(static () => SystemChanged(ReadSystem()));
        lock (Gate) linkWatch = watch;
        if (watch is null) SubscribeFramework();
        Publish();
    }

    // Apart, so that a run reading the link messages itself never loads the framework's watcher.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SubscribeFramework()
    {
        try
        {
            NetworkChange.NetworkAvailabilityChanged += OnSystemChanged;
            lock (Gate) frameworkWatch = true;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            Log.Debug("network: the system's network state cannot be followed: " + e.Message);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UnsubscribeFramework() => NetworkChange.NetworkAvailabilityChanged -= OnSystemChanged;

    // The links' own dump where it can be read; the framework's reading (and its interface classes) elsewhere.
    private static bool ReadSystem() => SystemNetwork?.ReadAvailable() ?? ReadFramework();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ReadFramework()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException) { return true; }
    }

    private static void OnSystemChanged(object? sender, NetworkAvailabilityEventArgs e) => SystemChanged(e.IsAvailable);

    /// <summary>The system's reading after a change of its links (on the watcher's thread).</summary>
    internal static void SystemChanged(bool available)
    {
        lock (Gate)
        {
            systemOnline = available;
            // A change of the system's state is newer evidence than an old unanswered request.
            serviceFailed = false;
        }
        Publish();
    }

    /// <summary>A service answered (whatever its status): the network works.</summary>
    public static void ReportAnswered()
    {
        bool changed;
        lock (Gate)
        {
            changed = serviceFailed || !systemOnline;
            serviceFailed = false;
            // The answer is proof enough, whatever the system said.
            systemOnline = true;
            holdTimer?.Dispose();
            holdTimer = null;
        }
        if (changed) Publish();
    }

    /// <summary>A request got no answer (no connection, time-out): offline until one succeeds.</summary>
    public static void ReportNoAnswer()
    {
        bool changed;
        lock (Gate)
        {
            changed = !serviceFailed;
            serviceFailed = true;
            holdTimer?.Dispose();
            holdTimer = new Timer(_ => EndHold(), null, FailureHold, System.Threading.Timeout.InfiniteTimeSpan);
        }
        if (changed) Publish();
    }

    private static void EndHold()
    {
        lock (Gate)
        {
            serviceFailed = false;
            systemOnline = !watchingSystem || ReadSystem();
        }
        Publish();
    }

    private static void Publish()
    {
        var online = IsOnline;
        MainThread.Post(() => Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
    }

    /// <summary>
    /// Stops following the system and forgets every reading (the start of a platform run,
    /// <see cref="PlatformServices.InstallDefaults"/>): the watchers and the hold's timer are
    /// stopped here, since a fresh set of readings knows nothing of them.
    /// </summary>
    public static void Reset()
    {
        lock (Gate)
        {
            holdTimer?.Dispose();
            if (frameworkWatch) UnsubscribeFramework();
            linkWatch?.Dispose();
            PlatformState.Current.Network = new NetworkReadings();
        }
    }
}

/// <summary>What the run knows of the network: the setting, the system's reading, the watchers, an unanswered request.</summary>
internal sealed class NetworkReadings
{
    public bool SimulateOffline;
    public bool SystemOnline = true;
    public bool WatchingSystem;
    public IDisposable? LinkWatch;
    public bool FrameworkWatch;
    public bool ServiceFailed;
    public Timer? HoldTimer;
}
