using System.Numerics;
using Tavimo.Engine.App;
using Tavimo.Engine.Audio;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: a fixed frame duration, scripted input, a temporary
/// data folder, and a renderer and audio output that record what was drawn and played. Only one
/// host may live at a time (the engine's state is process-wide).
/// <para>
/// The engine catches what a component throws and logs it as an error, which keeps a player's
/// game running but would let a broken update pass a test unseen. So an error line fails the
/// test when the host is disposed, unless the test declared it with <see cref="ExpectErrors"/>.
/// </para>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataFolder;
    private bool disposed;

    public HeadlessHost(float frameDuration = 1f / 60f, int width = 720, int height = 1280, string? dataFolder = null, bool keepPrefs = false)
    {
        Runtime.Reset();
        Log.ClearSinks();
        Log.AddSink(Logs);
        FrameDuration = frameDuration;
        Screen.Width = width;
        Screen.Height = height;
        Time.ClampDelta = false;
        ownsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tavimo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
        Application.UrlOpener = Urls;
        Application.ScreenCapture = new PlaceholderCapture();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        AudioSystem.Output = Audio;
        if (!keepPrefs) PlayerPrefs.Open(DataFolder);
        Runtime.QuitRequested += () => QuitRequested = true;
    }

    public float FrameDuration { get; set; }
    public string DataFolder { get; }
    public CaptureLogSink Logs { get; } = new();
    public RecordingAudioOutput Audio { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public DrawList LastFrame { get; } = new();

    /// <summary>When false, frames are stepped without building a draw list (faster soak runs).</summary>
    public bool RecordDraws { get; set; } = true;

    public bool QuitRequested { get; private set; }

    private readonly List<string> expectedErrors = [];
    private bool anyErrorExpected;

    /// <summary>
    /// Declares error lines the test provokes on purpose: those containing one of
    /// <paramref name="fragments"/> (any error at all when none is given) do not fail it.
    /// Calls add up.
    /// </summary>
    public void ExpectErrors(params string[] fragments)
    {
        if (fragments.Length == 0) anyErrorExpected = true;
        expectedErrors.AddRange(fragments);
    }

    /// <summary>Error lines logged so far that the test did not declare.</summary>
    public IReadOnlyList<string> UnexpectedErrors()
    {
        if (anyErrorExpected) return [];
        return Logs.LinesAt(LogLevel.Error)
            .Where(e => !expectedErrors.Exists(f => e.Contains(f, StringComparison.Ordinal)))
            .ToArray();
    }

    public long Frame => Time.FrameCount;

    public void Step()
    {
        Runtime.BeginFrame(FrameDuration);
        if (RecordDraws) FrameBuilder.Build(LastFrame);
        Runtime.EndFrame();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        if (!(FrameDuration > 0f)) throw new InvalidOperationException("RunFor needs a positive frame duration");
        var end = Time.RealTimeExact + seconds - 1e-6;
        while (Time.RealTimeExact < end) Step();
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // Screen points: origin at the bottom-left, in pixels.
    public void Press(Vector2 screen) => Touches.QueuePress(screen);
    public void Move(Vector2 screen) => Touches.QueueMove(screen);
    public void Release(Vector2 screen) => Touches.QueueRelease(screen);
    public void Back() => Touches.QueueBack();

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Step();
        Release(screen);
        Step();
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no camera");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of the 720 x 1280 design space, origin top-left, to a screen point (origin bottom-left).</summary>
    public static Vector2 DesignToScreen(Vector2 design)
    {
        var s = Math.Min(Screen.Width / 720f, Screen.Height / 1280f);
        var x = Screen.Width / 2f + (design.X - 360f) * s;
        var y = Screen.Height / 2f - (design.Y - 640f) * s;
        return new Vector2(x, y);
    }

    /// <summary>The screen centre of an interface control, for tapping it.</summary>
    public static Vector2 ControlToScreen(UIElement element)
    {
        var canvas = element.Canvas ?? throw new InvalidOperationException("control is not on a canvas");
        var (center, _, _) = element.GetCanvasRect();
        return canvas.CanvasToScreen(center);
    }

    public void TapControl(UIElement element) => Tap(ControlToScreen(element));

    public void PauseApp(bool paused) => Runtime.NotifyPause(paused);

    public void QuitApp() => Runtime.NotifyQuit();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // A test that wrote through the writer thread leaves the next one writing at once again.
        FileWriter.Background = false;
        Runtime.Reset();
        PlayerPrefs.Close();
        Log.RemoveSink(Logs);
        Time.ClampDelta = true;
        AudioSystem.Output = new SilentAudioOutput();
        if (ownsDataFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
        var unexpected = UnexpectedErrors();
        if (unexpected.Count > 0) throw new LoggedErrorException(unexpected);
    }

    /// <summary>Writes a tiny valid PNG, so flows that capture the screen work without a window.</summary>
    private sealed class PlaceholderCapture : IScreenCapture
    {
        public bool Capture(string path, Action<bool>? written = null)
        {
            var png = Png.Encode(1, 1, [0x1B, 0x2A, 0x5C, 0xFF]);
            var ok = AtomicFile.WriteAllBytes(path, png);
            written?.Invoke(ok);
            return ok;
        }
    }
}

/// <summary>Records what the game played, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioSource, (AudioClip Clip, bool Loop)> playing = [];

    public List<(string Source, string Clip, float Volume, bool OneShot)> Played { get; } = [];

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        playing[source] = (clip, loop);
        Played.Add((source.GameObject.Name, clip.Name, volume, false));
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) =>
        Played.Add((source.GameObject.Name, clip.Name, volume, true));

    public void Stop(AudioSource source) => playing.Remove(source);

    public void SetVolume(AudioSource source, float volume) { }

    public bool IsPlaying(AudioSource source) => playing.ContainsKey(source);
}

/// <summary>A test's engine logged errors that the test did not expect.</summary>
public sealed class LoggedErrorException(IReadOnlyList<string> errors)
    : Exception($"{errors.Count} unexpected error line(s) logged; the first: {errors[0]}")
{
    public IReadOnlyList<string> Errors { get; } = errors;
}
