using System.Numerics;
using Tavimo.Engine.Rendering;

namespace Tavimo.Desktop;

/// <summary>The keys the window reports; every other key is ignored.</summary>
internal enum WindowKey { Escape, F11, Enter, Digit1, Digit2, Digit3, Tab, Up, Down, Left, Right, W, A, S, D, Space, BackTab, F1, F10, O, Question }

internal enum WindowEventKind { MouseDown, MouseUp, MouseMove, Key }

/// <summary>
/// One input event as the window saw it. Positions are window pixels with the origin at the
/// top-left, as the window system gives them; <see cref="Alt"/> tells whether an Alt key was held.
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, Vector2 Position, WindowKey Key = default, bool Alt = false)
{
    public static WindowEvent Down(float x, float y) => new(WindowEventKind.MouseDown, new Vector2(x, y));
    public static WindowEvent Up(float x, float y) => new(WindowEventKind.MouseUp, new Vector2(x, y));
    public static WindowEvent Move(float x, float y) => new(WindowEventKind.MouseMove, new Vector2(x, y));
    public static WindowEvent Pressed(WindowKey key, bool alt = false) => new(WindowEventKind.Key, default, key, alt);
}

/// <summary>
/// What the frame loop needs from a window, so its decisions (step or not, draw or not, pause,
/// quit, fullscreen) can be run against a scripted window as well as the real one.
/// </summary>
internal interface IWindowBackend
{
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }

    bool IsMinimized { get; }

    /// <summary>Whether the window has the keyboard focus; losing it is not going to the background.</summary>
    bool IsFocused { get; }

    /// <summary>The player asked to close the window (its close button, the window manager); stays true once seen.</summary>
    bool CloseRequested { get; }

    int Width { get; }
    int Height { get; }

    /// <summary>True while the window covers the screen (borderless full screen).</summary>
    bool IsFullscreen { get; }

    /// <summary>The window's size and position on the desktop.</summary>
    WindowPlacement Placement { get; }

    void ToggleFullscreen();

    /// <summary>What the first game pad holds now (none without a pad).</summary>
    Tavimo.Engine.Input.PadButtons Pad => Tavimo.Engine.Input.PadButtons.None;

    /// <summary>The first game pad's left stick, x right and y down, -1 to 1.</summary>
    Vector2 Stick => default;

    /// <summary>Moves the input gathered since the last call into <paramref name="into"/>, oldest first.</summary>
    void TakeInput(List<WindowEvent> into);

    /// <summary>Draws the frame's list; the picture is not shown until <see cref="Show"/>.</summary>
    void Draw(DrawList frame);

    /// <summary>Shows the drawn frame, waits for the next one as the frame pacing says, and gathers input.</summary>
    void Show();

    /// <summary>Gathers window events for about <paramref name="timeout"/> without drawing (the loop while minimised).</summary>
    void WaitEvents(TimeSpan timeout);
}
