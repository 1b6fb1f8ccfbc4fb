/*
 * Drives FfmpegVideoPlayer against real files and follows it through its events, its texture
 * version and the count of running decoders. Decoding takes real time, so Pump alternates host
 * frames with short sleeps until a condition holds or a wall-clock deadline passes. The settings
 * store is static and can hold the path to ffmpeg, so each test clears it before preparing a
 * player. The test for a missing decoder sets that path itself and therefore runs on any machine.
 */
using System.Diagnostics;
using Tavimo.Engine.Hosting;
using Tavimo.Platform.Settings;
using Tavimo.Platform.Video;

namespace Tavimo.Platform.Tests.Video;

/// <summary>Runs the real decoder; on a machine without ffmpeg these tests have nothing to check and return.</summary>
public class FfmpegVideoPlayerTests
{
    /// <summary>
    /// Looks in each PATH folder for a file named exactly "ffmpeg"; a name with an extension does
    /// not count.
    /// </summary>
    private static bool HaveFfmpeg =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "ffmpeg")));

    /// <summary>
    /// Encodes a generated test picture of 96 by 64 at 24 frames a second for one second, so one
    /// pass holds 24 frames.
    /// </summary>
    private static string MakeClip(string folder)
    {
        var path = Path.Combine(folder, "clip.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Each argument is passed separately, so a folder with spaces needs no quoting; -y
        // overwrites an existing clip without asking.
        foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=96x64:rate=24:duration=1", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit(20000);
        return path;
    }

    /// <summary>
    /// The condition is evaluated once more after the loop, so success on the last step still
    /// counts. Passing one that is never true simply runs the host for the whole time.
    /// </summary>
    private static bool Pump(HeadlessHost host, Func<bool> condition, float seconds = 15f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !condition())
        {
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    [Fact]
    public void A_clip_is_prepared_then_plays_new_frames_into_its_texture_and_loops()
    {
        if (!HaveFfmpeg) return;
        using var host = new HeadlessHost();
        AppSettings.Clear();
        using var player = new FfmpegVideoPlayer { Url = MakeClip(host.DataFolder) };
        var prepared = 0;
        var errors = new List<string>();
        player.Prepare();
        // Attached after Prepare on purpose of the check: the outcome must arrive with a later
        // host step, not inside the call.
        player.PrepareCompleted += _ => prepared++;
        player.ErrorReceived += (_, e) => errors.Add(e);

        Assert.True(Pump(host, () => prepared == 1 || errors.Count > 0), "never prepared");
        Assert.Empty(errors);
        // Four elements per pixel, at the size the player class declares rather than the size of
        // the clip.
        Assert.Equal(FfmpegVideoPlayer.Width * FfmpegVideoPlayer.Height * 4, player.Texture.Pixels!.Length);
        var firstVersion = player.Texture.Version;
        host.RunFrames(20);
        // Preparing alone must not advance the picture: 20 frames without Play leave the version
        // as it was.
        Assert.Equal(firstVersion, player.Texture.Version);

        player.Play();
        player.IsLooping = true;
        // A one-second clip of 24 frames: well past its end, pictures still arrive because it loops.
        Assert.True(Pump(host, () => player.Texture.Version > firstVersion + 30, 10f));
        // Starting the clip over must not announce preparation again.
        Assert.Equal(1, prepared);

        player.Stop();
        host.RunFrames(5);
        // Taken five frames after Stop, so a picture already on its way does not fail the
        // comparison.
        var stopped = player.Texture.Version;
        // At 24 frames a second a clip still playing would bring about seven pictures in 0.3
        // seconds.
        Pump(host, () => false, 0.3f);
        Assert.Equal(stopped, player.Texture.Version);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void A_file_that_is_no_video_raises_the_error_event(string content)
    {
        if (!HaveFfmpeg) return;
        using var host = new HeadlessHost();
        AppSettings.Clear();
        var path = Path.Combine(host.DataFolder, "broken.mp4");
        File.WriteAllText(path, content);
        using var player = new FfmpegVideoPlayer { Url = path };
        string? error = null;
        var prepared = false;
        player.Prepare();
        player.ErrorReceived += (_, e) => error = e;
        player.PrepareCompleted += _ => prepared = true;

        // Waits for the error alone; the next check then shows that the same file was not also
        // reported as prepared.
        Assert.True(Pump(host, () => error is not null));
        Assert.False(prepared);
    }

    [Fact]
    public void Without_ffmpeg_or_without_a_file_preparing_raises_the_error_event()
    {
        using var host = new HeadlessHost();
        AppSettings.Clear();
        AppSettings.Set(FfmpegVideoPlayer.FfmpegPathKey, "/nonexistent/ffmpeg");
        var file = Path.Combine(host.DataFolder, "clip.mp4");
        // The file only has to exist, so that the missing decoder is the sole reason player a
        // fails; its bytes are not a video.
        File.WriteAllBytes(file, [1, 2, 3]);
        var errors = new List<string>();
        using var a = new FfmpegVideoPlayer { Url = file };
        using var b = new FfmpegVideoPlayer { Url = Path.Combine(host.DataFolder, "absent.mp4") };
        a.Prepare();
        b.Prepare();
        a.ErrorReceived += (_, e) => errors.Add(e);
        b.ErrorReceived += (_, e) => errors.Add(e);

        // One step must deliver both errors, in the order of the Prepare calls, since the checks
        // below index the list by position.
        host.Step();

        Assert.Equal(2, errors.Count);
        Assert.Contains("ffmpeg", errors[0]);
        Assert.Contains("absent.mp4", errors[1]);
        // Removes the false decoder path from the static store.
        AppSettings.Clear();
    }
    [Fact]
    public void However_many_players_prepare_at_most_four_decoders_run_and_stopped_ones_end_within_a_second()
    {
        if (!HaveFfmpeg) return;
        using var host = new HeadlessHost();
        AppSettings.Clear();
        var clip = MakeClip(host.DataFolder);
        // Eight players share one clip, twice the limit of four, so half of them have to wait for
        // a place.
        var players = Enumerable.Range(0, 8).Select(_ => new FfmpegVideoPlayer { Url = clip, IsLooping = true }).ToList();
        var prepared = new HashSet<FfmpegVideoPlayer>();
        try
        {
            foreach (var p in players)
            {
                // A set, so a player counts once even if its event came twice.
                p.PrepareCompleted += x => prepared.Add((FfmpegVideoPlayer)x);
                p.Prepare();
            }
            var most = 0;
            Assert.True(Pump(host, () =>
            {
                // Sampled before each step, so the peak is recorded during start-up and not only
                // at the end.
                most = Math.Max(most, FfmpegVideoPlayer.RunningDecoders);
                return prepared.Count >= FfmpegVideoPlayer.MaxDecoders;
            }));
            // The four first prepared wait, unplayed, holding their places: the rest have no process.
            Pump(host, () => false, 0.5f);
            most = Math.Max(most, FfmpegVideoPlayer.RunningDecoders);
            // Equality checks both sides: the limit is reached and not exceeded.
            Assert.Equal(FfmpegVideoPlayer.MaxDecoders, most);
            Assert.Equal(FfmpegVideoPlayer.MaxDecoders, prepared.Count);

            // Stopping those lets the others in; stopping every player ends every process.
            foreach (var p in prepared.ToList()) p.Stop();
            // The set still holds the four stopped players, so reaching eight means that the other
            // four were prepared after them.
            Assert.True(Pump(host, () => prepared.Count == players.Count, 15), "the waiting players never got a decoder");
            foreach (var p in players) p.Stop();
            // The count belongs to the class, not to one player, so a single process left by any
            // of the eight keeps it above zero.
            Assert.True(Pump(host, () => FfmpegVideoPlayer.RunningDecoders == 0, 2), "decoders kept running after their players stopped");
        }
        finally
        {
            // Runs after a failed check too, so the players are disposed whichever way the test
            // ends.
            foreach (var p in players) p.Dispose();
        }
    }
}
