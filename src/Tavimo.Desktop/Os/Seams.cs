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
