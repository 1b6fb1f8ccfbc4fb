using System.Numerics;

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
    public static int SleepTimeout { get; set; } = Tavimo.Engine.Input.SleepTimeout.SystemSetting;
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
    private enum Kind { Down, Up, Move, Cancel }

    private readonly record struct PointerEvent(Kind Kind, Vector2 Position);

    private static readonly Queue<PointerEvent> Events = new();
    private static bool down;
    private static bool wasDown;
    private static bool canceled;
    private static Vector2 position;
    private static Vector2 lastPosition;
    private static bool backQueued;

    public static bool HasTouch { get; private set; }
    public static Touch Current { get; private set; }
    public static Vector2 PointerPosition => position;
    public static bool BackKeyDown { get; private set; }

    /// <summary>True during the frame the touch began.</summary>
    public static bool PressedThisFrame { get; private set; }

    /// <summary>True during the frame the touch ended or was cancelled.</summary>
    public static bool ReleasedThisFrame { get; private set; }

    public static void QueuePress(Vector2 screen) => Events.Enqueue(new(Kind.Down, screen));
    public static void QueueRelease(Vector2 screen) => Events.Enqueue(new(Kind.Up, screen));
    public static void QueueMove(Vector2 screen) => Events.Enqueue(new(Kind.Move, screen));
    public static void QueueCancel() => Events.Enqueue(new(Kind.Cancel, position));
    public static void QueueBack() => backQueued = true;

    internal static void BeginFrame()
    {
        wasDown = down && !canceled;
        canceled = false;
        lastPosition = position;
        // Moves up to the first press or release are applied; the frame ends its reading at that
        // press or release, so a press is seen (and routed) where it went down, and the moves
        // queued after it show as Moved in the next frame.
        while (Events.Count > 0)
        {
            var e = Events.Dequeue();
            position = e.Position;
            var transition = true;
            switch (e.Kind)
            {
                case Kind.Down: down = true; break;
                case Kind.Up: down = false; break;
                case Kind.Cancel: down = false; canceled = true; break;
                default: transition = false; break;
            }
            if (transition) break;
        }
        BackKeyDown = backQueued;
        backQueued = false;

        PressedThisFrame = down && !wasDown;
        ReleasedThisFrame = !down && wasDown;
        HasTouch = down || ReleasedThisFrame;
        if (!HasTouch) return;
        TouchPhase phase;
        if (PressedThisFrame) phase = TouchPhase.Began;
        else if (ReleasedThisFrame) phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        else phase = position != lastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
        Current = new Touch(0, phase, position, PressedThisFrame ? Vector2.Zero : position - lastPosition);
        Physics.PointerRouter.Dispatch();
    }

    internal static void Reset()
    {
        Events.Clear();
        down = wasDown = canceled = backQueued = false;
        position = lastPosition = Vector2.Zero;
        HasTouch = false;
        BackKeyDown = false;
        PressedThisFrame = ReleasedThisFrame = false;
    }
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
