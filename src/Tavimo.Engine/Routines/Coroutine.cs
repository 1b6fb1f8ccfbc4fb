using System.Collections;
using Tavimo.Engine.Core;

namespace Tavimo.Engine.Routines;

/// <summary>The handle of a running routine. Yielding it waits until the routine ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal long ResumeFrame;
    internal object? WaitObject;

    internal Coroutine(Component? owner) => Owner = owner;

    public Component? Owner { get; }

    public bool IsRunning { get; internal set; }

    /// <summary>Stops the routine; it never resumes again.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        WaitObject = null;
    }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Condition, ConditionWhile, Custom, Routine }
