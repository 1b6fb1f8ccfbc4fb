using System.Collections.Concurrent;

namespace Tavimo.Engine.Core;

/// <summary>
/// Work handed back to the main thread from elsewhere (web completions, platform callbacks).
/// The frame loop drains it at a frame boundary, before the components' per-frame calls.
/// </summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> Queue => Runtime.State.MainThreadQueue;

    public static void Post(Action action) => Queue.Enqueue(action);

    public static int Pending => Queue.Count;

    /// <summary>Runs everything queued so far; work queued while draining waits for the next call.</summary>
    public static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Logging.Log.Error($"main-thread callback failed: {e}"); }
        }
    }

}
