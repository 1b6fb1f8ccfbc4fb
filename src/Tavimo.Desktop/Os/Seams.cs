namespace Tavimo.Desktop.Os;

/// <summary>The window system around the window library: what it cannot ask or do itself.</summary>
internal interface IWindowSystem
{
    /// <summary>Null when a window can be opened; else one line saying why not and what to do. Asked before the window library is touched.</summary>
    string? DisplayProblem();

    /// <summary>The line for a display that refuses the OpenGL 3.3 context the window draws with.</summary>
    string RefusedContext();

    /// <summary>Runs the window's opening (<paramref name="open"/>) with what the system needs around it.</summary>
    void WhileOpening(Action open);

    /// <summary>The desktop's work area the window manager leaves free of its panels; null when it publishes none.</summary>
    ScreenArea? WorkArea();

    /// <summary>
    /// Once the window is open (<paramref name="window"/> is the system's handle of it): calls
    /// <paramref name="sessionEnds"/> on the window's thread when the user's session ends (a
    /// log-off or a shut-down the system tells the window of, and ends the process right after);
    /// nothing where such an end comes as a signal or a close of the window.
    /// </summary>
    void WatchSessionEnd(nint window, Action sessionEnds);

    /// <summary>A counter of the left button's raw presses and releases between two polls; null where there is none.</summary>
    IRawButtons? OpenRawButtons();

    /// <summary>What a swap leaves in the window's back buffer, asked once the window's drawing context is current.</summary>
    BufferAge BackBuffer();
}

/// <summary>Counts the left button's presses and releases that the window library's polls may miss.</summary>
internal interface IRawButtons : IDisposable
{
    /// <summary>The presses and releases since the last call.</summary>
    (int Presses, int Releases) Take();
}

/// <summary>The C library's heap, where the system's C library can tell of it.</summary>
internal interface INativeHeap
{
    /// <summary>Hands the free pages inside the heap back to the system; false where it cannot (nothing was done).</summary>
    bool Trim();

    /// <summary>One phrase for the benchmark's report ("native heap unknown" where it cannot be read).</summary>
    string Describe();
}

/// <summary>The sound output's neighbours: whether anything could play, and the start of the device.</summary>
internal interface ISoundSystem
{
    /// <summary>
    /// The first sign of something that could play sound (for the log; "" where the system always
    /// has a sound service and is not searched), or null when there is none and the device is not started.
    /// </summary>
    string? Sign();

    /// <summary>Runs the sound device's start with the system's own complaints about a missing device kept quiet.</summary>
    void WhileStarting(Action start);
}

/// <summary>The C library's calls the window library's log needs.</summary>
internal unsafe interface INativeText
{
    /// <summary>A printf-style line with its C argument list, as the C library formats it.</summary>
    string Format(sbyte* format, sbyte* args);

    /// <summary>Ends the process at once with <paramref name="status"/>: no handler, no flush, nothing of the runtime's shut-down.</summary>
    void ExitNow(int status);
}

/// <summary>The ways the system asks the program to end besides the window's close button.</summary>
internal interface ICloseRequests
{
    /// <summary>
    /// Calls <paramref name="close"/> with the request's name (on any thread) whenever the system
    /// asks the program to end: an interrupt, a termination, the console closed, a log-off or a
    /// shut-down. <paramref name="closed"/> is set once the game has saved, so a request the system
    /// ends the process after (the console closed) waits for it. Disposing stops listening.
    /// </summary>
    IDisposable Watch(Action<string> close, WaitHandle closed);
}

/// <summary>
/// How many frames old the window's back buffer is when a frame starts: 1 holds the last frame's
/// picture, 2 the one before it; 0 is unknown (the frame is drawn whole). Where frames are shown
/// by copying the back buffer to the window instead of swapping (<see cref="ShowsByCopy"/>), the
/// back buffer is never handed away and always holds the last frame.
/// </summary>
internal sealed class BufferAge
{
    /// <summary>
    /// Copies a part of the back buffer to the window (top-left origin, window pixels) without a
    /// swap; false when it could not (nothing was copied: the frame is to be swapped instead).
    /// </summary>
    public delegate bool CopyToWindow(int left, int top, int width, int height, int windowHeight);

    private readonly Func<int> age;
    private readonly CopyToWindow? copy;

    private BufferAge(Func<int> age, string description, CopyToWindow? copy = null, bool keptBySwap = false)
    {
        this.age = age;
        this.copy = copy;
        Description = description;
        KeptBySwap = keptBySwap;
    }

    /// <summary>Whether the age holds across the window library's swaps; else a swap leaves nothing known.</summary>
    public bool KeptBySwap { get; }

    /// <summary>Nothing is known of what a swap leaves behind.</summary>
    public static BufferAge Unknown { get; } = new(() => 0, "unknown");

    /// <summary>The same age after every swap, as the configuration promises.</summary>
    public static BufferAge Fixed(int frames, string why) => new(() => frames, $"{frames} ({why})", keptBySwap: true);

    /// <summary>The age the driver reports for each frame.</summary>
    public static BufferAge Reported(Func<int> ask) => new(ask, "reported by the driver", keptBySwap: true);

    /// <summary>Frames shown by <paramref name="copy"/> rather than a swap: the back buffer keeps each one.</summary>
    public static BufferAge ShownByCopy(CopyToWindow copy, string why) => new(() => 1, $"1 (frames are shown by a copy: {why})", copy);

    /// <summary>For the log: where the age comes from.</summary>
    public string Description { get; }

    /// <summary>Whether a frame is shown by <see cref="Show"/> instead of the window library's swap.</summary>
    public bool ShowsByCopy => copy is not null;

    /// <summary>The back buffer's age now; 0 when unknown.</summary>
    public int Now() => Math.Max(0, age());

    /// <summary>Shows a part of the back buffer in the window (only where <see cref="ShowsByCopy"/>); false when nothing was shown.</summary>
    public bool Show(int left, int top, int width, int height, int windowHeight) =>
        copy?.Invoke(left, top, width, height, windowHeight) ?? false;
}
