using System.Globalization;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Tavimo.Desktop.Art;
using Tavimo.Desktop.Audio;
using Tavimo.Desktop.Os;
using Tavimo.Desktop.Rendering;
using Tavimo.Desktop.Text;
using Tavimo.Engine.App;
using Tavimo.Engine.Audio;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Game;
using Tavimo.Platform;
using Tavimo.Platform.Network;
using Tavimo.Platform.Settings;
using GameArt = Tavimo.Game.Art.Art;
using IArtPainter = Tavimo.Game.Art.IArtPainter;

namespace Tavimo.Desktop;

/// <summary>
/// The part of the start that needs no window, in two steps: <see cref="Prepare"/> (the data
/// folder, the log, the store, the settings, the services, the remembered placement) and
/// <see cref="Game"/> (the sound, the art painter, the first scene with its objects and the
/// pictures they ask for, the text rasteriser, the window icon's pixels). Opening the window
/// (X11, GLX and the GL driver's own start) takes about as long as both, so
/// <see cref="Begin"/> runs them on a thread of their own while the window opens, and
/// <see cref="Join"/> hands everything they made to the thread that opened it, before its first
/// frame. Neither step draws or touches the GL context; the game's state is only ever used by
/// one thread at a time (the boot thread until the join, the window's thread after it).
/// </summary>
internal sealed class GameBoot(DesktopOptions options, RaylibScreenCapture capture)
{
    private Thread? thread;
    private ExceptionDispatchInfo? prepareFault;
    private ExceptionDispatchInfo? gameFault;

    public string DataDir { get; private set; } = "";

    /// <summary>The line to end with when the data folder cannot be used (nothing was logged).</summary>
    public string? DataFolderProblem { get; private set; }

    public ConsoleLogSink? ConsoleLog { get; private set; }
    public FileLogSink? FileLog { get; private set; }
    public WindowPlacement? Remembered { get; private set; }

    /// <summary>The sound output, when there is an audio device.</summary>
    public RaylibAudioOutput? Audio { get; private set; }

    public TextRasterizer? Rasterizer { get; private set; }

    private Task<IReadOnlyList<(int Size, byte[] Rgba)>>? icons;

    /// <summary>
    /// The window icon's pictures, unpremultiplied RGBA, in the sizes the window offers (painted
    /// beside the boot), handed over once: the window system copies them, so the boot keeps none.
    /// </summary>
    public IReadOnlyList<(int Size, byte[] Rgba)> TakeIcons()
    {
        var painted = icons?.Result ?? [];
        icons = null;
        return painted;
    }

    /// <summary>Both steps, on a thread of their own; <see cref="Join"/> waits for them.</summary>
    public void Begin()
    {
        thread = new Thread(() =>
        {
            if (Prepare()) Game();
        })
        { Name = "boot", IsBackground = true };
        thread.Start();
    }

    public void Join() => thread?.Join();

    /// <summary>
    /// The data folder and the log, then the store, the settings and the services. False when the
    /// data folder cannot be used (<see cref="DataFolderProblem"/>); a fault after the log is up
    /// is kept for <see cref="ThrowPrepareFault"/>.
    /// </summary>
    public bool Prepare()
    {
        var takeover = ChooseFolders(options.DataDir);
        var folders = takeover.Folders;
        DataDir = folders.Data;
        try
        {
            // The log's and the cache's folders are made below: the game runs without them.
            Directory.CreateDirectory(folders.Config);
            Directory.CreateDirectory(folders.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFolderProblem = $"tavimo: cannot use the data folder {DataDir}: {e.Message}";
            return false;
        }
        Application.Folders = folders;

        var console = ConsoleLog = new ConsoleLogSink(options.LogLevel ?? Program.DefaultConsoleLevel);
        Log.AddSink(console);
        try
        {
            Directory.CreateDirectory(folders.State);
            FileLog = new FileLogSink(Path.Combine(folders.State, Program.LogFileName));
            Log.AddSink(FileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no log file in {folders.State}: {e.Message}");
        }
        try
        {
            Directory.CreateDirectory(folders.Cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no cache folder {folders.Cache}: {e.Message}; trailers are not kept");
        }
        if (takeover.Problem is { } notMoved) Log.Warning(notMoved);
        if (takeover.Done is { } moved) Log.Info(moved);
        if (!folders.IsOneFolder) Log.Info($"settings in {folders.Config}, the log in {folders.State}, the cache in {folders.Cache}");

        try
        {
            Log.Info($"Tavimo {Program.Version} starting; data folder {DataDir}");
            PlayerPrefs.Open(DataDir);
            AppSettings.Load(Path.Combine(folders.Config, AppSettings.FileName));
            foreach (var pair in options.Overrides)
            {
                AppSettings.ApplyOverride(pair);
                // Only the key: the value may be a service key.
                Log.Info($"setting {pair[..pair.IndexOf('=')]} set from the command line");
            }
            if (options.Autoplay) AppSettings.Set(Program.AutoplaySetting, "true");
            console.MinimumLevel = Program.ConsoleLevel(options.LogLevel, LocalSettings.LogLevel.Value);
            // One warning per unknown key and per value replaced, before anything reads them.
            LocalSettings.WarnAboutStored();

            if (options.Seed is int seed) Rng.Seed(seed);
            else Rng.Unseed();
            Time.ClampDelta = options.FixedStep is null;
            // A seed and a fixed step make a repeatable run: its dates start at one fixed moment too.
            if (options.Seed is not null && options.FixedStep is not null)
                Clock.StartAt(Program.RepeatableStart(LocalSettings.ClockStart.Value));

            // The opener, the machine's model and the network reading of the system this runs on.
            HostSystem.Current.Install();
            Application.ScreenCapture = capture;
            Application.SystemLanguage = Program.ResolveLanguage(LocalSettings.Language.Value, CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);
            Log.Info($"system language: {Application.SystemLanguage}");
            PlatformServices.InstallConfigured();
            Connectivity.WatchSystem();
            Remembered = WindowPlacement.LoadRemembered(DataDir);
        }
        catch (Exception e) when (thread is not null)
        {
            prepareFault = ExceptionDispatchInfo.Capture(e);
        }
        return true;
    }

    /// <summary>
    /// The folders of this start: <c>--data-dir</c>'s one folder, else the system's standard ones,
    /// into which the one folder of earlier versions is moved at the first start that finds it.
    /// </summary>
    /// <summary>
    /// The folders this start uses, as <see cref="ChooseFolders"/> will choose them, without
    /// moving anything: the command line's one folder, else the system's places.
    /// </summary>
    public static AppFolders FoldersOf(DesktopOptions options) =>
        options.DataDir is { } dir ? AppFolders.InOne(Path.GetFullPath(dir)) : AppFolders.ForThisSystem();

    internal static FolderTakeover.Outcome ChooseFolders(string? dataDir)
    {
        if (dataDir is not null) return new FolderTakeover.Outcome(AppFolders.InOne(Path.GetFullPath(dataDir)));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var standard = AppFolders.For(AppFolders.CurrentConvention, Environment.GetEnvironmentVariable, home);
        var earlier = AppFolders.EarlierFolder(AppFolders.CurrentConvention, Environment.GetEnvironmentVariable, home);
        return earlier is null ? new FolderTakeover.Outcome(standard) : FolderTakeover.Run(earlier, standard, file => FolderOf(file, standard));
    }

    /// <summary>Where a file of the earlier one folder goes, by its path inside it; null: left behind.</summary>
    internal static string? FolderOf(string file, AppFolders folders)
    {
        var name = Path.GetFileName(file);
        var top = file == name;
        if (top && (name == AppSettings.FileName || name == Tavimo.Platform.Firebase.LocalRemoteConfig.FileName)) return folders.Config;
        if (top && (name == Program.LogFileName || name == Program.LogFileName + ".1")) return folders.State;
        if (top && name.EndsWith(".mp4", StringComparison.Ordinal)) return folders.Cache;
        // Half-written temporaries of an interrupted write: their finished file is there beside them.
        if (name.EndsWith(".tmp", StringComparison.Ordinal)) return null;
        return folders.Data;
    }

    /// <summary>A fault of <see cref="Prepare"/> on the boot thread, thrown again where it would have been thrown.</summary>
    public void ThrowPrepareFault() => prepareFault?.Throw();

    /// <summary>A fault of <see cref="Game"/> on the boot thread, thrown again where it would have been thrown.</summary>
    public void ThrowGameFault() => gameFault?.Throw();

    private static IReadOnlyList<(int, byte[])> PaintIcons()
    {
        var painted = new (int, byte[])[RaylibWindow.IconSizes.Length];
        for (var i = 0; i < painted.Length; i++) painted[i] = (RaylibWindow.IconSizes[i], AppIcon.Rgba(RaylibWindow.IconSizes[i]));
        return painted;
    }

    /// <summary>
    /// The sound, the painter and the first scene, then what the first frame draws with. The
    /// screen's size is the one the window will most likely get; the window's own is set before
    /// the first frame, and the layouts fit themselves to it then.
    /// </summary>
    public void Game()
    {
        if (prepareFault is not null) return;
        try
        {
            if (thread is not null)
            {
                var guess = Remembered ?? WindowPlacement.Default;
                Screen.Width = options.WindowWidth ?? guess.Width;
                Screen.Height = options.WindowHeight ?? guess.Height;
            }
            // Beside the rest: nothing else waits for the icon until the window is shown.
            icons = Task.Run(PaintIcons);
            // The text rasteriser shares nothing with the sound, the art or the scene: its fonts
            // (and, in the overlapped start, its warm-up) are made beside them, and it is waited
            // for at the end, where a fault of its making is thrown as if made here.
            var warm = thread is not null;
            var text = Task.Run(() =>
            {
                var made = new TextRasterizer();
                if (warm) Warm(made);
                return made;
            });
            StartAudio();
            // Before the first picture is asked for: pictures are painted once, when first used
            // (beside the building of the first scene in the overlapped start).
            var painter = new SkiaArtPainter();
            var beside = thread is not null ? new BootPainter(painter) : null;
            GameArt.Painter = beside ?? (IArtPainter)painter;
            GameArt.Reset();
            GameApp.Boot();
            if (beside is not null)
            {
                beside.Finish();
                GameArt.Painter = painter;
            }
            Rasterizer = text.GetAwaiter().GetResult();
        }
        catch (Exception e) when (thread is not null)
        {
            gameFault = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>
    /// What the first frame does for the first time, done here once while the window is still
    /// opening: the boot ends well before it, and the window's thread would otherwise pay for the
    /// first caption's font files, shaping and glyphs, and for the system culture's date formats
    /// (the service units write and read a date in it as they start).
    /// </summary>
    private static void Warm(TextRasterizer rasterizer)
    {
        rasterizer.Render("Tavimo 0123456789", 30f);
        rasterizer.Render("Tavimo 0123456789", 30f, isBold: true);
        var now = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        DateText.TryParseLocal(now, CultureInfo.CurrentCulture, out _);
    }

    /// <summary>Whether the sound device is started only where something could play it (false: always tried).</summary>
    public static string ProbeAudioSetting => LocalSettings.AudioProbe.Key;

    /// <summary>
    /// Raylib's sound device stands apart from its window and GL context, so it opens on the boot
    /// thread, before the scene's sources ask for it. On a machine with no sign of any sound output
    /// it is not tried: the attempt would only load the sound libraries, and keep them, to fail.
    /// </summary>
    private void StartAudio()
    {
        var sound = HostSystem.Current.Sound;
        var sign = LocalSettings.AudioProbe.Value ? sound.Sign() : "";
        if (sign is null) Log.Debug("audio: no sound device, server or sound configuration on this machine; the sound device is not started");
        // Raylib's and ALSA's own lines about a missing device would come on top of the one below.
        else ContextRefusal.Quieted(() => sound.WhileStarting(Raylib.InitAudioDevice));
        if (sign is not null && Raylib.IsAudioDeviceReady())
        {
            Audio = new RaylibAudioOutput();
            AudioSystem.Output = Audio;
        }
        else
        {
            AudioSystem.Output = new SilentAudioOutput();
            Log.Info("audio: no audio device; playing silently");
        }
    }
}
