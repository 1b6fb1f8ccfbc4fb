using System.Numerics;
using Tavimo.Engine.Core;

namespace Tavimo.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>What the host's pointer is: a finger on a touch screen, or a mouse (or touchpad) on a desktop.</summary>
public enum PointerType { Touch, Mouse }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, PointerType Type = PointerType.Touch);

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
    internal enum EventKind { Down, Up, Move, Cancel }

    internal readonly record struct PointerEvent(EventKind Kind, Vector2 Position);

    private static TouchState S => Runtime.State.Touches;

    public static bool HasTouch => S.HasTouch;
    public static Touch Current => S.Current;
    public static Vector2 PointerPosition => S.Position;
    public static bool BackKeyDown => Keyboard.GetKeyDown(KeyCode.Escape);

    /// <summary>What the host feeds in as the pointer; a desktop window sets <see cref="PointerType.Mouse"/>.</summary>
    public static PointerType Kind
    {
        get => S.Kind;
        set => S.Kind = value;
    }

    /// <summary>True during the frame the touch began.</summary>
    public static bool PressedThisFrame => S.PressedThisFrame;

    /// <summary>True during the frame the touch ended or was cancelled.</summary>
    public static bool ReleasedThisFrame => S.ReleasedThisFrame;

    public static void QueuePress(Vector2 screen) => S.Events.Enqueue(new(EventKind.Down, screen));
    public static void QueueRelease(Vector2 screen) => S.Events.Enqueue(new(EventKind.Up, screen));
    public static void QueueMove(Vector2 screen) => S.Events.Enqueue(new(EventKind.Move, screen));
    public static void QueueCancel() => S.Events.Enqueue(new(EventKind.Cancel, S.Position));
    public static void QueueBack() => Keyboard.QueueKey(KeyCode.Escape);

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
                case EventKind.Down: s.Down = true; break;
                case EventKind.Up: s.Down = false; break;
                case EventKind.Cancel: s.Down = false; s.Canceled = true; break;
                default: transition = false; break;
            }
            if (transition) break;
        }
        Keyboard.BeginFrame();

        s.PressedThisFrame = s.Down && !s.WasDown;
        s.ReleasedThisFrame = !s.Down && s.WasDown;
        // A press hides the keys' focus frame until a key moves or presses it again.
        if (s.PressedThisFrame) UI.Focus.PointerUsed();
        s.HasTouch = s.Down || s.ReleasedThisFrame;
        if (!s.HasTouch) return;
        TouchPhase phase;
        if (s.PressedThisFrame) phase = TouchPhase.Began;
        else if (s.ReleasedThisFrame) phase = s.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        else phase = s.Position != s.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
        s.Current = new Touch(0, phase, s.Position, s.PressedThisFrame ? Vector2.Zero : s.Position - s.LastPosition, s.Kind);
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
    public bool HasTouch;
    public Touch Current;
    public PointerType Kind = PointerType.Touch;
    public readonly Queue<KeyCode> KeyQueue = new();
    public readonly HashSet<KeyCode> KeysDown = [];
    public readonly List<KeyCode> KeysLater = [];
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;
    public bool AnyKey;
}

/// <summary>The keys the game can read; the host maps its own key codes onto these.</summary>
/// <remarks><see cref="BackTab"/> is Shift+Tab; <see cref="Question"/> is the key that types "?".</remarks>
public enum KeyCode { Escape, Alpha1, Alpha2, Alpha3, Tab, UpArrow, DownArrow, LeftArrow, RightArrow, W, A, S, D, Return, Space, BackTab, F1, F10, O, Question }

/// <summary>
/// Key presses from the host (the window's key queue, scripted keys in tests). Every queued key
/// is down for exactly one frame; a key queued twice before one frame is down again in the next
/// one, so a quick double press or the window's key repeat moves twice.
/// </summary>
public static class Keyboard
{
    private static TouchState S => Runtime.State.Touches;

    public static void QueueKey(KeyCode key) => S.KeyQueue.Enqueue(key);

    public static bool GetKeyDown(KeyCode key) => S.KeysDown.Contains(key);

    /// <summary>Marks a key of this frame as acted on: later readers in the frame no longer see it down.</summary>
    public static void Use(KeyCode key) => S.KeysDown.Remove(key);

    internal static void BeginFrame()
    {
        var s = S;
        Gamepad.BeginFrame();
        s.KeysDown.Clear();
        s.KeysLater.Clear();
        while (s.KeyQueue.Count > 0)
        {
            var key = s.KeyQueue.Dequeue();
            if (!s.KeysDown.Add(key)) s.KeysLater.Add(key);
        }
        foreach (var key in s.KeysLater) s.KeyQueue.Enqueue(key);
        s.AnyKey = s.KeysDown.Count > 0;
    }

    /// <summary>True during a frame in which any key went down, used or not.</summary>
    public static bool AnyKeyThisFrame => S.AnyKey;
}

/// <summary>The game's view of input: the first touch, the mouse as that touch, and the keys.</summary>
public static class Input
{
    public static int TouchCount => Touches.HasTouch ? 1 : 0;

    public static Touch GetTouch(int index) =>
        index == 0 && Touches.HasTouch ? Touches.Current : throw new ArgumentOutOfRangeException(nameof(index));

    public static Vector3 MousePosition => new(Touches.PointerPosition, 0f);

    public static bool GetMouseButton(int button) => button == 0 && Touches.HasTouch && !Touches.ReleasedThisFrame;

    public static bool GetMouseButtonDown(int button) => button == 0 && Touches.PressedThisFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && Touches.ReleasedThisFrame;

    public static bool GetKeyDown(KeyCode key) => Keyboard.GetKeyDown(key);
}
