using System.Runtime.InteropServices;
using Raylib_cs;
using Tavimo.Desktop.Art;
using Tavimo.Desktop.Audio;
using Tavimo.Desktop.Rendering;
using Tavimo.Desktop.Text;
using Tavimo.Engine.App;
using Tavimo.Engine.Audio;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Game;
using Tavimo.Game.Art;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Platform.Settings;
using GameArt = Tavimo.Game.Art.Art;

namespace Tavimo.Desktop;

/// <summary>
/// Starts the desktop program: opens the window where the player left it, installs the painter,
/// the sound and the game, runs the <see cref="FrameLoop"/> and remembers the window's placement.
/// </summary>
internal sealed class DesktopHost(DesktopOptions options, string dataDir, RaylibScreenCapture capture)
{
    /// <summary>The setting that turns the renderer's layer cache and skipped clears off (true by default).</summary>
    public const string RenderCacheSetting = "render.cache";

    /// <summary>The setting that turns off leaving unchanged frames undrawn (true by default).</summary>
    public const string SkipUnchangedSetting = "render.skip_unchanged";

    /// <summary>The setting that turns off the young-generation collection every few megabytes (true by default).</summary>
    public const string PaceCollectionsSetting = "gc.pace";

    /// <summary>The setting naming a file to record every Raylib drawing call into (the benchmark's reference).</summary>
    public const string RecordSetting = "render.record";

    private RaylibAudioOutput? audio;

    public int Run()
    {
        var remembered = WindowPlacement.LoadRemembered(dataDir);
        // Opened hidden at a modest size; Place gives it the size it keeps before it is shown.
        var width = options.WindowWidth ?? WindowPlacement.DefaultWidth;
        var height = options.WindowHeight ?? WindowPlacement.DefaultHeight;
        // A scripted run (fixed step and a set length) goes as fast as the machine can draw.
        var scripted = options.FixedStep is not null && (options.Frames is not null || options.PlayFile is not null);

        using var window = RaylibWindow.Open(width, height, scripted, capture);
        if (window is null) return 1;
        try
        {
            var placement = WindowPlacement.Choose(remembered, options.WindowWidth, options.WindowHeight, window.ScreenAreas(), window.CurrentMonitor);
            window.Place(placement);
            Log.Info($"window: {window.Width}x{window.Height} at {placement.X},{placement.Y}");
            capture.WindowReady = true;
            Screen.Width = window.Width;
            Screen.Height = window.Height;

            InstallArtPainter();
            StartAudio();
            Bot? bot = null;
            var reportEvery = AppSettings.GetInt(FrameReport.Setting, 0);
            var pacer = AppSettings.GetBool(PaceCollectionsSetting, true) ? new CollectionPacer() : null;
            var report = reportEvery > 0 ? new FrameReport(reportEvery, window, () => bot?.Drops ?? 0) : null;
            var loop = new FrameLoop(window, options.FixedStep, options.Frames, options.Screenshot)
            {
                BackgroundChanged = paused => audio?.SetPaused(paused),
                FrameShown = () =>
                {
                    audio?.Update();
                    pacer?.FrameEnded();
                    report?.FrameShown();
                },
            };
            Console.CancelKeyPress += (_, e) =>
            {
                // Ctrl+C in the terminal closes the window like its close button, so the game saves.
                e.Cancel = true;
                loop.RequestStop();
            };
            // A logout, a shutdown, `kill` or a service manager end the program the same way.
            using var onTerm = StopOnSignal(PosixSignal.SIGTERM, loop);
            using var onHangUp = StopOnSignal(PosixSignal.SIGHUP, loop);

            GameApp.Boot();
            StartPlayScript();
            if (options.Autoplay) bot = Bot.Launch();
            using var rasterizer = new TextRasterizer();
            using var recorder = StartRecording();
            // A recording is the reference picture drawn plainly: every command, every frame.
            var caching = recorder is null && AppSettings.GetBool(RenderCacheSetting, true);
            using var renderer = new GpuRenderer(rasterizer, caching);
            window.Renderer = renderer;
            window.SkipUnchangedFrames = caching && AppSettings.GetBool(SkipUnchangedSetting, true);
            loop.Run();
            Log.Info(renderer.Stats.Describe(window.Width, window.Height));
            if (pacer is { Trims: > 0 }) Log.Info(FormattableString.Invariant($"memory: native heap trimmed {pacer.Trims} times, {pacer.TrimTime.TotalMilliseconds / pacer.Trims:F2} ms each"));
            if (recorder is not null) Log.Info($"render: recorded {recorder.Frames} frames");
            RenderRecorder.Current = null;

            SavePlacement(loop.Windowed);
            audio?.Dispose();
            return 0;
        }
        catch (CatalogueException e)
        {
            // The game's own data is unusable: one line naming the file and the fault, no trace.
            Log.Error($"cannot start: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"the desktop host failed: {e}");
            return 1;
        }
        finally
        {
            capture.WindowReady = false;
        }
    }

    /// <summary>
    /// Turns <paramref name="signal"/> into a close of the window: the loop ends after its frame,
    /// the game saves in its quit handler and the program exits normally.
    /// </summary>
    private static PosixSignalRegistration? StopOnSignal(PosixSignal signal, FrameLoop loop)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Log.Info($"{signal} received: closing as the window's close button would");
                loop.RequestStop();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private void SavePlacement(WindowPlacement windowed)
    {
        if (windowed.Width < WindowPlacement.MinWidth || windowed.Height < WindowPlacement.MinHeight) return;
        windowed.Save(dataDir);
    }

    private static void InstallArtPainter()
    {
        // Before the first picture is asked for: pictures are painted once, when first used.
        GameArt.Painter = new SkiaArtPainter();
        GameArt.Reset();
    }

    private void StartAudio()
    {
        // Raylib's and ALSA's own lines about a missing device would come on top of the one below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaErrorSilencer.While(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioOutput();
            AudioSystem.Output = audio;
        }
        else
        {
            AudioSystem.Output = new SilentAudioOutput();
            Log.Info("audio: no audio device; playing silently");
        }
    }

    private static RenderRecorder? StartRecording()
    {
        var path = AppSettings.GetString(RecordSetting);
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            RenderRecorder.Current = new RenderRecorder(Path.GetFullPath(path));
            Log.Info($"render: recording the drawing calls to {path}");
            return RenderRecorder.Current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"render: cannot record to {path}: {e.Message}");
            return null;
        }
    }

    private void StartPlayScript()
    {
        // Read and checked before the window opened.
        if (options.PlayCommands is not { } commands) return;
        // Kept across scene loads by the runner itself, so it plays from the loading scene into play.
        PlayScript.Start(commands);
        Log.Info($"play script {Path.GetFullPath(options.PlayFile!)} started");
    }
}
