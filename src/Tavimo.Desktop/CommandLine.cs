using Tavimo.Engine.Storage;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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

    /// <summary>Where <c>--export-icon</c> writes the program's icon (a 256-pixel PNG, an .ico or an .icns by its name); the program then ends.</summary>
    public string? ExportIcon { get; set; }

    /// <summary><c>--check-analytics</c>: the unsent events go to the validation server, its messages are printed, and the program ends.</summary>
    public bool CheckAnalytics { get; set; }

    /// <summary>The console's least level (<c>--log-level</c>); null leaves it to the setting.</summary>
    public LogLevel? LogLevel { get; set; }

    /// <summary>The <c>--play</c> script, read and checked before the window opens.</summary>
    public IReadOnlyList<PlayCommand>? PlayCommands { get; set; }
}

/// <summary>
/// The program's options, each declared once with its value's name, its description and its
/// reader; the parser (System.CommandLine) and the help text both come from these declarations.
/// A mistake is told in one line of this program's own words; the library's localised messages
/// are kept for the few faults no reader here sees.
/// </summary>
public static class CommandLine
{
    private const string Footer =
        "F11 or Alt+Enter toggles fullscreen; Escape is the back key; F3 shows frame times (debug builds).";

    private static readonly HelpOption Help = new("--help", "-h") { Description = "show this text and exit" };
    private static readonly Option<bool> Version = Flag("--version", "show the version and exit");
    private static readonly Option<string?> DataDir = Text("--data-dir", "DIR", "keep saves, settings, the log and the cache all in DIR", "a folder");
    private static readonly Option<(int W, int H)?> Window = new("--window")
    {
        HelpName = "WxH",
        Description = $"window size in pixels, at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight} (default: the size and position it was closed with; at the first start, "
            + "the largest 9:16 window within 90 % of the monitor's work area, centred)",
        CustomParser = r => Read(r, ParseSize),
    };
    private static readonly Option<float?> FixedStep = new("--fixed-step")
    {
        HelpName = "SECONDS",
        Description = "every frame advances game and real time by exactly SECONDS",
        CustomParser = r => Read<float?>(r, t =>
            float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0f && s <= 1f
                ? s
                : throw new FormatException($"--fixed-step wants seconds between 0 and 1, not '{t}'")),
    };
    private static readonly Option<int?> Seed = new("--seed")
    {
        HelpName = "N",
        Description = "seed the shared random source (unseeded without it)",
        CustomParser = r => Read<int?>(r, t =>
            int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new FormatException($"--seed wants an integer, not '{t}'")),
    };
    private static readonly Option<int?> Frames = new("--frames")
    {
        HelpName = "N",
        Description = "quit after N frames",
        CustomParser = r => Read<int?>(r, t =>
            int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                ? f
                : throw new FormatException($"--frames wants a positive count, not '{t}'")),
    };
    private static readonly Option<string?> Screenshot = Text("--screenshot", "PATH", "with --frames: save the last frame as PNG before quitting", "a file name");
    private static readonly Option<string?> Play = Text("--play", "FILE", "run a play script", "a file name");
    private static readonly Option<List<string>> Set = new("--set")
    {
        HelpName = "KEY=VALUE",
        Description = "override a setting (repeatable)",
        Arity = ArgumentArity.OneOrMore,
        CustomParser = r =>
        {
            var pairs = new List<string>(r.Tokens.Count);
            foreach (var token in r.Tokens)
            {
                if (token.Value.IndexOf('=') <= 0)
                {
                    r.AddError($"--set wants KEY=VALUE, not '{token.Value}'");
                    break;
                }
                pairs.Add(token.Value);
            }
            return pairs;
        },
    };
    private static readonly Option<bool> Autoplay = Flag("--autoplay", "let the bot play");
    private static readonly Option<LogLevel?> Level = new("--log-level")
    {
        HelpName = "LEVEL",
        Description = "least level shown on the console: debug, info (default), warning, error",
        CustomParser = r => Read(r, t =>
            ParseLevel(t) ?? throw new FormatException($"--log-level wants debug, info, warning or error, not '{t}'")),
    };
    private static readonly Option<bool> CheckAnalytics = Flag("--check-analytics", "send the unsent analytics events to the measurement protocol's validation server, print its messages and exit");
    private static readonly Option<string?> Icon = Text("--export-icon", "PATH", "write the program's icon and exit: a 256-pixel PNG, or for a name ending .ico or .icns a Windows or macOS icon of several sizes", "a file name");

    private static readonly RootCommand Root = BuildRoot();

    /// <summary>Every option the program takes, in the order the help lists them.</summary>
    public static IEnumerable<Option> Options => Root.Options;

    /// <summary>The help text, made from the declarations.</summary>
    public static string Usage => WriteUsage();

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = Premature(args);
        if (error is not null) return null;
        var result = Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            error = token.StartsWith('-')
                ? $"unknown option '{token}'"
                : $"unexpected argument '{token}' (every option starts with --)";
            return null;
        }
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }
        var o = new DesktopOptions
        {
            ShowHelp = result.GetResult(Help) is not null,
            ShowVersion = result.GetValue(Version),
            DataDir = result.GetValue(DataDir),
            FixedStep = result.GetValue(FixedStep),
            Seed = result.GetValue(Seed),
            Frames = result.GetValue(Frames),
            Screenshot = result.GetValue(Screenshot),
            PlayFile = result.GetValue(Play),
            Autoplay = result.GetValue(Autoplay),
            ExportIcon = result.GetValue(Icon),
            CheckAnalytics = result.GetValue(CheckAnalytics),
            LogLevel = result.GetValue(Level),
        };
        if (result.GetValue(Window) is var (w, h)) (o.WindowWidth, o.WindowHeight) = (w, h);
        if (result.GetValue(Set) is { } pairs) o.Overrides.AddRange(pairs);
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
        if (options.PlayFile is not { } file) return true;
        string? text;
        try
        {
            text = BoundedFile.ReadText(file, PlayScript.MaxFileBytes, out var outcome, out var problem);
            if (text is null)
            {
                error = outcome == ReadOutcome.Missing ? $"--play: no file '{file}'" : $"--play: '{file}' {problem}";
                return false;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            error = $"--play: cannot read '{file}': {e.Message}";
            return false;
        }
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

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Tavimo, a block puzzle on an 8 by 8 board.") { HelpName = "tavimo" };
        // The library's own help, version and directives ("[suggest]", "[diagram]") would answer
        // before this program's readers; these options are declared here like the others.
        root.Options.Clear();
        root.Directives.Clear();
        foreach (var option in (Option[])[Help, Version, DataDir, Window, FixedStep, Seed, Frames, Screenshot, Play, Set, Autoplay, Level, Icon, CheckAnalytics])
            root.Options.Add(option);
        root.Validators.Add(r =>
        {
            if (r.GetResult(Screenshot) is not null && r.GetResult(Frames) is null)
                r.AddError("--screenshot needs --frames (the frame to save is the last one)");
        });
        return root;
    }

    private static string WriteUsage()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        if (Help.Action is HelpAction help) help.MaxWidth = 100;
        Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        text.WriteLine(Footer);
        return text.ToString().TrimEnd();
    }

    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    private static Option<string?> Text(string name, string valueName, string description, string what) => new(name)
    {
        HelpName = valueName,
        Description = description,
        CustomParser = r => Read(r, t => t.Length > 0 ? t : throw new FormatException($"{name} needs {what}")),
    };

    /// <summary>Runs a reader over the option's one token and turns its complaint into the parse's error.</summary>
    private static T? Read<T>(ArgumentResult result, Func<string, T> reader)
    {
        try
        {
            return reader(result.Tokens[0].Value);
        }
        catch (FormatException e)
        {
            result.AddError(e.Message);
            return default;
        }
    }

    /// <summary>
    /// What the library would read differently from this program: "--autoplay=yes" as the flag and
    /// a stray word, a leading "[word]" as a directive it drops without a word.
    /// </summary>
    private static string? Premature(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg.StartsWith('[')) return $"unexpected argument '{arg}' (every option starts with --)";
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq <= 0) continue;
            var name = arg[..eq];
            foreach (var flag in (Option[])[Help, Version, Autoplay])
                if (flag.Name == name) return $"{name} takes no value";
        }
        return null;
    }

    private static (int, int)? ParseSize(string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= WindowPlacement.MinWidth and <= 16384 && h is >= WindowPlacement.MinHeight and <= 16384)
            return (w, h);
        throw new FormatException($"--window wants WIDTHxHEIGHT of at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight}, not '{text}'");
    }
}
