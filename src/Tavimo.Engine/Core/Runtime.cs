using Tavimo.Engine.Animation;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Engine.Tweens;

namespace Tavimo.Engine.Core;

/// <summary>
/// The frame loop and the registries behind it. One frame, in order:
/// <list type="number">
/// <item>time advances and input is read;</item>
/// <item>work posted from other threads runs (web completions, platform callbacks);</item>
/// <item>components that have not started get <c>Start</c>; every active component gets <c>Update</c>, then <c>LateUpdate</c>;</item>
/// <item>keys that no component used move or press the focused interface control (<see cref="UI.Focus"/>);</item>
/// <item>routines waiting for the next frame, for time, for a condition or for another routine resume;</item>
/// <item>tweens, animators and particle bursts advance;</item>
/// <item>the host draws the frame;</item>
/// <item>routines waiting for the end of the frame resume; destructions asked for during the frame are applied; a scene activation waiting for the frame boundary happens.</item>
/// </list>
/// Objects created and destroyed during a frame never disturb the lists being walked: new
/// components join the next frame's update walk and destruction is applied at the end.
/// </summary>
public static class Runtime
{
    /// <summary>The engine's whole state; <see cref="Reset"/> replaces it.</summary>
    internal static EngineState State { get; private set; } = new();

    internal static List<GameObject> Roots => State.Roots;
    internal static List<Component> PendingStart => State.PendingStart;
    internal static List<EngineObject> PendingDestroy => State.PendingDestroy;
    private static List<Component> Updaters => State.Updaters;

    public static RoutineScheduler Routines => State.Routines;
    public static TweenManager Tweens => State.Tweens;

    /// <summary>Raised when the app asks to quit (the quit dialog's confirm, say); the host closes.</summary>
    public static event Action? QuitRequested
    {
        add => State.QuitRequested += value;
        remove => State.QuitRequested -= value;
    }

    public static bool IsQuitting => State.IsQuitting;

    public static IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>Number of live scene objects, for soak tests that check nothing leaks.</summary>
    public static int CountObjects()
    {
        var n = 0;
        foreach (var r in Roots) n += Count(r);
        return n;

        static int Count(GameObject go)
        {
            var c = 1;
            foreach (var child in go.Transform.ChildList) c += Count(child.GameObject);
            return c;
        }
    }

    internal static void AddUpdater(Component c)
    {
        Updaters.Add(c);
    }

    internal static void RemoveUpdater(Component c)
    {
        var i = Updaters.IndexOf(c);
        if (i < 0) return;
        Updaters[i] = null!;
        State.UpdatersDirty = true;
    }

    /// <summary>Runs one frame up to drawing. The host draws, then calls <see cref="EndFrame"/>.</summary>
    public static void BeginFrame(float realDelta)
    {
        Time.Advance(realDelta);
        Touches.BeginFrame();
        MainThread.Drain();

        var starting = State.StartBuffer;
        starting.Clear();
        starting.AddRange(PendingStart);
        PendingStart.Clear();
        foreach (var c in starting)
        {
            if (!c.ReadyToStart) continue;
            try { c.RunStart(); }
            catch (Exception e) { Log.Error($"{c}.Start failed: {e}"); }
        }
        starting.Clear();

        RunUpdaters(static c => c.RunUpdate(), "Update");
        RunUpdaters(static c => c.RunLateUpdate(), "LateUpdate");
        // The keys no component took move or press the focused control.
        try { UI.Focus.Update(); }
        catch (Exception e) { Log.Error($"focus failed: {e}"); }
        if (State.UpdatersDirty)
        {
            Updaters.RemoveAll(static c => c is null);
            State.UpdatersDirty = false;
        }

        Routines.RunFramePhase();
        Tweens.Advance();
        Animator.AdvanceAll();
        ParticleBurst.AdvanceAll();
    }

    // The count is read before the walk so that components added by a call wait for the next
    // frame; removed ones leave a null hole, swept after both walks.
    private static void RunUpdaters(Action<Component> call, string what)
    {
        var count = Updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = Updaters[i];
            if (c is null || !c.HasStarted) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c}.{what} failed: {e}"); }
        }
    }

    public static void EndFrame()
    {
        Routines.RunEndOfFramePhase();
        ApplyDestroys();
        SceneManager.ApplyPendingActivation();
    }

    /// <summary>One whole frame with nothing drawn (headless steps, or a paused window).</summary>
    public static void Step(float realDelta)
    {
        BeginFrame(realDelta);
        EndFrame();
    }

    internal static void ApplyDestroys()
    {
        var destroying = State.DestroyBuffer;
        while (PendingDestroy.Count > 0)
        {
            destroying.Clear();
            destroying.AddRange(PendingDestroy);
            PendingDestroy.Clear();
            foreach (var o in destroying)
            {
                try { GameObject.DestroyImmediate(o); }
                catch (Exception e) { Log.Error($"destroying {o} failed: {e}"); }
            }
        }
        destroying.Clear();
    }

    /// <summary>The app goes to the background (true) or comes back (false): every active component hears it.</summary>
    public static void NotifyPause(bool paused)
    {
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
        // An app in the background may be ended without another word: what it saved is on disk first.
        if (paused) FileWriter.WaitIdle(FileWriter.QuitPatience);
    }

    /// <summary>The app quits: every active component hears it once.</summary>
    public static void NotifyQuit()
    {
        if (State.IsQuitting) return;
        State.IsQuitting = true;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        FileWriter.FinishBeforeQuit();
    }

    /// <summary>The game asks to quit; the host ends the loop and then calls <see cref="NotifyQuit"/>.</summary>
    public static void RequestQuit()
    {
        State.QuitRequested?.Invoke();
    }

    private static void Broadcast(Action<Component> call, string what)
    {
        foreach (var root in Roots.ToArray())
        {
            foreach (var c in root.GetComponentsInChildren<Component>())
            {
                if (!c.IsActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception e) { Log.Error($"{c}.{what} failed: {e}"); }
            }
        }
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in Roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Destroys every object (so their disable and destroy hooks run, as when a scene is left)
    /// and starts a fresh engine: the next test or host sees nothing of the last one.
    /// </summary>
    public static void Reset()
    {
        foreach (var root in Roots.ToArray())
        {
            try { root.DestroyNow(); }
            catch (Exception e) { Log.Error($"reset: destroying {root} failed: {e}"); }
        }
        State = new EngineState();
    }
}
