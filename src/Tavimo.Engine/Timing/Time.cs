using Tavimo.Engine.Core;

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

    private static TimeState S => Runtime.State.Time;

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Game seconds since the host started (scaled time).</summary>
    public static float GameTime => (float)S.GameTime;

    /// <summary>Real seconds since the host started.</summary>
    public static float RealTime => (float)S.RealTime;

    internal static double GameTimeExact => S.GameTime;
    internal static double RealTimeExact => S.RealTime;

    public static long FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The frame rate the game asks for; hosts use it for their frame pacing.</summary>
    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    /// <summary>When false, a frame may advance by any amount (fixed-step scripted runs choose their own step).</summary>
    public static bool ClampDelta { get; set; } = true;

    internal static void Advance(float realDelta)
    {
        var s = S;
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        s.UnscaledDeltaTime = ClampDelta ? Math.Min(realDelta, MaxDeltaTime) : realDelta;
        s.DeltaTime = s.UnscaledDeltaTime * s.TimeScale;
        s.GameTime += s.DeltaTime;
        s.RealTime += s.UnscaledDeltaTime;
        s.FrameCount++;
    }
}

/// <summary>The clocks of one run of the engine.</summary>
internal sealed class TimeState
{
    public float TimeScale = 1f;
    public double GameTime;
    public double RealTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public long FrameCount;
    public int TargetFrameRate = 60;
}
