using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Routines;

/// <summary>
/// Runs step-wise routines. A routine's first step runs when it is started. After that:
/// <c>null</c>, a time wait, a condition and another routine are resumed in the routine phase,
/// after every component's per-frame call; <see cref="WaitForEndOfFrame"/> resumes after the
/// frame is drawn. A routine never resumes twice in one frame, and a routine started during
/// the routine phase waits for the next frame's phase before its second step.
/// </summary>
public sealed class RoutineScheduler
{
    // Game-time waits end when the clock is within this of the end time, so that seven frames of
    // 0.01 s finish a 0.07 s wait despite float rounding.
    private const double Epsilon = 1e-5;

    // Ended detached routines kept for the next ones; more than this many at once are left to the collector.
    private const int SpareLimit = 128;

    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> endOfFrame = [];
    private readonly Stack<Coroutine> spare = new();

    public int Count => running.Count;

    public Coroutine Start(Component? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        if (!CanStart(owner)) return co;
        Run(co, routine);
        return co;
    }

    /// <summary>
    /// Starts a routine whose handle nobody keeps: it runs, waits and stops exactly as one from
    /// <see cref="Start"/>, and its bookkeeping is reused once it has ended.
    /// </summary>
    public void StartDetached(Component? owner, IEnumerator routine)
    {
        if (!CanStart(owner)) return;
        var co = spare.Count > 0 ? spare.Pop() : new Coroutine(owner);
        co.Reuse(owner);
        Run(co, routine);
    }

    private static bool CanStart(Component? owner)
    {
        if (owner is null || (!owner.IsDestroyed && owner.GameObject is not null && owner.GameObject.ActiveInHierarchy)) return true;
        Log.Warning($"routine not started: {owner} is inactive");
        return false;
    }

    private void Run(Coroutine co, IEnumerator routine)
    {
        co.IsRunning = true;
        co.Push(routine);
        running.Add(co);
        Step(co);
    }

    public void StopAll(Component owner)
    {
        foreach (var co in running)
            if (co.Owner == (object)owner) co.Stop();
    }

    /// <summary>Stops every routine; the lists are compacted at the end of the phase, so this is safe from inside a routine.</summary>
    public void StopEverything()
    {
        foreach (var co in running) co.Stop();
    }

    /// <summary>The routine phase of a frame.</summary>
    internal void RunFramePhase()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (!co.IsRunning || co.Wait == WaitKind.EndOfFrame) continue;
            if (co.ResumeFrame > Time.FrameCount) continue;
            if (IsReady(co)) Step(co);
        }
        Compact();
    }

    /// <summary>After the frame is drawn.</summary>
    internal void RunEndOfFramePhase()
    {
        endOfFrame.Clear();
        foreach (var co in running)
            if (co.IsRunning && co.Wait == WaitKind.EndOfFrame) endOfFrame.Add(co);
        foreach (var co in endOfFrame)
            if (co.IsRunning) Step(co);
        endOfFrame.Clear();
        Compact();
    }

    // Ended routines leave the list here, at the end of a phase; a detached one is reused only
    // then, when no step of this phase can still be looking at it.
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsRunning)
            {
                running[kept++] = co;
                continue;
            }
            if (!co.Detached) continue;
            co.Release();
            if (spare.Count < SpareLimit) spare.Push(co);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private static bool IsReady(Coroutine co)
    {
        switch (co.Wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return Time.GameTimeExact + Epsilon >= co.WaitUntilTime;
            case WaitKind.RealTime: return Time.RealTimeExact + Epsilon >= co.WaitUntilTime;
            case WaitKind.Condition: return Check(co, ((WaitUntil)co.WaitObject!).Condition, true);
            case WaitKind.ConditionWhile: return Check(co, ((WaitWhile)co.WaitObject!).Condition, false);
            case WaitKind.Custom: return !((CustomYieldInstruction)co.WaitObject!).KeepWaiting;
            case WaitKind.Routine: return !((Coroutine)co.WaitObject!).IsRunning;
            default: return false;
        }
    }

    private static bool Check(Coroutine co, Func<bool> condition, bool want)
    {
        try { return condition() == want; }
        catch (Exception e)
        {
            Log.Error($"routine condition of {co.Owner} failed: {e}");
            co.Stop();
            return false;
        }
    }

    private void Step(Coroutine co)
    {
        while (co.IsRunning && co.HasSteps)
        {
            var top = co.Innermost;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {co.Owner?.ToString() ?? "host"} failed: {e}");
                co.Stop();
                return;
            }
            if (!co.IsRunning) return;
            if (!moved)
            {
                co.Pop();
                continue;
            }
            if (Park(co, top.Current)) return;
        }
        co.IsRunning = false;
    }

    /// <summary>Records what the routine waits for; false when it may go on at once (a nested routine pushed).</summary>
    private bool Park(Coroutine co, object? yielded)
    {
        co.WaitObject = null;
        co.ResumeFrame = Time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                co.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                ParkTimed(co, WaitKind.GameTime, Time.GameTimeExact, w.Seconds);
                return true;
            case WaitForSecondsRealtime r:
                ParkTimed(co, WaitKind.RealTime, Time.RealTimeExact, r.Seconds);
                return true;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                co.Wait = WaitKind.Condition;
                co.WaitObject = u;
                return true;
            case WaitWhile w:
                co.Wait = WaitKind.ConditionWhile;
                co.WaitObject = w;
                return true;
            case CustomYieldInstruction c:
                co.Wait = WaitKind.Custom;
                co.WaitObject = c;
                return true;
            case Coroutine other:
                co.Wait = WaitKind.Routine;
                co.WaitObject = other;
                return true;
            case IEnumerator nested:
                co.Push(nested);
                return false;
            default:
                co.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    // A positive wait is held by the clock alone; an empty one would be ready at once, so it is
    // held to the next frame like a null.
    private static void ParkTimed(Coroutine co, WaitKind kind, double now, float seconds)
    {
        co.Wait = kind;
        co.WaitUntilTime = now + seconds;
        if (seconds > 0f) co.ResumeFrame = Time.FrameCount;
    }
}
