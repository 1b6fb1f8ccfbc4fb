using Tavimo.Engine.Logging;

namespace Tavimo.Platform.Firebase;

/// <summary>Hands every event to several analytics backends (the file stand-in beside a real one).</summary>
public sealed class AnalyticsFanOut(params IFirebaseAnalytics[] targets) : IFirebaseAnalytics, IFlushOnQuit, IAppPauseAware
{
    public IReadOnlyList<IFirebaseAnalytics> Targets { get; } = targets;

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        foreach (var t in Targets) t.SetAnalyticsCollectionEnabled(enabled);
    }

    public void LogEvent(string name, params Parameter[] parameters)
    {
        foreach (var t in Targets)
        {
            // One backend's failure must not cost the others their event.
            try { t.LogEvent(name, parameters); }
            catch (Exception e) { Log.Debug("analytics: " + t.GetType().Name + " did not take " + name + ": " + e.Message); }
        }
    }

    public void OnAppPaused(bool paused)
    {
        foreach (var t in Targets) (t as IAppPauseAware)?.OnAppPaused(paused);
    }

    public bool Flush(TimeSpan limit)
    {
        var done = true;
        foreach (var t in Targets)
            if (t is IFlushOnQuit f) done &= f.Flush(limit);
        return done;
    }
}

/// <summary>An analytics backend that follows the game's trips to the background (its sessions do).</summary>
public interface IAppPauseAware
{
    void OnAppPaused(bool paused);
}
