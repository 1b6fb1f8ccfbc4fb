using System.Collections;
using Tavimo.Engine.Core;

namespace Tavimo.Engine.Routines;

/// <summary>The handle of a running routine. Yielding it waits until the routine ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    // The routine's own steps, and the routines it yielded into, innermost on top. Most routines
    // never nest, so the stack is only made for the second level.
    private IEnumerator? outermost;
    private Stack<IEnumerator>? nested;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal long ResumeFrame;
    internal object? WaitObject;

    internal Coroutine(Component? owner) => Owner = owner;

    public Component? Owner { get; private set; }

    /// <summary>Started without a handle: nobody but the scheduler holds it, so it is reused once it has ended.</summary>
    internal bool Detached { get; private set; }

    public bool IsRunning { get; internal set; }

    internal bool HasSteps => outermost is not null;

    internal IEnumerator Innermost => nested is { Count: > 0 } n ? n.Peek() : outermost!;

    internal void Push(IEnumerator steps)
    {
        if (outermost is null) outermost = steps;
        else (nested ??= new()).Push(steps);
    }

    internal void Pop()
    {
        if (nested is { Count: > 0 } n) n.Pop();
        else outermost = null;
    }

    /// <summary>Readies a spare detached routine for <paramref name="owner"/>.</summary>
    internal void Reuse(Component? owner)
    {
        Owner = owner;
        Detached = true;
        Wait = WaitKind.NextFrame;
        WaitUntilTime = 0d;
        ResumeFrame = 0;
    }

    /// <summary>An ended detached routine lets go of everything it referred to.</summary>
    internal void Release()
    {
        Stop();
        Owner = null;
    }

    /// <summary>Stops the routine; it never resumes again.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        outermost = null;
        nested?.Clear();
        WaitObject = null;
    }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Condition, ConditionWhile, Custom, Routine }
