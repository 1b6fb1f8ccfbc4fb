namespace Tavimo.Engine.Timing;

/// <summary>
/// Frame time, read once per frame. <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/>;
/// the unscaled values are real time. Both are set by the frame loop, never read from a clock
/// in the middle of a frame, so every component of one frame sees the same numbers.
/// </summary>
public static class Time
{
    /// <summary>Longest step a single frame may advance; a stalled or restored window must not make animations jump.</summary>
    public const float MaxDeltaTime = 1f / 10f;

    private static float timeScale = 1f;

    private static double gameTime;
    private static double realTime;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the host started (scaled time).</summary>
    public static float GameTime => (float)gameTime;

    /// <summary>Real seconds since the host started.</summary>
    public static float RealTime => (float)realTime;

    internal static double GameTimeExact => gameTime;
    internal static double RealTimeExact => realTime;

    public static long FrameCount { get; private set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The frame rate the game asks for; hosts use it for their frame pacing.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>When false, a frame may advance by any amount (fixed-step scripted runs choose their own step).</summary>
    public static bool ClampDelta { get; set; } = true;

    internal static void Advance(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = ClampDelta ? Math.Min(realDelta, MaxDeltaTime) : realDelta;
        DeltaTime = UnscaledDeltaTime * timeScale;
        gameTime += DeltaTime;
        realTime += UnscaledDeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0f;
        gameTime = realTime = 0d;
        FrameCount = 0;
        timeScale = 1f;
        TargetFrameRate = 60;
    }
}
