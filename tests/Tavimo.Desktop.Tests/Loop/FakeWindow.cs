using Tavimo.Engine.Rendering;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// A scripted window: a frame shown takes <see cref="FrameSeconds"/> of its clock, a wait for
/// events takes its whole timeout, and <see cref="Script"/> runs after each of them to minimise,
/// restore, close, queue input and so on, as a player and a window manager would.
/// </summary>
internal sealed class FakeWindow : IWindowBackend
{
    public double Now { get; set; }
    public bool IsMinimized { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool CloseRequested { get; set; }
    public int Width { get; set; } = 450;
    public int Height { get; set; } = 800;
    public bool IsFullscreen { get; set; }
    public WindowPlacement Placement { get; set; } = new(450, 800, 30, 40);

    public double FrameSeconds { get; set; } = 1.0 / 60.0;
    public List<WindowEvent> Input { get; } = [];

    /// <summary>Run after every shown frame and every wait, with this window.</summary>
    public Action<FakeWindow>? Script { get; set; }

    public int Shows { get; private set; }
    public int Draws { get; private set; }
    public int DrawsWhileMinimised { get; private set; }
    public int Toggles { get; private set; }
    public List<TimeSpan> Waits { get; } = [];

    /// <summary>When set, the next draw throws it (a renderer failing mid-game).</summary>
    public Exception? FailNextDraw { get; set; }

    public void ToggleFullscreen()
    {
        Toggles++;
        IsFullscreen = !IsFullscreen;
    }

    public void TakeInput(List<WindowEvent> into)
    {
        into.AddRange(Input);
        Input.Clear();
    }

    public void Draw(DrawList frame)
    {
        if (FailNextDraw is { } e) throw e;
        Draws++;
        if (IsMinimized) DrawsWhileMinimised++;
    }

    public void Show()
    {
        Shows++;
        Now += FrameSeconds;
        Script?.Invoke(this);
    }

    public void WaitEvents(TimeSpan timeout)
    {
        Waits.Add(timeout);
        Now += timeout.TotalSeconds;
        Script?.Invoke(this);
    }
}
