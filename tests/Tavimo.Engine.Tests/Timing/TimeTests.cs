/*
 * Checks how a frame's duration becomes the deltas and running totals in Time. Each test creates a
 * host with a frame duration, sets the static Time switches and then steps; the exact totals rely
 * on Time starting from zero with a new host.
 */
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tests.Timing;

public class TimeTests
{
    /// <summary>
    /// A negative scale acts as 0. At scale 0.5, ten frames of 0.02 s give 0.1 s of game time and
    /// 0.2 s of real time.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 0.02f)]
    [InlineData(0.5f, 0.02f, 0.01f)]
    [InlineData(0f, 0.02f, 0f)]
    [InlineData(-3f, 0.02f, 0f)]
    public void Time_scale_scales_the_frame_delta_but_not_the_unscaled_one(float scale, float frame, float expectedDelta)
    {
        using var host = new HeadlessHost(frame);
        Time.TimeScale = scale;

        host.RunFrames(10);

        Assert.Equal(expectedDelta, Time.DeltaTime, 6);
        Assert.Equal(frame, Time.UnscaledDeltaTime, 6);
        Assert.Equal(expectedDelta * 10, Time.GameTime, 5);
        Assert.Equal(frame * 10, Time.RealTime, 5);
        Assert.Equal(10, Time.FrameCount);
    }

    /// <summary>
    /// The cap is 0.1 s and applies to the unscaled delta and real time as well; 0.05 s passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 0.1f)]
    [InlineData(true, 0.05f, 0.05f)]
    [InlineData(false, 5f, 5f)]
    public void A_huge_frame_is_clamped_only_when_clamping_is_on(bool clamp, float frame, float expected)
    {
        using var host = new HeadlessHost(frame);
        Time.ClampDelta = clamp;

        host.Step();

        Assert.Equal(expected, Time.UnscaledDeltaTime, 6);
        Assert.Equal(expected, Time.DeltaTime, 6);
        Assert.Equal(expected, Time.RealTime, 5);
    }

    /// <summary>
    /// Both bad durations count as frames but add no time.
    /// </summary>
    [Fact]
    public void A_negative_or_broken_frame_duration_advances_nothing()
    {
        using var host = new HeadlessHost(-1f);
        host.Step();
        host.FrameDuration = float.NaN;
        host.Step();

        Assert.Equal(0f, Time.RealTime);
        Assert.Equal(2, Time.FrameCount);
    }
}
