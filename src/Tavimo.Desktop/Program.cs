using Tavimo.Platform.Settings;
using System.Globalization;
using Tavimo.Desktop.Art;
using Tavimo.Desktop.Os;
using Tavimo.Desktop.Rendering;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Platform;

namespace Tavimo.Desktop;

public static class Program
{
    public const string LogFileName = "tavimo.log";

    /// <summary>Where the clock of a repeatable run (<c>--seed</c> with <c>--fixed-step</c>) starts.</summary>
    public static readonly DateTime RepeatableRunStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The setting that moves a repeatable run's clock to another start, "yyyy-MM-dd" (at 12:00) or
    /// "yyyy-MM-ddTHH:mm": a test plays the daily challenge and the runs of days on the dates it needs.
    /// </summary>
    public static string ClockStartSetting => LocalSettings.ClockStart.Key;

    /// <summary>Where a repeatable run's clock starts: the setting's date when it reads as one, else <see cref="RepeatableRunStart"/>.</summary>
    public static DateTime RepeatableStart(string setting)
    {
        if (setting.Length == 0) return RepeatableRunStart;
        string[] forms = ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd"];
        if (DateTime.TryParseExact(setting, forms, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var start))
            return setting.Length == 10 ? start.Date.AddHours(12) : start;
        Log.Warning($"setting {ClockStartSetting}: \"{setting}\" is not a date (yyyy-MM-dd or yyyy-MM-ddTHH:mm); the clock starts at {RepeatableRunStart:yyyy-MM-dd HH:mm}");
        return RepeatableRunStart;
    }

    /// <summary>The setting a bot reads to know it should play (set by <c>--autoplay</c>).</summary>
    public static string AutoplaySetting => LocalSettings.Autoplay.Key;

    /// <summary>The setting that overrides the system language, by name ("Japanese") or culture ("ja").</summary>
    public static string LanguageSetting => LocalSettings.Language.Key;

    /// <summary>The setting for the least level the console shows (debug, info, warning, error); <c>--log-level</c> wins over it.</summary>
    public static string LogLevelSetting => LocalSettings.LogLevel.Key;

    /// <summary>What the console shows when nothing says otherwise; the log file keeps every level.</summary>
    public const LogLevel DefaultConsoleLevel = LogLevel.Info;

    public static string Version => Application.BuildVersion;

    private static string? displayProblem;

    public static int Main(string[] args)
    {
        // First of all: a termination during the start is then a close like any other, not the
        // system's default end halfway through a write.
        using var closeRequests = StartCloseRequests.Listen();
        // Asking the display (and its GL driver) takes longer than reading the command line and
        // its script, and needs nothing from them: it runs beside them and is waited for below.
        var display = new Thread(() => displayProblem = HostSystem.Current.Window.DisplayProblem()) { Name = "display check", IsBackground = true };
        display.Start();
        // An early end waits for it too: the GL driver must not be halfway through its start as the process exits.
        int Done(int code)
        {
            display.Join();
            return code;
        }
        // Finder hands an app it opens for the first time after a download (an unsigned bundle
        // always is) a process serial number, "-psn_0_NNN": no option of ours, so not a mistake.
        if (OperatingSystem.IsMacOS()) args = [.. args.Where(a => !a.StartsWith("-psn_", StringComparison.Ordinal))];
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(CommandLine.MistakeLine(error!));
            return Done(2);
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return Done(0);
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Tavimo {Version}");
            return Done(0);
        }
        if (options.ExportIcon is { } iconPath) return Done(ExportIcon(iconPath));
        // Before the first file is read: a pipe or a device in a file's place is refused, not opened.
        if (OperatingSystem.IsLinux())
        {
            Os.Linux.LinuxFileKinds.Install();
            Os.Linux.LinuxAppend.Install();
        }
        if (options.CheckAnalytics) return Done(CheckAnalytics(options));
        if (!CommandLine.LoadPlayScript(options, out error))
        {
            Console.Error.WriteLine(CommandLine.MistakeLine(error!));
            return Done(2);
        }
        // Before the window library is called: it cannot survive finding no display.
        display.Join();
        if (displayProblem is { } noDisplay)
        {
            Console.Error.WriteLine($"tavimo: {noDisplay}");
            return 1;
        }

        var folders = GameBoot.FoldersOf(options);
        var dataDir = folders.Data;
        if (dataDir.Contains('\uFFFD', StringComparison.Ordinal))
        {
            // The system's name for the folder held bytes that are not UTF-8 text: the name read
            // here is another folder's, and the saves would go there.
            Console.Error.WriteLine($"tavimo: the data folder's name cannot be kept exactly (it holds a byte that is not UTF-8 text): {dataDir}");
            return 2;
        }
        if (options.Screenshot is { } shot && OwnFiles.Holds(folders, shot))
        {
            Console.Error.WriteLine($"tavimo: --screenshot: '{shot}' is one of the game's own files; choose another path");
            return 2;
        }
        // One running copy per data folder: a second start brings the first to the front and ends.
        using var folderLock = DataFolderLock.Take(dataDir, out var otherCopy);
        if (otherCopy)
        {
            Console.WriteLine($"tavimo: the game is already running on the data folder {dataDir}; its window is brought to the front");
            return 0;
        }

        // Files written during play (the store after every drop) go to disk on a thread of their own.
        FileWriter.Background = DesktopHost.WriterThread(options);
        var capture = new RaylibScreenCapture();
        var boot = new GameBoot(options, capture);
        RaylibWindow? window = null;
        var overlap = DesktopHost.OverlapStart(options);
        if (overlap)
        {
            // The game boots on a thread of its own while this one opens the window: X11, GLX and
            // the GL driver's start take about as long as the boot, and neither needs the other.
            boot.Begin();
            window = DesktopHost.OpenWindow(options, capture);
            boot.Join();
        }
        else if (boot.Prepare())
        {
            window = DesktopHost.OpenWindow(options, capture);
        }
        if (boot.DataFolderProblem is { } problem)
        {
            window?.Dispose();
            Console.Error.WriteLine(problem);
            return 1;
        }

        try
        {
            boot.ThrowPrepareFault();
            return new DesktopHost(options, boot, capture, closeRequests).Run(window, booted: overlap);
        }
        finally
        {
            // Unsent analytics get their second at quit; what is left goes out on the next start.
            // A full or vanished disk is told in one line; it is no reason for the quit to fail.
            try
            {
                PlatformServices.FlushAtQuit(TimeSpan.FromSeconds(1));
                FileWriter.FinishBeforeQuit();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"tavimo: what was left to write at quit could not be written: {e.Message}");
            }
            Log.ClearSinks();
            boot.FileLog?.Dispose();
        }
    }

    /// <summary>Writes the icon for a package or an install (the publish step uses it); needs no display.</summary>
    private static int ExportIcon(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // An .ico for the Windows .exe, an .icns for a macOS app bundle; anything else gets the PNG.
            var bytes = Path.GetExtension(full).ToLowerInvariant() switch
            {
                ".ico" => IconFiles.Ico(AppIcon.Png),
                ".icns" => IconFiles.Icns(AppIcon.Png),
                _ => AppIcon.Png(256),
            };
            File.WriteAllBytes(full, bytes);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tavimo: --export-icon: cannot write '{path}': {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The unsent events of the data folder (settings.json and <c>--set</c> name the backend) checked
    /// by the measurement protocol's validation server; needs no display and sends nothing for real.
    /// </summary>
    private static int CheckAnalytics(DesktopOptions options)
    {
        // The folders a start would use, without moving an earlier folder's files (a check changes nothing).
        Application.Folders = options.DataDir is { } dir
            ? AppFolders.InOne(Path.GetFullPath(dir))
            : AppFolders.For(AppFolders.CurrentConvention, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Platform.Settings.AppSettings.Load(Path.Combine(Application.Folders.Config, Platform.Settings.AppSettings.FileName));
        foreach (var pair in options.Overrides) Platform.Settings.AppSettings.ApplyOverride(pair);
        return Platform.MeasurementProtocol.MeasurementProtocolAnalytics.Check(Console.Out);
    }

    /// <summary>The console's least level: the command line's, else the setting's, else <see cref="DefaultConsoleLevel"/>.</summary>
    public static LogLevel ConsoleLevel(LogLevel? commandLine, string setting)
    {
        if (commandLine is { } asked) return asked;
        if (string.IsNullOrWhiteSpace(setting)) return DefaultConsoleLevel;
        if (CommandLine.ParseLevel(setting) is { } set) return set;
        Log.Warning($"setting {LogLevelSetting}: '{setting}' is not debug, info, warning or error; the console shows {DefaultConsoleLevel.ToString().ToLowerInvariant()} and above");
        return DefaultConsoleLevel;
    }

    /// <summary>
    /// The language the game should speak: the setting when there is one (a language name such as
    /// "Japanese", or a culture such as "ja" or "pt-BR"), else the OS culture, else the locale
    /// variables (a process running without culture data still honours LANG).
    /// </summary>
    public static SystemLanguage ResolveLanguage(string setting, CultureInfo osCulture, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (Enum.TryParse<SystemLanguage>(setting, ignoreCase: true, out var named) && !int.TryParse(setting, out _) && named != SystemLanguage.Unknown)
                return named;
            if (CultureOf(setting) is { } c) return Application.LanguageOf(c);
            Log.Warning($"setting {LanguageSetting}: '{setting}' is neither a language nor a culture; using the system's");
        }
        if (!string.IsNullOrEmpty(osCulture.Name)) return Application.LanguageOf(osCulture);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX") continue;
            var tag = value.Split('.', '@')[0].Replace('_', '-');
            if (CultureOf(tag) is { } c) return Application.LanguageOf(c);
        }
        return SystemLanguage.English;
    }

    private static CultureInfo? CultureOf(string tag)
    {
        try
        {
            var c = CultureInfo.GetCultureInfo(tag.Trim());
            return string.IsNullOrEmpty(c.Name) ? null : c;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
