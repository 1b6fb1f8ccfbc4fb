using System.Numerics;
using Tavimo.Engine.Core;

namespace Tavimo.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>Screen size in pixels, set by the host. Screen coordinates have their origin at the bottom-left.</summary>
public static class Screen
{
    public static int Width { get; set; } = 720;
    public static int Height { get; set; } = 1280;

    /// <summary>
    /// Whether the display may dim and sleep while the app runs: <see cref="Tavimo.Engine.Input.SleepTimeout.NeverSleep"/>
    /// keeps it awake, <see cref="Tavimo.Engine.Input.SleepTimeout.SystemSetting"/> leaves it to the system. A host
    /// that can hold the display awake reads it.
    /// </summary>
    public static int SleepTimeout
    {
        get => Runtime.State.SleepTimeout;
        set => Runtime.State.SleepTimeout = value;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The first touch, from whatever the host feeds in (the mouse on a desktop, scripted points in
/// tests). The host queues pointer events; each frame applies at most one press or release, so
/// a tap shorter than a frame still shows a Began frame and an Ended frame, and a frame's reading
/// stops at its press or release.
/// </summary>
public static class Touches
{
    internal enum Kind { Down, Up, Move, Cancel }

    internal readonly record struct PointerEvent(Kind Kind, Vector2 Position);

    private static TouchState S => Runtime.State.Touches;

    public static bool HasTouch => S.HasTouch;
    public static Touch Current => S.Current;
    public static Vector2 PointerPosition => S.Position;
    public static bool BackKeyDown => S.BackKeyDown;

    /// <summary>True during the frame the touch began.</summary>
    public static bool PressedThisFrame => S.PressedThisFrame;

    /// <summary>True during the frame the touch ended or was cancelled.</summary>
    public static bool ReleasedThisFrame => S.ReleasedThisFrame;

    public static void QueuePress(Vector2 screen) => S.Events.Enqueue(new(Kind.Down, screen));
    public static void QueueRelease(Vector2 screen) => S.Events.Enqueue(new(Kind.Up, screen));
    public static void QueueMove(Vector2 screen) => S.Events.Enqueue(new(Kind.Move, screen));
    public static void QueueCancel() => S.Events.Enqueue(new(Kind.Cancel, S.Position));
    public static void QueueBack() => S.BackQueued = true;

    internal static void BeginFrame()
    {
        var s = S;
        s.WasDown = s.Down && !s.Canceled;
        s.Canceled = false;
        s.LastPosition = s.Position;
        // Moves up to the first press or release are applied; the frame ends its reading at that
        // press or release, so a press is seen (and routed) where it went down, and the moves
        // queued after it show as Moved in the next frame.
        while (s.Events.Count > 0)
        {
            var e = s.Events.Dequeue();
            s.Position = e.Position;
            var transition = true;
            switch (e.Kind)
            {
                case Kind.Down: s.Down = true; break;
                case Kind.Up: s.Down = false; break;
                case Kind.Cancel: s.Down = false; s.Canceled = true; break;
                default: transition = false; break;
            }
            if (transition) break;
        }
        s.BackKeyDown = s.BackQueued;
        s.BackQueued = false;

        s.PressedThisFrame = s.Down && !s.WasDown;
        s.ReleasedThisFrame = !s.Down && s.WasDown;
        s.HasTouch = s.Down || s.ReleasedThisFrame;
        if (!s.HasTouch) return;
        TouchPhase phase;
        if (s.PressedThisFrame) phase = TouchPhase.Began;
        else if (s.ReleasedThisFrame) phase = s.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        else phase = s.Position != s.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
        s.Current = new Touch(0, phase, s.Position, s.PressedThisFrame ? Vector2.Zero : s.Position - s.LastPosition);
        Physics.PointerRouter.Dispatch();
    }
}

/// <summary>The first touch's reading and the events queued for the next frames.</summary>
internal sealed class TouchState
{
    public readonly Queue<Touches.PointerEvent> Events = new();
    public bool Down;
    public bool WasDown;
    public bool Canceled;
    public Vector2 Position;
    public Vector2 LastPosition;
    public bool BackQueued;
    public bool HasTouch;
    public Touch Current;
    public bool BackKeyDown;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;
}

public enum KeyCode { Escape }

/// <summary>The game's view of input: the first touch, the mouse as that touch, and the back key.</summary>
public static class Input
{
    public static int TouchCount => Touches.HasTouch ? 1 : 0;

    public static Touch GetTouch(int index) =>
        index == 0 && Touches.HasTouch ? Touches.Current : throw new ArgumentOutOfRangeException(nameof(index));

    public static Vector3 MousePosition => new(Touches.PointerPosition, 0f);

    public static bool GetMouseButton(int button) => button == 0 && Touches.HasTouch && !Touches.ReleasedThisFrame;

    public static bool GetMouseButtonDown(int button) => button == 0 && Touches.PressedThisFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && Touches.ReleasedThisFrame;

    public static bool GetKeyDown(KeyCode key) => key == KeyCode.Escape && Touches.BackKeyDown;
}
