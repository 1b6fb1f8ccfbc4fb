/*
 * Turns the program's arguments into a DesktopOptions object, or into a single error text for the
 * console. Parse walks the arguments once and fills the options; it reads no file and opens
 * nothing. LoadPlayScript is a second step that needs the options from Parse, because it reads the
 * script file they name and stores the checked commands back into them. Mistakes are reported
 * through the error out parameter rather than as exceptions, and MistakeLine wraps that text for
 * printing. ParseLevel also serves the log level setting, so both places accept the same names.
 */
using System.Globalization;
using Tavimo.Engine.Logging;
using Tavimo.Game.Testing;

namespace Tavimo.Desktop;

/// <summary>What the command line asked for. Parsing never touches the engine, so it can be tested alone.</summary>
public sealed class DesktopOptions
{
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    public string? DataDir { get; set; }
    /// <summary>
    /// Width and height are set together by --window, so either both are null or both hold a
    /// checked size. Null means no size was asked for.
    /// </summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    /// <summary>
    /// Null when not given; Parse only stores a finite value above 0 and up to and including 1.
    /// </summary>
    public float? FixedStep { get; set; }
    public int? Seed { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? PlayFile { get; set; }
    /// <summary>
    /// Raw KEY=VALUE texts in the order given. Parse has checked only that a key stands before the
    /// first '='; a repeated key is kept twice, not merged.
    /// </summary>
    public List<string> Overrides { get; } = [];
    public bool Autoplay { get; set; }

    /// <summary>Where <c>--export-icon</c> writes the program's icon (a 256-pixel PNG); the program then ends.</summary>
    public string? ExportIcon { get; set; }

    /// <summary>The console's least level (<c>--log-level</c>); null leaves it to the setting.</summary>
    public LogLevel? LogLevel { get; set; }

    /// <summary>The <c>--play</c> script, read and checked before the window opens.</summary>
    public IReadOnlyList<PlayCommand>? PlayCommands { get; set; }
}

public static class CommandLine
{
    /// <summary>
    /// Written by hand, not built from the switch in Parse, so an option that is added or renamed
    /// there has to be changed here as well.
    /// </summary>
    public const string Usage = """
        usage: tavimo [options]

          --help                 show this text and exit
          --version              show the version and exit
          --data-dir DIR         keep saves, settings and the log in DIR
          --window WxH           window size in pixels (default: the last size used, at first a 9:16
                                 window of 90 % of the screen's height)
          --fixed-step SECONDS   every frame advances game and real time by exactly SECONDS
          --seed N               seed the shared random source (unseeded without it)
          --frames N             quit after N frames
          --screenshot PATH      with --frames: save the last frame as PNG before quitting
          --play FILE            run a play script
          --set KEY=VALUE        override a setting (repeatable)
          --autoplay             let the bot play
          --log-level LEVEL      least level shown on the console: debug, info (default), warning, error
          --export-icon PATH     write the program's icon as a 256-pixel PNG and exit

        F11 or Alt+Enter toggles fullscreen; Escape is the back key; F3 shows frame times (debug builds).
        """;

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        // The index also moves inside Next, which consumes the argument after an option, so one
        // round of the loop can use up two arguments.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            // "--opt=value" is accepted as well as "--opt value".
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0 && arg != "--set")
            {
                // Only the first '=' splits, so --set=volume=0.5 becomes the option --set with the
                // value volume=0.5, and a path may contain '=' too.
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gives the current option its value: the part after '=' if there was one, else the
            // following argument, stepping over it. That argument is taken as it stands even when
            // it starts with a dash, which is what lets --seed -5 work. Call it once per option,
            // since a second call could swallow another argument.
            string Next()
            {
                if (value is not null) return value;
                if (i + 1 >= args.Count) throw new FormatException($"{arg} needs a value");
                return args[++i];
            }

            // FormatException is the signal for every mistake in here, thrown by Next, ParseSize
            // and the cases alike; the catch below turns the first one into the error text and
            // drops the half-filled options.
            try
            {
                // Names match exactly, case included. A repeated option overwrites its earlier
                // value, except --set, which adds to the list.
                switch (arg)
                {
                    case "--help" or "-h":
                        o.ShowHelp = true;
                        break;
                    case "--version":
                        o.ShowVersion = true;
                        break;
                    case "--data-dir":
                        var dir = Next();
                        if (dir.Length == 0) throw new FormatException("--data-dir needs a folder");
                        o.DataDir = dir;
                        break;
                    case "--window":
                        (o.WindowWidth, o.WindowHeight) = ParseSize(Next());
                        break;
                    case "--fixed-step":
                        var step = Next();
                        // Invariant culture keeps '.' as the decimal point on any system. TryParse
                        // accepts NaN and infinity, hence the finite check; 0.02 and 1 pass, 0 and
                        // 1.5 do not.
                        if (!float.TryParse(step, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0f || s > 1f)
                            throw new FormatException($"--fixed-step wants seconds between 0 and 1, not '{step}'");
                        o.FixedStep = s;
                        break;
                    case "--seed":
                        var seed = Next();
                        if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                            throw new FormatException($"--seed wants an integer, not '{seed}'");
                        o.Seed = n;
                        break;
                    case "--frames":
                        var frames = Next();
                        // NumberStyles.None takes digits only, so signs and spaces fail in
                        // parsing, and the comparison is left to reject 0.
                        if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f <= 0)
                            throw new FormatException($"--frames wants a positive count, not '{frames}'");
                        o.Frames = f;
                        break;
                    case "--screenshot":
                        var shot = Next();
                        if (shot.Length == 0) throw new FormatException("--screenshot needs a file name");
                        o.Screenshot = shot;
                        break;
                    case "--play":
                        var play = Next();
                        if (play.Length == 0) throw new FormatException("--play needs a file name");
                        o.PlayFile = play;
                        break;
                    case "--set":
                        var pair = Next();
                        // An index of -1 means no '=' and 0 means an empty key; both are refused.
                        // An empty value, as in KEY=, is accepted.
                        if (pair.IndexOf('=') <= 0) throw new FormatException($"--set wants KEY=VALUE, not '{pair}'");
                        o.Overrides.Add(pair);
                        break;
                    case "--autoplay":
                        o.Autoplay = true;
                        break;
                    case "--export-icon":
                        var icon = Next();
                        if (icon.Length == 0) throw new FormatException("--export-icon needs a file name");
                        o.ExportIcon = icon;
                        break;
                    case "--log-level":
                        var level = Next();
                        o.LogLevel = ParseLevel(level) ?? throw new FormatException($"--log-level wants debug, info, warning or error, not '{level}'");
                        break;
                    default:
                        // Next has not run for an unknown name, so args[i] is still the argument
                        // as typed, including any '=value' cut off above.
                        throw new FormatException(arg.StartsWith('-')
                            ? $"unknown option '{args[i]}'"
                            : $"unexpected argument '{args[i]}' (every option starts with --)");
                }
                // Flags never call Next, so a value attached to one, as in --autoplay=1, would
                // otherwise be dropped silently.
                if (value is not null && arg is "--help" or "-h" or "--version" or "--autoplay")
                    throw new FormatException($"{arg} takes no value");
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Checked after the loop so that --screenshot and --frames may come in either order.
        if (o.Screenshot is not null && o.Frames is null)
        {
            error = "--screenshot needs --frames (the frame to save is the last one)";
            return null;
        }
        return o;
    }

    /// <summary>A level by name as the command line and the settings write it; null when it is none.</summary>
    public static LogLevel? ParseLevel(string text) => text.Trim().ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };

    /// <summary>
    /// Reads and checks the <c>--play</c> script, so that a missing file or a line that cannot be
    /// read is told at once on the command line rather than in the log of an open window.
    /// </summary>
    public static bool LoadPlayScript(DesktopOptions options, out string? error)
    {
        error = null;
        // No script asked for counts as success, and PlayCommands stays null.
        if (options.PlayFile is not { } file) return true;
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException
                ? $"--play: no file '{file}'"
                : $"--play: cannot read '{file}': {e.Message}";
            return false;
        }
        // A null result means the script was refused, with the reason in fault; PlayCommands is
        // set only from a script that passed.
        var commands = PlayScript.ParseChecked(text, out var fault);
        if (commands is null)
        {
            error = $"--play: {file}: {fault}";
            return false;
        }
        options.PlayCommands = commands;
        return true;
    }

    /// <summary>The one line a mistake on the command line gets.</summary>
    public static string MistakeLine(string error) => $"tavimo: {error}; try --help";

    private static (int, int) ParseSize(string text)
    {
        // For 1280x720 the separator is at index 4, giving 1280 and 720. With 1280x720x2 the rest
        // is 720x2, which is not all digits, so it is refused. Both limits are inclusive, with
        // 16384 as the most for either side.
        var x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= WindowPlacement.MinWidth and <= 16384 && h is >= WindowPlacement.MinHeight and <= 16384)
            return (w, h);
        throw new FormatException($"--window wants WIDTHxHEIGHT of at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight}, not '{text}'");
    }
}
