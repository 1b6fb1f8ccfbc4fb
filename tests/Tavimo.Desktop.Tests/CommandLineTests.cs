/*
 * Checks what the program decides from its arguments, settings and surroundings: the parsed
 * options, the language, the console log level, whether a display can be used and which window
 * library messages end the start. CommandLine.Parse answers with options and a null error, or with
 * null options and a reason, and the parsing tests hold it to that pair. Environment variables and
 * the X server's answer are handed in as delegates, so those results do not depend on the machine.
 * The help test reads the repository's README from disk.
 */
using System.Globalization;
using Tavimo.Desktop.Os.Linux;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;

namespace Tavimo.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class CommandLineTests
{
    [Fact]
    public void A_scripted_run_reads_every_option()
    {
        // Only the first equals sign of --set=b=x=y belongs to the option, so the override arrives
        // as b=x=y. The seed's -3 is taken as a value and not as an option, and WARNING shows that
        // level names ignore case.
        var o = CommandLine.Parse(
            ["--data-dir", "/tmp/d", "--window", "800x640", "--fixed-step", "0.016666", "--seed", "-3", "--frames", "120",
             "--screenshot", "s.png", "--play", "p.txt", "--set", "a=1", "--set=b=x=y", "--autoplay", "--log-level=WARNING"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((800, 640), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(0.016666f, o.FixedStep);
        Assert.Equal(-3, o.Seed);
        Assert.Equal(120, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("p.txt", o.PlayFile);
        Assert.Equal(["a=1", "b=x=y"], o.Overrides);
        Assert.True(o.Autoplay);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
    }

    [Fact]
    public void No_arguments_mean_a_plain_game()
    {
        var o = CommandLine.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Null(o.FixedStep);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.WindowWidth);
        Assert.False(o.Autoplay);
    }

    /// <summary>
    /// Besides malformed values, the rows hold well-formed ones out of range, such as a width of
    /// 100 or a step of 2. --screenshot a.png is refused on its own, though the scripted run above
    /// passes the same option together with --frames.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--window", "450")]
    [InlineData("--window", "450x")]
    [InlineData("--window", "100x800")]
    [InlineData("--fixed-step", "0")]
    [InlineData("--fixed-step", "NaN")]
    [InlineData("--fixed-step", "2")]
    [InlineData("--seed", "1.5")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=x")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--help=yes")]
    [InlineData("positional")]
    [InlineData("--log-level", "verbose")]
    [InlineData("--log-level")]
    public void Mistakes_are_refused_with_a_reason(params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_help_and_the_readme_list_every_declared_option_and_nothing_else()
    {
        var declared = CommandLine.Options.Select(o => o.Name).ToHashSet();
        foreach (var name in declared) Assert.Contains(name, CommandLine.Usage, StringComparison.Ordinal);
        // The README's table: one row an option (or two on one row), each in backticks with its value's name.
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // Cuts the README from the table's header to the first blank line. The header's wording
        // and LF line ends matter: if either text is not found, IndexOf gives -1 and the slice
        // throws, which fails the test.
        var table = readme[readme.IndexOf("| option | meaning |", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n\n", StringComparison.Ordinal)];
        // The group takes the name alone and skips the rest of the backticked text, so a cell
        // holding --seed N yields --seed. A digit or capital in a name would end the capture
        // early.
        var listed = System.Text.RegularExpressions.Regex.Matches(table, "`(--[a-z-]+)[^`]*`").Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Equal(declared.Order(), listed.Order());
    }

    /// <summary>
    /// Each --frames value here would pass alone; the repetition is the mistake. --set may be
    /// repeated, as the scripted run does, but each one takes a single pair.
    /// </summary>
    [Theory]
    [InlineData("--frames", "1", "--frames", "2")]
    [InlineData("--set", "a=1", "positional")]
    [InlineData("@response.txt")]
    [InlineData("[diagram]", "--frames", "1")]
    public void Library_habits_the_program_does_not_have_are_refused(params string[] args)
    {
        // A second value for a one-value option, a stray word after --set's pair, a response file
        // and a directive are all mistakes here, not features.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the folder holding Tavimo.slnx. If there is none,
        // GetDirectoryName gives null at the root and Path.Combine throws, so the loop cannot run
        // on.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tavimo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    [Theory]
    [InlineData("ja", "en-US", null, SystemLanguage.Japanese)]
    [InlineData("Korean", "en-US", null, SystemLanguage.Korean)]
    [InlineData("zh-TW", "en-US", null, SystemLanguage.ChineseTraditional)]
    [InlineData("", "fr-FR", null, SystemLanguage.French)]
    [InlineData("", "", "th_TH.UTF-8", SystemLanguage.Thai)]
    [InlineData("", "", "C", SystemLanguage.English)]
    [InlineData("not a language!", "de-DE", null, SystemLanguage.German)]
    public void The_language_comes_from_the_setting_then_the_os_then_the_locale(string setting, string culture, string? lang, SystemLanguage expected)
    {
        // The invariant culture names no language, so those rows must get their answer from LANG:
        // th_TH.UTF-8 gives Thai, and C falls back to English.
        var os = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        var got = Program.ResolveLanguage(setting, os, name => name == "LANG" ? lang : null);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The setting is trimmed and read without regard to case, and an unknown one falls back to
    /// Info, whereas the command line refuses an unknown level outright.
    /// </summary>
    [Theory]
    [InlineData(null, "", LogLevel.Info)]
    [InlineData(null, "debug", LogLevel.Debug)]
    [InlineData(null, " Error ", LogLevel.Error)]
    [InlineData(null, "chatty", LogLevel.Info)]
    [InlineData(LogLevel.Warning, "debug", LogLevel.Warning)]
    public void The_console_level_comes_from_the_command_line_then_the_setting_then_info(LogLevel? asked, string setting, LogLevel expected) =>
        Assert.Equal(expected, Program.ConsoleLevel(asked, setting));

    /// <summary>
    /// The third column is the name of a DisplayCheck.Answer value. Where DISPLAY is blank it plays
    /// no part, because the server must not be asked.
    /// </summary>
    public static TheoryData<string, string, string, string> Displays => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, the X server's answer, what the line must say ("" for no line)
        { ":0", "", "Usable", "" },
        { "", "", "Usable", "DISPLAY is not set" },
        { " ", "wayland-0", "Usable", "X11 display" },
        { ":5", "", "Refused", "display :5 cannot be opened" },
        { ":5", "wayland-0", "NoOpenGl", "no OpenGL" },
        { ":5", "", "NoGlLibrary", "libGL.so.1" },
        { ":5", "", "NoX11Library", "libX11" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_missing_display_is_told_in_one_line_before_the_window_library_is_called(string display, string wayland, string answer, string says)
    {
        // Records each display the check asks about, so the last assertion can tell that a blank
        // DISPLAY leads to no question and that :5 is asked about exactly once.
        var asked = new List<string>();
        var problem = DisplayCheck.Problem(
            name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null },
            d => { asked.Add(d); return Enum.Parse<DisplayCheck.Answer>(answer); });
        if (says.Length == 0)
        {
            Assert.Null(problem);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains(says, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
        // The X server is only asked when there is a display to ask.
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? [] : [display], asked);
    }

    /// <summary>
    /// The number has to be read whole and as a GLFW error code: 6554 is only the beginning of the
    /// refused ones, and the texture line holds 65543 as a byte count.
    /// </summary>
    [Theory]
    // The display refused the 3.3 core context, or has no such version or pixel format: the window cannot be made.
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX version 1.3 is required", true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true)]
    // Other reports of the window library are printed and the start goes on.
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to get window position", false)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :5", false)]
    [InlineData("GLFW: Failed to initialize Window", false)]
    [InlineData("GLFW: Error: 6554 Description: short code", false)]
    [InlineData("TEXTURE: [ID 3] Texture loaded successfully (65543 bytes)", false)]
    public void Only_a_refused_context_ends_the_window_s_making(string line, bool refused) =>
        Assert.Equal(refused, ContextRefusal.Refuses(line));
}
