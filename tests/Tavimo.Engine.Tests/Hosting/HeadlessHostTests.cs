/*
 * Checks the headless host that the other engine tests run on: how it counts frames, what it
 * resets and how it reports logged errors. Frames advance only through Step, RunFrames, RunFor and
 * RunUntil, so a test decides exactly how much time passes. Engine state is static, so a new host
 * has to clear what the last one left, and disposing a host fails the test if undeclared errors
 * were logged.
 */
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>
    /// Values such as 0.07 and 0.01 are not exact in binary, and rounding must not add or drop a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.07f, 7)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.02f, 0.3f, 15)]
    public void RunFor_steps_exactly_the_frames_that_fit_the_time(float frame, float seconds, int frames)
    {
        using var host = new HeadlessHost(frame);

        host.RunFor(seconds);

        Assert.Equal(frames, host.Frame);
    }

    [Fact]
    public void RunUntil_reports_a_condition_that_never_held()
    {
        using var host = new HeadlessHost(0.01f);

        Assert.True(host.RunUntil(() => Time.FrameCount == 12));
        Assert.Equal(12, host.Frame);
        // Gives up after five more frames, which takes the count from 12 to 17.
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(17, host.Frame);
    }

    [Fact]
    public void A_new_host_starts_from_a_clean_engine_and_disposing_removes_its_data_folder()
    {
        string folder;
        using (var first = new HeadlessHost(0.01f))
        {
            // Leaves an object, a time scale, a seed and a used stream behind for the second host
            // to clear.
            new GameObject("left-over");
            Time.TimeScale = 0.2f;
            Rng.Seed(5);
            Rng.Stream("ads").Next();
            first.RunFrames(3);
            folder = first.DataFolder;
        }
        Assert.False(Directory.Exists(folder));

        using var second = new HeadlessHost(0.01f);

        Assert.Empty(Runtime.RootObjects);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, second.Frame);
        Assert.Null(Rng.CurrentSeed);
    }

    [Fact]
    public void RunFor_refuses_a_frame_duration_that_would_never_get_there()
    {
        // With a zero frame the time never advances, so RunFor has to throw instead of looping
        // forever.
        using var host = new HeadlessHost(0f);

        Assert.Throws<InvalidOperationException>(() => host.RunFor(1f));
    }

    private sealed class BrokenUpdate : Component
    {
        protected override void Update() => throw new InvalidOperationException("update broke");
    }

    [Fact]
    public void An_error_the_test_did_not_expect_fails_it_when_the_host_is_disposed()
    {
        // Held without using, because Dispose is the call under test and is expected to throw.
        var host = new HeadlessHost(0.01f);
        new GameObject("broken").AddComponent<BrokenUpdate>();
        host.RunFrames(2);

        var failure = Assert.Throws<LoggedErrorException>(host.Dispose);

        Assert.Equal(2, failure.Errors.Count);
        Assert.Contains("update broke", failure.Errors[0]);
        // The scene is emptied even though Dispose threw.
        Assert.Empty(Runtime.RootObjects);
    }

    /// <summary>
    /// An empty list accepts any error, while a list with no matching text leaves the one error
    /// unexpected.
    /// </summary>
    [Theory]
    [InlineData(new[] { "update broke" }, 0)]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "something else" }, 1)]
    public void Declared_errors_pass_and_only_undeclared_ones_count(string[] expected, int unexpected)
    {
        using var host = new HeadlessHost(0.01f);
        host.ExpectErrors(expected);
        new GameObject("broken").AddComponent<BrokenUpdate>();
        host.Step();
        Log.Warning("a warning is not an error");

        Assert.Equal(unexpected, host.UnexpectedErrors().Count);
        Assert.Equal([LogLevel.Error, LogLevel.Warning], host.Logs.Entries.Select(e => e.Level));
        // Accepts everything from here on, so that disposing does not throw in the "something
        // else" row.
        host.ExpectErrors();
    }
}
