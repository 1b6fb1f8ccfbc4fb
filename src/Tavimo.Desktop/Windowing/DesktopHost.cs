using Tavimo.Desktop.Os;
using Tavimo.Desktop.Rendering;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Platform.Settings;

namespace Tavimo.Desktop;

/// <summary>
/// Runs the desktop program once its window is open and the game has booted (<see cref="GameBoot"/>):
/// places the window where the player left it, runs the <see cref="FrameLoop"/> and remembers the
/// window's placement.
/// </summary>
internal sealed class DesktopHost(DesktopOptions options, GameBoot boot, RaylibScreenCapture capture, StartCloseRequests closeRequests)
{
    /// <summary>The setting that turns the renderer's layer cache and skipped clears off (true by default).</summary>
    public static string RenderCacheSetting => LocalSettings.RenderCache.Key;

    /// <summary>The setting that turns off leaving unchanged frames undrawn (true by default).</summary>
    public static string SkipUnchangedSetting => LocalSettings.RenderSkipUnchanged.Key;

    /// <summary>The setting that turns off the young-generation collection every few megabytes (true by default).</summary>
    public static string PaceCollectionsSetting => LocalSettings.GcPace.Key;

    /// <summary>The setting naming a file to record every Raylib drawing call into (the benchmark's reference).</summary>
    public static string RecordSetting => LocalSettings.RenderRecord.Key;

    /// <summary>
    /// The command-line setting (<c>--set start.overlap=false</c>) that opens the window first and
    /// boots the game after it, on the window's thread, as one sequence (true by default: the two
    /// overlap). Read from the command line only: the settings file is read by the boot it decides about.
    /// </summary>
    public static string OverlapStartSetting => LocalSettings.StartOverlap.Key;

    /// <summary>
    /// The command-line setting (<c>--set files.writer=false</c>) that writes the files of play at
    /// once on the thread that saves, as before the writer thread (true by default: the writer
    /// thread writes them); for the benchmark's side-by-side runs. Read from the command line only,
    /// as it is decided before the boot.
    /// </summary>
    public static string WriterThreadSetting => LocalSettings.FilesWriter.Key;

    /// <summary>Whether the command line turns the overlapped start off.</summary>
    public static bool OverlapStart(DesktopOptions options) => CommandLineSwitch(options, OverlapStartSetting);

    /// <summary>Whether the command line turns the writer thread off.</summary>
    public static bool WriterThread(DesktopOptions options) => CommandLineSwitch(options, WriterThreadSetting);

    // A setting that is on unless the command line sets it to false.
    private static bool CommandLineSwitch(DesktopOptions options, string name)
    {
        foreach (var pair in options.Overrides)
        {
            var eq = pair.IndexOf('=');
            if (eq > 0 && pair.AsSpan(0, eq).Trim().Equals(name, StringComparison.Ordinal))
                return !pair[(eq + 1)..].Trim().Equals("false", StringComparison.OrdinalIgnoreCase);
        }
        return true;
    }

    /// <summary>Opens the window hidden, at the asked size or the default; null when it cannot be opened.</summary>
    public static RaylibWindow? OpenWindow(DesktopOptions options, RaylibScreenCapture capture) =>
        RaylibWindow.Open(options.WindowWidth ?? WindowPlacement.DefaultWidth, options.WindowHeight ?? WindowPlacement.DefaultHeight, Scripted(options), capture);

    // A scripted run (fixed step and a set length) goes as fast as the machine can draw.
    private static bool Scripted(DesktopOptions options) => options.FixedStep is not null && (options.Frames is not null || options.PlayFile is not null);

    /// <summary>
    /// Runs the game in <paramref name="opened"/> (closed when this returns). With
    /// <paramref name="booted"/> the boot has already run (beside the window's opening); else it
    /// runs here, once the window has its size.
    /// </summary>
    public int Run(RaylibWindow? opened, bool booted)
    {
        if (opened is null)
        {
            Log.Error(RaylibWindow.NoWindow);
            return 1;
        }
        using var window = opened;
        try
        {
            var placement = WindowPlacement.Choose(boot.Remembered, options.WindowWidth, options.WindowHeight, window.ScreenAreas(), window.CurrentMonitor);
            window.Place(placement);
            Log.Info($"window: {window.Width}x{window.Height} at {placement.X},{placement.Y}");
            capture.WindowReady = true;
            Application.Window = new WindowControl(window);
            // Fullscreen as the options screen left it, unless the command line asked for a size.
            if (options.WindowWidth is null && LocalSettings.WindowFullscreen.Value) window.ToggleFullscreen();
            Screen.Width = window.Width;
            Screen.Height = window.Height;

            if (!booted) boot.Game();
            boot.ThrowGameFault();
            // The boot painted what the first frame draws; a picture asked for from here on is
            // painted on this thread when first drawn, straight into its upload.
            Tavimo.Game.Art.Art.PaintWhenDrawn = true;
            RaylibWindow.SetIcon(boot.TakeIcons());
            var audio = boot.Audio;
            Bot? bot = null;
            var reportEvery = LocalSettings.BenchReportFrames.IntValue;
            var pacer = LocalSettings.GcPace.Value ? new CollectionPacer() : null;
            var report = reportEvery > 0 ? new FrameReport(reportEvery, window, () => bot?.Drops ?? 0) : null;
            var times = LocalSettings.BenchFrameTimes.Value is { Length: > 0 } timesFile ? new FrameTimes(Path.GetFullPath(timesFile)) : null;
            var loop = new FrameLoop(window, options.FixedStep, options.Frames, options.Screenshot)
            {
                BackgroundChanged = paused => audio?.SetPaused(paused),
                FrameShown = () =>
                {
                    audio?.Update();
                    pacer?.FrameEnded();
                    report?.FrameShown();
                    times?.FrameShown();
                },
            };
            // Ctrl+C, a logout, a shutdown, `kill`, a service manager or the console closed end the
            // program as the close button does; one that came during the start ends it now.
            var saved = closeRequests.Saved;
            closeRequests.Attach(loop.RequestStop);
            // Where the system tells the window of a log-off or shut-down and ends the process once
            // it is answered, the game saves there and then (on this thread, inside the event poll).
            HostSystem.Current.Window.WatchSessionEnd(window.Handle, () =>
            {
                Log.Info("the session ends: closing as the window's close button would");
                loop.RequestStop();
                Runtime.NotifyQuit();
                SavePlacement(loop.Windowed);
                // The process may end as soon as this returns: the files go to disk first.
                FileWriter.FinishBeforeQuit();
            });

            StartPlayScript();
            if (options.Autoplay) bot = Bot.Launch();
            using var rasterizer = boot.Rasterizer!;
            // Fallback fonts are asked for in the interface's language (Traditional Chinese gets its own faces).
            void FollowLanguage() => rasterizer.Locale = Game.Texts.UiText.Current.FontLocale;
            FollowLanguage();
            Game.Texts.UiText.Changed += FollowLanguage;
            using var recorder = StartRecording();
            // A recording is the reference picture drawn plainly: every command, every frame.
            var caching = recorder is null && LocalSettings.RenderCache.Value;
            var backBuffer = caching && LocalSettings.RenderBackBuffer.Value ? HostSystem.Current.Window.BackBuffer() : BufferAge.Unknown;
            Log.Debug($"render: the window's back buffer after a swap: {backBuffer.Description}");
            using var renderer = new GpuRenderer(rasterizer, caching, redrawChanged: LocalSettings.RenderRedrawChanged.Value, layerBlit: LocalSettings.RenderLayerBlit.Value, backBuffer: backBuffer)
            {
                CheckChangedEvery = LocalSettings.RenderCheckChanged.IntValue,
            };
            window.Renderer = renderer;
            window.BackBuffer = backBuffer;
            window.SkipUnchangedFrames = caching && LocalSettings.RenderSkipUnchanged.Value;
            loop.Run();
            times?.Write();
            Log.Info(renderer.Stats.Describe(window.Width, window.Height));
            if (renderer.ChangedFrames is var (whole, boxes))
                Log.Info(FormattableString.Invariant($"render: only what changed drawn into the window: {boxes} frames in boxes, {whole} whole; {renderer.Stats.InWindow / (double)Math.Max(1, whole + boxes) / Math.Max(1, window.Width * window.Height):F2} window areas a frame"));
            if (pacer is { Trims: > 0 }) Log.Info(FormattableString.Invariant($"memory: native heap trimmed {pacer.Trims} times, {pacer.TrimTime.TotalMilliseconds / pacer.Trims:F2} ms each; {pacer.FullCollections} full collections after pictures went to the GPU ({Rendering.GpuTextures.ReleasedBytes / 1048576.0:F1} MB of pixel arrays let go)"));
            if (recorder is not null) Log.Info($"render: recorded {recorder.Frames} frames");
            RenderRecorder.Current = null;

            SavePlacement(loop.Windowed);
            saved.Set();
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

    private void SavePlacement(WindowPlacement windowed)
    {
        if (windowed.Width < WindowPlacement.MinWidth || windowed.Height < WindowPlacement.MinHeight) return;
        windowed.Save(boot.DataDir);
    }

    private static RenderRecorder? StartRecording()
    {
        var path = LocalSettings.RenderRecord.Value;
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (OwnFiles.Holds(Application.Folders, path))
        {
            Log.Warning($"render: not recording to {path}: it is one of the game's own files");
            return null;
        }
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
