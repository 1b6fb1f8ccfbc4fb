using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InCubic, OutBack, InBack, OutSine, InOutSine }

/// <summary>
/// One interpolation, as its caller holds it: a small value that names the tween it was made for.
/// Made by the factory methods of <see cref="Tween"/>; runs on game time unless
/// <see cref="SetUnscaled"/> is called; stops by itself when its target object is destroyed.
/// The engine reuses a tween's state once it has ended; a handle kept past that end still says
/// its tween is not running, and its <see cref="Stop"/> and setters reach no other tween. The
/// default handle names no tween.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenState? state;
    private readonly int generation;

    internal TweenHandle(TweenState state)
    {
        this.state = state;
        generation = state.Generation;
    }

    /// <summary>Whether both handles were given out by the same state (for tests of its reuse).</summary>
    internal bool SharesStateWith(TweenHandle other) => state is not null && ReferenceEquals(state, other.state);

    // The state while it still belongs to this handle's tween.
    private TweenState? Own => state is { } s && s.Generation == generation ? s : null;

    public bool IsRunning => Own is { IsRunning: true };

    public TweenHandle SetEase(Ease ease) { if (Own is { } s) s.EaseKind = ease; return this; }
    public TweenHandle SetDelay(float seconds) { if (Own is { } s) s.Delay = seconds; return this; }
    public TweenHandle SetUnscaled(bool unscaled = true) { if (Own is { } s) s.Unscaled = unscaled; return this; }
    public TweenHandle OnUpdate(Action<float> action) { if (Own is { } s) s.UpdateAction = action; return this; }
    public TweenHandle OnComplete(Action action) { if (Own is { } s) s.CompleteAction = action; return this; }

    /// <summary>Repeats the tween; -1 repeats for ever (spinners, pulses).</summary>
    public TweenHandle SetLoops(int loops) { if (Own is { } s) s.Loops = loops; return this; }

    /// <summary>Stops without running the completion action.</summary>
    public void Stop()
    {
        if (Own is { } s) s.IsRunning = false;
    }
}

/// <summary>What a tween moves and how far it has come; reused for a later tween once this one has ended.</summary>
internal sealed class TweenState
{
    /// <summary>Counts the tweens this state has served; a handle is live while it matches.</summary>
    internal int Generation;
    internal bool IsRunning;
    internal float From;
    internal float To;
    internal float Duration;
    internal double Delay;
    internal double Elapsed;
    internal Ease EaseKind;
    internal bool Unscaled;
    internal Action<float>? Apply;
    internal Action<float>? UpdateAction;
    internal Action? CompleteAction;
    internal EngineObject? Target;
    internal int Loops;

    // What the built-in tweens move, kept here rather than in a closure made per tween.
    internal TweenChannel Channel;
    internal Transform? Transform;
    internal IHasAlpha? Faded;
    internal Vector3 FromVector;
    internal Vector3 ToVector;

    internal void Set(float value)
    {
        switch (Channel)
        {
            case TweenChannel.Position: Transform!.Position = Vector3.Lerp(FromVector, ToVector, value); break;
            case TweenChannel.LocalPosition: Transform!.LocalPosition = Vector3.Lerp(FromVector, ToVector, value); break;
            case TweenChannel.Scale: Transform!.LocalScale = Vector3.Lerp(FromVector, ToVector, value); break;
            case TweenChannel.Rotation: Transform!.LocalRotation = value; break;
            case TweenChannel.Alpha: Faded!.Alpha = value; break;
            default: Apply?.Invoke(value); break;
        }
    }

    /// <summary>Ends this state's tween for good: every handle made for it goes stale, and nothing it moved is held.</summary>
    internal void Retire()
    {
        Generation++;
        IsRunning = false;
        From = To = Duration = 0f;
        Delay = Elapsed = 0d;
        EaseKind = Ease.Linear;
        Unscaled = false;
        Apply = UpdateAction = null;
        CompleteAction = null;
        Target = null;
        Loops = 0;
        Channel = TweenChannel.Custom;
        Transform = null;
        Faded = null;
        FromVector = ToVector = default;
    }

    internal static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.InCubic => t * t * t,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        Ease.InBack => 2.70158f * t * t * t - 1.70158f * t * t,
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        _ => t,
    };
}

internal enum TweenChannel { Custom, Position, LocalPosition, Scale, Rotation, Alpha }

/// <summary>Advances every tween once per frame, after the routines.</summary>
public sealed class TweenManager
{
    // As with routine waits: seven frames of 0.01 s must finish a 0.07 s tween despite the
    // rounding of the frame durations, not an eighth.
    private const double Epsilon = 1e-5;

    // Ended states kept for the next tweens; more than this many at once are left to the collector.
    private const int SpareLimit = 256;

    private readonly List<TweenState> running = [];
    private readonly Stack<TweenState> spare = new();

    public int Count => running.Count;

    /// <summary>A state for a new tween: one that has ended, or a new one.</summary>
    internal TweenState Take() => spare.Count > 0 ? spare.Pop() : new TweenState();

    internal TweenHandle Add(TweenState t)
    {
        t.IsRunning = true;
        running.Add(t);
        return new TweenHandle(t);
    }

    public void StopAll(EngineObject target)
    {
        foreach (var t in running)
            if (ReferenceEquals(t.Target, target)) t.IsRunning = false;
    }

    internal void Advance()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = running[i];
            if (!t.IsRunning) continue;
            if (t.Target is not null && (t.Target.IsDestroyed || t.Target.DestroyPending))
            {
                t.IsRunning = false;
                continue;
            }
            double dt = t.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (t.Delay > 0d)
            {
                t.Delay -= dt;
                if (t.Delay > Epsilon) continue;
                dt = Math.Max(0d, -t.Delay);
                t.Delay = 0d;
            }
            t.Elapsed += dt;
            var p = t.Duration <= 0f || t.Elapsed + Epsilon >= t.Duration ? 1f : (float)(t.Elapsed / t.Duration);
            var value = t.From + (t.To - t.From) * TweenState.Evaluate(t.EaseKind, p);
            try
            {
                t.Set(value);
                t.UpdateAction?.Invoke(value);
                if (p >= 1f)
                {
                    if (t.Loops != 0)
                    {
                        if (t.Loops > 0) t.Loops--;
                        t.Elapsed = 0d;
                        continue;
                    }
                    t.IsRunning = false;
                    t.CompleteAction?.Invoke();
                }
            }
            catch (Exception e)
            {
                t.IsRunning = false;
                Log.Error($"tween failed: {e}");
            }
        }
        Compact();
    }

    // Ended tweens leave the list; their states are retired (every handle to them goes stale)
    // only here, after every update and completion action of the frame has run.
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsRunning)
            {
                running[kept++] = t;
                continue;
            }
            t.Retire();
            if (spare.Count < SpareLimit) spare.Push(t);
        }
        running.RemoveRange(kept, running.Count - kept);
    }
}

/// <summary>The tween factories the game uses: a value, a position, a scale or an alpha over time.</summary>
public static class Tween
{
    public static TweenHandle Value(float from, float to, float duration, Action<float> onUpdate, EngineObject? owner = null)
    {
        var t = Runtime.Tweens.Take();
        t.From = from;
        t.To = to;
        t.Duration = duration;
        t.Apply = onUpdate;
        t.Target = owner;
        return Runtime.Tweens.Add(t);
    }

    public static TweenHandle Move(Transform transform, Vector3 to, float duration) =>
        Vector(transform, TweenChannel.Position, transform.Position, to, duration);

    public static TweenHandle MoveLocal(Transform transform, Vector3 to, float duration) =>
        Vector(transform, TweenChannel.LocalPosition, transform.LocalPosition, to, duration);

    public static TweenHandle Scale(Transform transform, Vector3 to, float duration) =>
        Vector(transform, TweenChannel.Scale, transform.LocalScale, to, duration);

    // The start is read when the tween is made, not on its first frame, so a delayed tween
    // still starts from where the transform was when it was asked for.
    private static TweenHandle Vector(Transform transform, TweenChannel channel, Vector3 from, Vector3 to, float duration)
    {
        var t = Runtime.Tweens.Take();
        t.From = 0;
        t.To = 1;
        t.Duration = duration;
        t.Target = transform.GameObject;
        t.Channel = channel;
        t.Transform = transform;
        t.FromVector = from;
        t.ToVector = to;
        return Runtime.Tweens.Add(t);
    }

    public static TweenHandle Rotate(Transform transform, float toDegrees, float duration)
    {
        var t = Runtime.Tweens.Take();
        t.From = transform.LocalRotation;
        t.To = toDegrees;
        t.Duration = duration;
        t.Target = transform.GameObject;
        t.Channel = TweenChannel.Rotation;
        t.Transform = transform;
        return Runtime.Tweens.Add(t);
    }

    public static TweenHandle Alpha<T>(T target, float to, float duration) where T : Component, IHasAlpha
    {
        var t = Runtime.Tweens.Take();
        t.From = target.Alpha;
        t.To = to;
        t.Duration = duration;
        t.Target = target;
        t.Channel = TweenChannel.Alpha;
        t.Faded = target;
        return Runtime.Tweens.Add(t);
    }

    public static void StopAll(EngineObject target) => Runtime.Tweens.StopAll(target);
}
