using System.Numerics;
using Tavimo.Engine.Core;

namespace Tavimo.Engine.Input;

/// <summary>The pad's buttons the game reads; the host maps its own pad's layout onto these.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    /// <summary>The bottom face button: confirm.</summary>
    A = 16,
    /// <summary>The right face button: back.</summary>
    B = 32,
    Start = 64,
}

/// <summary>
/// A game pad, as the keys it stands for: the D-pad or the left stick are the arrow keys (held,
/// they repeat as a held key does), A is Enter, B and Start are Escape. So the pad moves the same
/// focus and reaches the same game code as the keyboard, and a test that feeds
/// <see cref="Feed"/> drives exactly what a real pad drives. The host reports the pad's whole state
/// once a frame, before the frame's input is read.
/// </summary>
public static class Gamepad
{
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>Seconds a direction is held before it repeats, then seconds between repeats.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    private static PadState S => Runtime.State.Pad;

    /// <summary>True once any pad input has arrived in this run.</summary>
    public static bool Seen => S.Seen;

    /// <summary>What the pad holds now: its buttons, and the left stick (x right, y down, -1 to 1).</summary>
    public static void Feed(PadButtons held, Vector2 stick = default)
    {
        var s = S;
        if (stick.X >= StickThreshold) held |= PadButtons.Right;
        else if (stick.X <= -StickThreshold) held |= PadButtons.Left;
        if (stick.Y >= StickThreshold) held |= PadButtons.Down;
        else if (stick.Y <= -StickThreshold) held |= PadButtons.Up;
        s.Held = held;
    }

    internal static void BeginFrame()
    {
        var s = S;
        var held = s.Held;
        var pressed = held & ~s.WasHeld;
        s.WasHeld = held;
        if (held != PadButtons.None) s.Seen = true;
        if ((pressed & PadButtons.A) != 0) Keyboard.QueueKey(KeyCode.Return);
        if ((pressed & (PadButtons.B | PadButtons.Start)) != 0) Keyboard.QueueKey(KeyCode.Escape);

        // One direction at a time: the newest wins, and holding it repeats.
        var direction = Direction(pressed);
        if (direction != PadButtons.None)
        {
            s.Repeating = direction;
            s.RepeatIn = RepeatDelay;
            Keyboard.QueueKey(KeyOf(direction));
            return;
        }
        if (s.Repeating == PadButtons.None) return;
        if ((held & s.Repeating) == 0)
        {
            s.Repeating = Direction(held);
            s.RepeatIn = RepeatDelay;
            return;
        }
        s.RepeatIn -= Timing.Time.UnscaledDeltaTime;
        if (s.RepeatIn > 0f) return;
        s.RepeatIn += RepeatInterval;
        Keyboard.QueueKey(KeyOf(s.Repeating));
    }

    private static PadButtons Direction(PadButtons b) =>
        (b & PadButtons.Up) != 0 ? PadButtons.Up
        : (b & PadButtons.Down) != 0 ? PadButtons.Down
        : (b & PadButtons.Left) != 0 ? PadButtons.Left
        : (b & PadButtons.Right) != 0 ? PadButtons.Right
        : PadButtons.None;

    private static KeyCode KeyOf(PadButtons direction) => direction switch
    {
        PadButtons.Up => KeyCode.UpArrow,
        PadButtons.Down => KeyCode.DownArrow,
        PadButtons.Left => KeyCode.LeftArrow,
        _ => KeyCode.RightArrow,
    };
}

/// <summary>The pad's reading: what it held last frame and the direction that repeats.</summary>
internal sealed class PadState
{
    public PadButtons Held;
    public PadButtons WasHeld;
    public PadButtons Repeating;
    public float RepeatIn;
    public bool Seen;
}
