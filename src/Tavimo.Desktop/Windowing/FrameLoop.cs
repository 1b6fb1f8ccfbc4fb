using System.Numerics;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;

namespace Tavimo.Desktop;

/// <summary>
/// The desktop frame loop: one engine frame per window frame while the window is shown; a
/// minimised window is the app in the background (paused, neither stepped nor drawn, waiting for
/// events), closing the window or a quit request from the game is the app quitting. Written
/// against <see cref="IWindowBackend"/> so the same decisions run in tests with a scripted window.
/// </summary>
internal sealed class FrameLoop(IWindowBackend window, float? fixedStep = null, int? frameLimit = null, string? screenshot = null)
{
    /// <summary>How long one wait for events lasts while minimised; a quit request is noticed within it.</summary>
    public static readonly TimeSpan BackgroundWait = TimeSpan.FromMilliseconds(50);

    private readonly DrawList drawList = new();
    private readonly List<WindowEvent> input = [];
    private volatile bool stopRequested;

    /// <summary>Told when the app goes to the background (true) and comes back (false), after the game has heard it.</summary>
    public Action<bool>? BackgroundChanged { get; init; }

    /// <summary>Called after each shown frame (the audio output's per-frame upkeep).</summary>
    public Action? FrameShown { get; init; }

    public long Frames { get; private set; }
    public bool InBackground { get; private set; }

    /// <summary>The last size and position the window had while not full screen: the one to remember.</summary>
    public WindowPlacement Windowed { get; private set; } = WindowPlacement.Default;

    /// <summary>Ends the loop after the current frame; safe from any thread (Ctrl+C arrives on another).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Runs until the window closes, the game asks to quit, <see cref="RequestStop"/> or the frame limit; then the app quits.</summary>
    public void Run()
    {
        Action onQuit = RequestStop;
        Runtime.QuitRequested += onQuit;
        // The window's pointer is a mouse (or a touchpad): the game holds pieces just above it.
        Touches.Kind = PointerType.Mouse;
        if (!window.IsFullscreen) Windowed = window.Placement;
        var last = window.Now;
        try
        {
            while (!stopRequested && !window.CloseRequested)
            {
                if (window.IsMinimized)
                {
                    if (!InBackground) SetBackground(true);
                    // Nothing is stepped or drawn; the loop only waits for the window to come back.
                    window.WaitEvents(BackgroundWait);
                    continue;
                }
                if (InBackground) SetBackground(false);

                Screen.Width = Math.Max(1, window.Width);
                Screen.Height = Math.Max(1, window.Height);
                ApplyInput();
                if (!window.IsFullscreen) Windowed = window.Placement;

                var now = window.Now;
                // After a stall or a restore the whole gap is passed on: the engine clamps it
                // (Time.ClampDelta), except in fixed-step runs, which never see the clock.
                var dt = fixedStep ?? (float)(now - last);
                last = now;

                Frames++;
                var lastFrame = frameLimit is int n && Frames >= n;
                if (lastFrame && screenshot is { } shot) Application.ScreenCapture?.Capture(Path.GetFullPath(shot));

                Runtime.BeginFrame(dt);
                FrameBuilder.Build(drawList);
                window.Draw(drawList);
                Runtime.EndFrame();
                window.Show();
                FrameShown?.Invoke();
                if (Frames == 1) Log.Info("first frame shown");

                if (lastFrame)
                {
                    Log.Info($"stopping after {Frames} frames");
                    break;
                }
            }
        }
        finally
        {
            Runtime.QuitRequested -= onQuit;
            // Also when a frame failed: the game saves in its quit handler.
            Runtime.NotifyQuit();
        }
    }

    private void SetBackground(bool background)
    {
        InBackground = background;
        Log.Info(background
            ? $"window minimised: the app goes to the background after frame {Frames}"
            : $"window restored: the app comes back at frame {Frames}");
        Runtime.NotifyPause(background);
        BackgroundChanged?.Invoke(background);
    }

    private (PadButtons, System.Numerics.Vector2) lastPad;

    private void ApplyInput()
    {
        window.TakeInput(input);
        // The pad is read as it stands; the engine turns it into the keys it stands for. Only a
        // change is passed on, so a play script's pad is not undone by the window's lack of one.
        var pad = (window.Pad, window.Stick);
        if (pad != lastPad) Gamepad.Feed(pad.Item1, pad.Item2);
        lastPad = pad;
        foreach (var e in input)
        {
            switch (e.Kind)
            {
                case WindowEventKind.Key when e.Key == WindowKey.F11 || (e.Key == WindowKey.Enter && e.Alt):
                    // The window's own key: the game never sees it.
                    window.ToggleFullscreen();
                    break;
                case WindowEventKind.Key:
                    // The window only reports the key; what it means is the game's business.
                    if (GameKey(e.Key) is { } key) Keyboard.QueueKey(key);
                    break;
                // Every press and release is queued, also both of one frame: the engine applies
                // one of them per frame, so a short click still has its Began and Ended frames.
                case WindowEventKind.MouseDown:
                    Touches.QueuePress(ToScreen(e.Position));
                    break;
                case WindowEventKind.MouseUp:
                    Touches.QueueRelease(ToScreen(e.Position));
                    break;
                case WindowEventKind.MouseMove:
                    Touches.QueueMove(ToScreen(e.Position));
                    break;
            }
        }
        input.Clear();
    }

    /// <summary>The engine's key for a window key; none for the window's own keys.</summary>
    internal static KeyCode? GameKey(WindowKey key) => key switch
    {
        WindowKey.Escape => KeyCode.Escape,
        WindowKey.Enter => KeyCode.Return,
        WindowKey.Digit1 => KeyCode.Alpha1,
        WindowKey.Digit2 => KeyCode.Alpha2,
        WindowKey.Digit3 => KeyCode.Alpha3,
        WindowKey.Tab => KeyCode.Tab,
        WindowKey.Up => KeyCode.UpArrow,
        WindowKey.Down => KeyCode.DownArrow,
        WindowKey.Left => KeyCode.LeftArrow,
        WindowKey.Right => KeyCode.RightArrow,
        WindowKey.W => KeyCode.W,
        WindowKey.A => KeyCode.A,
        WindowKey.S => KeyCode.S,
        WindowKey.D => KeyCode.D,
        WindowKey.Space => KeyCode.Space,
        WindowKey.BackTab => KeyCode.BackTab,
        WindowKey.F1 => KeyCode.F1,
        WindowKey.F10 => KeyCode.F10,
        WindowKey.O => KeyCode.O,
        WindowKey.Question => KeyCode.Question,
        _ => null,
    };

    // Window pixels have their origin at the top-left, engine screen points at the bottom-left.
    private static Vector2 ToScreen(Vector2 window) => new(window.X, Screen.Height - window.Y);
}
