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

    public Component? Owner { get; }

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
