using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;

namespace Tavimo.Engine.App;

public enum SystemLanguage
{
    Unknown, English, Japanese, Korean, ChineseSimplified, ChineseTraditional, Thai, Vietnamese,
    Russian, French, German, Spanish, Portuguese, Italian, Indonesian, Turkish, Arabic, Hindi, Dutch, Polish, Ukrainian, Chinese,
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the game may ask of its window: fullscreen, and its first-start size back.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    void SetFullscreen(bool fullscreen);

    /// <summary>Leaves fullscreen and gives the window the size and place of a first start.</summary>
    void ResetSize();
}

/// <summary>Opens an address in the user's browser, mail program or store.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>What the machine says of itself, for a support message; the desktop program supplies the running system's.</summary>
public interface IMachineInfo
{
    /// <summary>The firmware's or the system's product name of the machine (its model), or null when it cannot be read.</summary>
    string? ProductName();
}

/// <summary>Remembers what was opened; the headless host's opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}

/// <summary>Saves a picture of the last drawn frame.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Writes a PNG of the frame being drawn to <paramref name="path"/> at the end of the frame;
    /// false when it cannot be asked for. <paramref name="written"/> is told, on the main thread,
    /// whether the picture reached the file.
    /// </summary>
    bool Capture(string path, Action<bool>? written = null);
}

/// <summary>App services: the data folder, opening addresses, the system language, the device, quitting.</summary>
public static class Application
{
    private static readonly HashSet<string> AllowedSchemes = new(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto", "market" };

    /// <summary>The folders the game's files are kept in, by kind (see <see cref="AppFolders"/>).</summary>
    public static AppFolders Folders { get; set; } = AppFolders.ForThisSystem();

    /// <summary>The data folder (<see cref="AppFolders.Data"/>); setting it puts all four folders in it.</summary>
    public static string PersistentDataPath
    {
        get => Folders.Data;
        set => Folders = AppFolders.InOne(value);
    }

    public static IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    public static IScreenCapture? ScreenCapture { get; set; }

    /// <summary>The window the game runs in, for the options screen; none on a headless host.</summary>
    public static IWindowControl? Window { get; set; }

    public static SystemLanguage SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The build's version (every project of it shares one), without its source mark.</summary>
    public static readonly string BuildVersion = ReadBuildVersion();

    /// <summary>The program's version, the build's unless a test sets another.</summary>
    public static string Version { get; set; } = BuildVersion;

    private static string ReadBuildVersion()
    {
        var v = typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    public static string Identifier { get; set; } = "com.tavimo.blockpuzzle";

    /// <summary>Where the machine's model name is read; none by default (the model is then the system's name).</summary>
    public static IMachineInfo? Machine { get; set; }

    /// <summary>
    /// The machine's model for a support message: the firmware's product name where it can be
    /// read, else the operating system's name. Never the computer's own name, which often is its
    /// owner's.
    /// </summary>
    public static string DeviceModel => deviceModel ??= DeviceModelFrom(Machine?.ProductName(), RuntimeInformation.OSDescription, Environment.MachineName);

    private static string? deviceModel;

    /// <summary>
    /// The model line from the firmware's product name (may be absent) and the system's name: the
    /// product name on one line without control characters, unless it is blank or carries the
    /// computer's name.
    /// </summary>
    public static string DeviceModelFrom(string? productName, string osName, string hostName)
    {
        var model = OneLine(productName);
        if (model.Length > 0 && (hostName.Length == 0 || !model.Contains(hostName, StringComparison.OrdinalIgnoreCase))) return model;
        var os = OneLine(osName);
        return os.Length > 0 ? os : "unknown";
    }

    private static string OneLine(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var line = string.Join(' ', parts);
        var kept = new System.Text.StringBuilder(line.Length);
        foreach (var c in line)
            if (!char.IsControl(c)) kept.Append(c);
        line = kept.ToString();
        return line.Length > 100 ? line[..100] : line;
    }

    public static string OperatingSystemDescription => RuntimeInformation.OSDescription;

    public static bool IsMobilePlatform => false;

    public static int TargetFrameRate
    {
        get => Timing.Time.TargetFrameRate;
        set => Timing.Time.TargetFrameRate = value;
    }

    /// <summary>Opens an address with the desktop's opener; other schemes than http, https, mailto and market are refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"refusing to open {url}: only http, https, mailto and market addresses are opened");
            return false;
        }
        UrlOpener.Open(url);
        return true;
    }

    public static void Quit() => Runtime.RequestQuit();

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            // Taiwan, Hong Kong and Macau write Traditional characters, as does any culture that names the script.
            "zh" => name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("TW", StringComparison.Ordinal) || name.EndsWith("HK", StringComparison.Ordinal)
                    || name.EndsWith("MO", StringComparison.Ordinal)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "ru" => SystemLanguage.Russian,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            "id" => SystemLanguage.Indonesian,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            "hi" => SystemLanguage.Hindi,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "uk" => SystemLanguage.Ukrainian,
            _ => SystemLanguage.English,
        };
    }
}
