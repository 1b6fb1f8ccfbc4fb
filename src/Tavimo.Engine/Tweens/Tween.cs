using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InCubic, OutBack, InBack, OutSine, InOutSine }

/// <summary>
/// One running interpolation. Made by the factory methods of <see cref="Tween"/>; runs on game
/// time unless <see cref="SetUnscaled"/> is called; stops by itself when its target object is
/// destroyed.
/// </summary>
public sealed class TweenHandle
{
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

    public bool IsRunning { get; internal set; }

    public TweenHandle SetEase(Ease ease) { EaseKind = ease; return this; }
    public TweenHandle SetDelay(float seconds) { Delay = seconds; return this; }
    public TweenHandle SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public TweenHandle OnUpdate(Action<float> action) { UpdateAction = action; return this; }
    public TweenHandle OnComplete(Action action) { CompleteAction = action; return this; }

    /// <summary>Repeats the tween; -1 repeats for ever (spinners, pulses).</summary>
    public TweenHandle SetLoops(int loops) { Loops = loops; return this; }

    /// <summary>Stops without running the completion action.</summary>
    public void Stop() => IsRunning = false;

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

    private readonly List<TweenHandle> running = [];

    public int Count => running.Count;

    internal TweenHandle Add(TweenHandle t)
    {
        t.IsRunning = true;
        running.Add(t);
        return t;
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
            var value = t.From + (t.To - t.From) * TweenHandle.Evaluate(t.EaseKind, p);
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
        running.RemoveAll(static t => !t.IsRunning);
    }
}

/// <summary>The tween factories the game uses: a value, a position, a scale or an alpha over time.</summary>
public static class Tween
{
    public static TweenHandle Value(float from, float to, float duration, Action<float> onUpdate, EngineObject? owner = null) =>
        Runtime.Tweens.Add(new TweenHandle { From = from, To = to, Duration = duration, Apply = onUpdate, Target = owner });

    public static TweenHandle Move(Transform transform, Vector3 to, float duration) =>
        Vector(transform, TweenChannel.Position, transform.Position, to, duration);

    public static TweenHandle MoveLocal(Transform transform, Vector3 to, float duration) =>
        Vector(transform, TweenChannel.LocalPosition, transform.LocalPosition, to, duration);

    public static TweenHandle Scale(Transform transform, Vector3 to, float duration) =>
        Vector(transform, TweenChannel.Scale, transform.LocalScale, to, duration);

    // The start is read when the tween is made, not on its first frame, so a delayed tween
    // still starts from where the transform was when it was asked for.
    private static TweenHandle Vector(Transform transform, TweenChannel channel, Vector3 from, Vector3 to, float duration) =>
        Runtime.Tweens.Add(new TweenHandle
        {
            From = 0, To = 1, Duration = duration, Target = transform.GameObject,
            Channel = channel, Transform = transform, FromVector = from, ToVector = to,
        });

    public static TweenHandle Rotate(Transform transform, float toDegrees, float duration) =>
        Runtime.Tweens.Add(new TweenHandle
        {
            From = transform.LocalRotation, To = toDegrees, Duration = duration, Target = transform.GameObject,
            Channel = TweenChannel.Rotation, Transform = transform,
        });

    public static TweenHandle Alpha<T>(T target, float to, float duration) where T : Component, IHasAlpha =>
        Runtime.Tweens.Add(new TweenHandle
        {
            From = target.Alpha, To = to, Duration = duration, Target = target,
            Channel = TweenChannel.Alpha, Faded = target,
        });

    public static void StopAll(EngineObject target) => Runtime.Tweens.StopAll(target);
}
