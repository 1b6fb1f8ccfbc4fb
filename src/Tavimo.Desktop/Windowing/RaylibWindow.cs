using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavimo.Desktop.Art;
using Tavimo.Desktop.Os;
using Tavimo.Desktop.Rendering;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;

namespace Tavimo.Desktop;

/// <summary>
/// The real window: raylib's window, its input read after every event poll, the draw list drawn
/// with the GPU. Raylib keeps only the latest state of each mouse button per poll, so the press
/// and the release are taken from its pressed/released flags right after each poll and kept in
/// order; keys come from its queue of pressed keys, which keeps a tap shorter than a frame.
/// </summary>
internal sealed partial class RaylibWindow : IWindowBackend, IDisposable
{
    private const string Title = "Tavimo";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<WindowEvent> pending = [];
    private readonly RaylibScreenCapture capture;
    private readonly FrameTimeOverlay overlay = new();
    private readonly double frameSeconds;
    private double lastShown;
    private double lastDrawn = double.NegativeInfinity;
    private int lastCommands;
    private DrawList? frame;
    private bool drawn;
    private int kept;
    private WindowPlacement? placement;
    private bool closeRequested;
    private bool altHeld;
    private bool ctrlHeld;
    private bool shiftHeld;
    private Vector2 lastMouse;
    private readonly IRawButtons? rawButtons = HostSystem.Current.Window.OpenRawButtons();

    private RaylibWindow(RaylibScreenCapture capture, double frameSeconds)
    {
        this.capture = capture;
        this.frameSeconds = frameSeconds;
    }

    /// <summary>
    /// The longest a frame that changed nothing stays up without being drawn again, in case the
    /// window system lost the shown picture (a window uncovered without a compositor).
    /// </summary>
    public static readonly TimeSpan Refresh = TimeSpan.FromSeconds(1);

    /// <summary>Bytes allocated on the main thread while drawing and showing frames, for the benchmark's report.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Unchanged frames in a row after which the next change of the picture is logged (at debug level).</summary>
    public const int IdleNoticeFrames = 30;

    /// <summary>Draws the frames; set before the first one.</summary>
    public GpuRenderer? Renderer { get; set; }

    /// <summary>What a swap leaves in the back buffer; where frames are shown by a copy instead, <see cref="Show"/> copies what the frame drew.</summary>
    public BufferAge BackBuffer { get; set; } = BufferAge.Unknown;

    // Frames shown by a copy of what changed; once a second, moving or at rest, the whole picture
    // is copied, which mends a window whose contents the system lost (one uncovered on a desktop
    // that keeps no pictures of its windows), however few frames a second the machine draws.
    private static readonly TimeSpan WholeCopyEvery = TimeSpan.FromSeconds(1);
    private double lastWholeCopy;
    private (int Width, int Height) copiedSize;
    // Copies the display refused (a drawable the driver's images have not caught up with); after
    // this many in a row the window swaps its frames as the window library does.
    private const int RefusedCopiesNoticed = 30;
    private int refusedCopies;

    /// <summary>
    /// Whether a frame whose draw list would draw the picture already shown is not drawn: the
    /// frame is still stepped, its input still read, and the loop waits out the frame's time.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>
    /// Opens the window hidden, at the given size; null when there is no display to open it on
    /// (nothing is logged here: the log may still be starting on the boot thread). <see cref="Place"/>
    /// gives it its size and position for the monitors there are and shows it.
    /// </summary>
    public static RaylibWindow? Open(int width, int height, bool scripted, RaylibScreenCapture capture)
    {
        // Always run: raylib would otherwise block inside its event poll while the window is
        // minimised, so the game would never hear that it went to the background, and a Ctrl+C
        // or a quit request would wait until the window came back.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (!scripted) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        HostSystem.Current.Window.WhileOpening(() => ContextRefusal.While(() => Raylib.InitWindow(width, height, Title)));
        if (!Raylib.IsWindowReady()) return null;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        // A scripted run (fixed step and a set length) goes as fast as the machine can draw.
        Raylib.SetTargetFPS(scripted ? 0 : 60);
        return new RaylibWindow(capture, scripted ? 0.0 : 1.0 / 60.0);
    }

    /// <summary>What to log when <see cref="Open"/> found no window.</summary>
    public const string NoWindow = "could not open a window: is there a display (DISPLAY or WAYLAND_DISPLAY)?";

    /// <summary>The sizes of the window's icon; the window manager picks the one it shows.</summary>
    public static readonly int[] IconSizes = [256, 64, 32];

    /// <summary>Gives the window its icon: straight RGBA pictures of <see cref="IconSizes"/> (painted on the boot thread).</summary>
    public static unsafe void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> pictures)
    {
        if (pictures.Count == 0) return;
        var images = new Image[pictures.Count];
        var pins = new GCHandle[pictures.Count];
        try
        {
            for (var i = 0; i < images.Length; i++)
            {
                var (size, rgba) = pictures[i];
                pins[i] = GCHandle.Alloc(rgba, GCHandleType.Pinned);
                images[i] = new Image { Data = (void*)pins[i].AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // The window system keeps its own copy.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>The system's handle of the window (HWND on Windows).</summary>
    public unsafe nint Handle => (nint)Raylib.GetWindowHandle();

    public double Now => clock.Elapsed.TotalSeconds;
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool CloseRequested => closeRequested;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public WindowPlacement Placement
    {
        get
        {
            // Asked for every frame: a new record only when the window has moved or changed size.
            var pos = Raylib.GetWindowPosition();
            int w = Width, h = Height, x = (int)pos.X, y = (int)pos.Y;
            if (placement is not { } p || p.Width != w || p.Height != h || p.X != x || p.Y != y)
                placement = new WindowPlacement(w, h, x, y);
            return placement;
        }
    }

    /// <summary>The monitors' work areas: each monitor less what the window manager keeps for its panels.</summary>
    public IReadOnlyList<ScreenArea> ScreenAreas()
    {
        var work = HostSystem.Current.Window.WorkArea();
        var areas = new List<ScreenArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var monitor = new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (monitor.Width <= 0 || monitor.Height <= 0) continue;
            // The published work area spans every monitor; each monitor keeps its own part of it.
            if (work is { } w && w.Overlap(monitor.X, monitor.Y, monitor.Width, monitor.Height) > 0)
            {
                var x = Math.Max(monitor.X, w.X);
                var y = Math.Max(monitor.Y, w.Y);
                monitor = new ScreenArea(x, y, Math.Min(monitor.Right, w.Right) - x, Math.Min(monitor.Bottom, w.Bottom) - y);
            }
            areas.Add(monitor);
        }
        return areas;
    }

    /// <summary>The monitor the window is on now.</summary>
    public int CurrentMonitor => Raylib.GetCurrentMonitor();

    /// <summary>Gives the window its size and position and shows it.</summary>
    public void Place(WindowPlacement placement)
    {
        if (placement.Width != Width || placement.Height != Height) Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // After showing: a window manager places a window when it is mapped, and would undo an earlier move.
        if (placement is { X: int x, Y: int y }) Raylib.SetWindowPosition(x, y);
    }

    // Borderless full screen keeps the desktop's resolution; raylib restores the window's own
    // size and position when it is toggled back.
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void TakeInput(List<WindowEvent> into)
    {
        // Another start on this data folder asked for this window (window calls: this thread only).
        if (DataFolderLock.TakeRaiseRequest())
        {
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
            Log.Info("window: brought to the front for another start on this data folder");
        }
        into.AddRange(pending);
        pending.Clear();
    }

    public void Draw(DrawList frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        DrawOrKeep(frame);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void DrawOrKeep(DrawList frame)
    {
        var renderer = Renderer ?? throw new InvalidOperationException("the window has no renderer");
        capture.Background = frame.Background;
        this.frame = frame;
        lastCommands = frame.Count;
        drawn = false;
        var same = SkipUnchangedFrames && renderer.SameAsShown(frame);
        if (same) kept++;
        else
        {
            if (kept >= IdleNoticeFrames) Log.Debug($"render: the picture changes after {kept} unchanged frames");
            kept = 0;
        }
        if (same && !overlay.Visible && !capture.HasPending && Now - lastDrawn < Refresh.TotalSeconds)
        {
            renderer.Stats.Skipped++;
            return;
        }
        DrawNow(renderer, frame);
    }

    private void DrawNow(GpuRenderer renderer, DrawList list)
    {
        Raylib.BeginDrawing();
        renderer.Draw(list);
        Rlgl.DrawRenderBatchActive();
        drawn = true;
        lastDrawn = Now;
    }

    public void Show()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        ShowFrame();
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void ShowFrame()
    {
        // A picture asked for by the frame's end-of-frame routines, after it was found unchanged.
        if (!drawn && capture.HasPending && frame is { } list && Renderer is { } renderer) DrawNow(renderer, list);
        if (drawn)
        {
            // After the frame's end-of-frame routines, which may have asked for a picture of it.
            capture.Flush();
            // A new window size is shown by a swap, which gives the driver's window images their new size.
            var sized = (Width, Height) == copiedSize;
            copiedSize = (Width, Height);
            if (!(BackBuffer.ShowsByCopy && sized && !overlay.Visible && Renderer is { } shown && ShowByCopy(shown)))
            {
                overlay.Draw(lastCommands, Renderer?.TextureCount ?? 0, Renderer?.TextCount ?? 0);
                Raylib.EndDrawing(); // shows the frame, paces to 60 per second and polls the events
                // Drawn over the frame, the overlay would stay in a back buffer that keeps it.
                if (overlay.Visible || !BackBuffer.KeptBySwap) Renderer?.BackBufferLost();
                // A frame swapped where frames are shown by a copy (a new size, a refused copy) may
                // have been drawn before the driver saw the window's new size, since only a swap
                // makes it look again: the next frame is drawn whole and shown even at rest.
                if (BackBuffer.ShowsByCopy) Renderer?.ForgetShown();
            }
        }
        else
        {
            // The shown picture stays; wait out the frame's time as drawing would have, then poll.
            var left = lastShown + frameSeconds - Now;
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
            Raylib.PollInputEvents();
        }
        var now = Now;
        overlay.Record(now - lastShown);
        lastShown = now;
        Gather();
    }

    // Shows the frame without a swap, so the back buffer keeps it; paces and polls as EndDrawing
    // would. False when the copy could not be made (nothing was shown).
    private bool ShowByCopy(GpuRenderer renderer)
    {
        Rlgl.DrawRenderBatchActive();
        // A frame that changed nothing (the once-a-second refresh of a picture at rest) copies the
        // whole picture, as a moving one does once a second.
        var whole = new PixelBox(0, 0, Width, Height);
        var box = renderer.LastDrawn;
        if (Now - lastWholeCopy >= WholeCopyEvery.TotalSeconds || box.IsEmpty) box = whole;
        if (box == whole) lastWholeCopy = Now;
        if (!BackBuffer.Show(box.Left, box.Top, box.Right - box.Left, box.Bottom - box.Top, Height))
        {
            if (++refusedCopies == RefusedCopiesNoticed) Log.Warning($"render: the display refused {RefusedCopiesNoticed} copies of the frame to the window; frames are swapped from now on");
            if (refusedCopies >= RefusedCopiesNoticed) BackBuffer = BufferAge.Unknown;
            return false;
        }
        refusedCopies = 0;
        var left = lastShown + frameSeconds - Now;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        Raylib.PollInputEvents();
        return true;
    }

    public void WaitEvents(TimeSpan timeout)
    {
        Thread.Sleep(timeout);
        Raylib.PollInputEvents();
        Gather();
    }

    /// <summary>Reads what the last poll brought; raylib forgets it at the next poll.</summary>
    private void Gather()
    {
        if (Raylib.WindowShouldClose()) closeRequested = true;

        // A quick Alt+Enter (or Ctrl+Q, Shift+Tab) can go down and up within one poll, as on a busy
        // machine: a modifier counts when it was held at the last poll, is held now, or was pressed
        // before the key in this poll's queue.
        var alt = altHeld || AltDown();
        var ctrl = ctrlHeld || CtrlDown();
        var shift = shiftHeld || ShiftDown();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: alt = true; break;
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: ctrl = true; break;
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = true; break;
                case KeyboardKey.Escape: pending.Add(WindowEvent.Pressed(WindowKey.Escape, alt)); break;
                case KeyboardKey.F11: pending.Add(WindowEvent.Pressed(WindowKey.F11, alt)); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: pending.Add(WindowEvent.Pressed(WindowKey.Enter, alt)); break;
                // Ctrl+Q leaves as the close button does: the same save on the way out.
                case KeyboardKey.Q when ctrl: closeRequested = true; break;
                case KeyboardKey.Tab when shift: pending.Add(WindowEvent.Pressed(WindowKey.BackTab, alt)); break;
                case KeyboardKey.Slash when shift: pending.Add(WindowEvent.Pressed(WindowKey.Question, alt)); break;
                default:
                    if (GameKeyOf(key) is { } k) pending.Add(WindowEvent.Pressed(k, alt));
                    break;
#if DEBUG
                case KeyboardKey.F3: overlay.Visible = !overlay.Visible; break;
#endif
            }
        }

        // The queue holds first presses only; a held arrow key moves on with the system's key repeat.
        foreach (var key in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(key) && GameKeyOf(key) is { } k) pending.Add(WindowEvent.Pressed(k, alt));

        altHeld = AltDown();
        ctrlHeld = CtrlDown();
        shiftHeld = ShiftDown();
        ReadPad();

        var m = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Raylib compares the button's state before and after the poll, so a press and a release
        // within one poll (a touchpad tap) leave no trace there; the raw button events tell.
        var (rawPresses, rawReleases) = rawButtons?.Take() ?? (0, 0);
        var hiddenTaps = !Raylib.IsCursorOnScreen() ? 0
            : pressed ? rawReleases
            : released ? rawPresses
            : held ? 0 : Math.Min(rawPresses, rawReleases);
        hiddenTaps = Math.Min(hiddenTaps, 2);
        if (released) pending.Add(WindowEvent.Up(m.X, m.Y));
        for (var i = 0; i < hiddenTaps; i++)
        {
            pending.Add(WindowEvent.Down(m.X, m.Y));
            pending.Add(WindowEvent.Up(m.X, m.Y));
        }
        if (pressed) pending.Add(WindowEvent.Down(m.X, m.Y));
        else if (held && m != lastMouse) pending.Add(WindowEvent.Move(m.X, m.Y));
        lastMouse = m;
    }

    private static readonly KeyboardKey[] RepeatingKeys =
        [KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D];

    /// <summary>The window key for a raylib key the game reads (the digits, Tab, the arrows, WASD, Space).</summary>
    private static WindowKey? GameKeyOf(KeyboardKey key) => key switch
    {
        KeyboardKey.One or KeyboardKey.Kp1 => WindowKey.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => WindowKey.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => WindowKey.Digit3,
        KeyboardKey.Tab => WindowKey.Tab,
        KeyboardKey.Up => WindowKey.Up,
        KeyboardKey.Down => WindowKey.Down,
        KeyboardKey.Left => WindowKey.Left,
        KeyboardKey.Right => WindowKey.Right,
        KeyboardKey.W => WindowKey.W,
        KeyboardKey.A => WindowKey.A,
        KeyboardKey.S => WindowKey.S,
        KeyboardKey.D => WindowKey.D,
        KeyboardKey.Space => WindowKey.Space,
        KeyboardKey.F1 => WindowKey.F1,
        KeyboardKey.F10 => WindowKey.F10,
        KeyboardKey.O => WindowKey.O,
        _ => null,
    };

    private static bool AltDown() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    private static bool CtrlDown() => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    private static bool ShiftDown() => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    public Tavimo.Engine.Input.PadButtons Pad { get; private set; }

    public Vector2 Stick { get; private set; }

    // The first pad as it stands: the D-pad, the bottom and right face buttons, Start, the left stick.
    private void ReadPad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            Pad = Tavimo.Engine.Input.PadButtons.None;
            Stick = default;
            return;
        }
        var held = Tavimo.Engine.Input.PadButtons.None;
        foreach (var (button, meaning) in PadMap)
            if (Raylib.IsGamepadButtonDown(0, button)) held |= meaning;
        Pad = held;
        Stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    }

    private static readonly (GamepadButton Button, Tavimo.Engine.Input.PadButtons Meaning)[] PadMap =
    [
        (GamepadButton.LeftFaceUp, Tavimo.Engine.Input.PadButtons.Up),
        (GamepadButton.LeftFaceDown, Tavimo.Engine.Input.PadButtons.Down),
        (GamepadButton.LeftFaceLeft, Tavimo.Engine.Input.PadButtons.Left),
        (GamepadButton.LeftFaceRight, Tavimo.Engine.Input.PadButtons.Right),
        (GamepadButton.RightFaceDown, Tavimo.Engine.Input.PadButtons.A),
        (GamepadButton.RightFaceRight, Tavimo.Engine.Input.PadButtons.B),
        (GamepadButton.MiddleRight, Tavimo.Engine.Input.PadButtons.Start),
    ];

    public void Dispose()
    {
        rawButtons?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
