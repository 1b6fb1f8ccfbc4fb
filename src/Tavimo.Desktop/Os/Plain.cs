namespace Tavimo.Desktop.Os;

/// <summary>
/// The pieces of a system that needs nothing around the window library: the window library
/// finds the display itself, and a missing graphics driver shows as the refused context.
/// </summary>
internal sealed class PlainWindowSystem : IWindowSystem
{
    /// <summary>The line for a refused OpenGL 3.3 context where the graphics driver is the player's to change.</summary>
    public const string DriverRefusesContext =
        "the graphics driver refuses the OpenGL 3.3 context the window draws with (an old or limited driver); install the graphics card maker's current driver";

    public string? DisplayProblem() => null;

    public string RefusedContext() => DriverRefusesContext;

    public void WhileOpening(Action open) => open();

    public ScreenArea? WorkArea() => null;

    public IRawButtons? OpenRawButtons() => null;

    public BufferAge BackBuffer() => BufferAge.Unknown;

    public void WatchSessionEnd(nint window, Action sessionEnds) { }
}

/// <summary>A C library that tells nothing of its heap and keeps its free pages itself.</summary>
internal sealed class UntoldHeap : INativeHeap
{
    public bool Trim() => false;

    public string Describe() => "native heap unknown";
}

/// <summary>A system whose sound service is always there: the device is always started.</summary>
internal sealed class SoundService : ISoundSystem
{
    public string? Sign() => "";

    public void WhileStarting(Action start) => start();
}

/// <summary>Where no C library is known: the log line's format as it stands, and the runtime's exit.</summary>
internal sealed unsafe class UnformattedText : INativeText
{
    public string Format(sbyte* format, sbyte* args) => new(format);

    public void ExitNow(int status) => Environment.Exit(status);
}
