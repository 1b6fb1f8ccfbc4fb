/*
 * Runs the packaging shell scripts as real processes and checks their exit codes, their output and
 * the files they leave on disk. xUnit makes a new instance for each test, so the constructor lays
 * out a fresh build folder under a temporary one and a test may damage it freely. Processes are
 * started through Sh, which controls HOME and PREFIX, while ExecArguments decodes the installed
 * Exec line independently of the script that wrote it. The attributes at the end ask
 * DesktopFileValidate while they are constructed and skip their tests if the validator is absent.
 */
using System.Diagnostics;
using System.Text;
using Tavimo.Desktop.Tests.Window;

namespace Tavimo.Desktop.Tests.Packaging;

/// <summary>
/// packaging/install.sh and uninstall.sh run on a stand-in of the published folder (the program
/// replaced by a script that says how it was started), with prefixes a player may well have: the
/// desktop entry validates and its Exec line, read as the desktop reads it, starts the installed program.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// Stem of the entry, icon and metainfo file names. The constructor copies from packaging by
    /// this name, so a rename there has to be matched here.
    /// </summary>
    private const string Id = "app.tavimo.Tavimo";
    private readonly TempFolder work = new();
    private readonly string build;

    public InstallScriptTests()
    {
        build = work.File("build");
        Directory.CreateDirectory(build);
        var packaging = Path.Combine(RepositoryRoot(), "packaging");
        foreach (var name in new[] { "install.sh", "uninstall.sh", $"{Id}.desktop", $"{Id}.metainfo.xml" })
            File.Copy(Path.Combine(packaging, name), Path.Combine(build, name));
        // $0 is the path the script was started by, so the printed line shows which path really
        // reached the program.
        File.WriteAllText(Path.Combine(build, "Tavimo"), "#!/bin/sh\nprintf 'started %s\\n' \"$0\"\n");
        // Four bytes are enough because the tests check that the icon is installed, not that it
        // decodes.
        File.WriteAllBytes(Path.Combine(build, $"{Id}.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        // The bits are mode 755. WriteAllText creates a file without the execute bit, so the
        // program could not be started without this.
        foreach (var script in new[] { "install.sh", "uninstall.sh", "Tavimo" })
            File.SetUnixFileMode(Path.Combine(build, script), (UnixFileMode)0b111_101_101);
    }

    public void Dispose() => work.Dispose();

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the folder holding the solution file. Parent is null at
        // the file system root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavimo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository is not above the tests");
    }

    /// <summary>
    /// Output is standard output followed by standard error, so a test that compares it exactly
    /// also fails on stray error text. A null prefix means PREFIX is unset, which leaves the script
    /// to its own default.
    /// </summary>
    private (int Code, string Output) Sh(string script, string? prefix, params string[] args)
    {
        var start = new ProcessStartInfo(script) { WorkingDirectory = work.Path, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keeps whatever a script derives from HOME inside the temporary folder instead of the
        // developer's own home.
        start.Environment["HOME"] = work.File("home");
        // The child inherits the environment of the test run, so a PREFIX set there has to be
        // removed explicitly.
        if (prefix is null) start.Environment.Remove("PREFIX");
        else start.Environment["PREFIX"] = prefix;
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs. Reading one to its end first could block
        // both sides once the other pipe's buffer is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>The Exec value split into its arguments as the Desktop Entry rules read it.</summary>
    private static List<string> ExecArguments(string value)
    {
        // First the string's escapes, then the quoting, then the field codes.
        var unescaped = new StringBuilder();
        // Two passes undo two layers of escaping: inside quotes, \\$ in the file becomes \$ here
        // and $ in the next loop, and a literal backslash takes four in the file.
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                var next = value[++i];
                unescaped.Append(next switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => next });
                // An escape unknown to this layer keeps its backslash, so \" stays two characters
                // for the quoting pass to resolve.
                if (next is not ('s' or 'n' or 't' or 'r' or '\\')) unescaped.Insert(unescaped.Length - 1, '\\');
            }
            else unescaped.Append(value[i]);
        }
        var s = unescaped.ToString();
        var args = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        // Remembers that a quote was seen, so that "" counts as an empty argument while a run of
        // spaces adds none.
        var any = false;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            // Inside quotes a backslash escapes just these four characters; before another one it
            // is kept as it stands.
            if (quoted && c == '\\' && i + 1 < s.Length && s[i + 1] is '"' or '`' or '$' or '\\') current.Append(s[++i]);
            else if (c == '"') { quoted = !quoted; any = true; }
            else if (c == ' ' && !quoted)
            {
                if (any || current.Length > 0) args.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else if (c == '%' && i + 1 < s.Length && s[i + 1] == '%') { current.Append('%'); i++; }
            else current.Append(c);
        }
        Assert.False(quoted, $"an unclosed quote in Exec={value}");
        if (any || current.Length > 0) args.Add(current.ToString());
        return args;
    }

    /// <summary>
    /// Each value is relative to the work folder, where Sh starts the script. The last one packs in
    /// quotes, a backslash, a percent sign and shell characters, which must survive every layer of
    /// quoting.
    /// </summary>
    public static TheoryData<string> Prefixes =>
    [
        "with space/games",
        "and&more",
        "pipe|d",
        "relative/./dir",
        "all of it/a b&c|d$e\"f\\g%h`i'j;k*l(m)n#o~p",
    ];

    /// <summary>
    /// Follows one install from the validator's verdict to the started program. The path comparison
    /// is exact, so for "relative/./dir" the script has to write the path without the "./" part.
    /// </summary>
    [DesktopFileValidateTheory]
    [MemberData(nameof(Prefixes))]
    public void The_entry_validates_and_its_Exec_line_starts_the_installed_program(string prefix)
    {
        var installed = Sh(Path.Combine(build, "install.sh"), prefix);
        Assert.True(installed.Code == 0, installed.Output);

        // A relative prefix is taken from where the script was started, and made absolute.
        var absolute = Path.GetFullPath(Path.Combine(work.Path, prefix));
        var entry = Path.Combine(absolute, "share", "applications", $"{Id}.desktop");
        var validate = Sh("desktop-file-validate", null, entry);
        Assert.True(validate.Code == 0 && validate.Output.Trim().Length == 0, validate.Output);
        // Dot-named files beside the entry would be leftovers of writing it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(entry)!, ".*"));

        // Single throws unless exactly one line starts with Exec=, so a duplicated key fails the
        // test too.
        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var program = Assert.Single(ExecArguments(exec));
        Assert.Equal(Path.Combine(absolute, "lib", "tavimo", "Tavimo"), program);
        var run = Sh(program, null);
        Assert.Equal($"started {program}\n", run.Output);
        // A symbolic link would make $0 the bin path, a wrapper script the lib path. The Replace
        // maps the first to the second, so either kind of launcher passes.
        Assert.Equal($"started {program}\n", Sh(Path.Combine(absolute, "bin", "tavimo"), null).Output.Replace(Path.Combine(absolute, "bin", "tavimo"), program));
        Assert.True(File.Exists(Path.Combine(absolute, "share", "icons", "hicolor", "256x256", "apps", $"{Id}.png")));
        Assert.True(File.Exists(Path.Combine(absolute, "share", "metainfo", $"{Id}.metainfo.xml")));
    }

    /// <summary>
    /// Reinstalling from the installed copy makes source and destination the same folder, which
    /// must not destroy the files being copied.
    /// </summary>
    [DesktopFileValidateFact]
    public void The_installed_copy_installs_again_and_its_uninstall_removes_everything_but_the_folders()
    {
        var prefix = work.File("pre fix");
        Assert.Equal(0, Sh(Path.Combine(build, "install.sh"), prefix).Code);
        var lib = Path.Combine(prefix, "lib", "tavimo");

        // The installed copy's own script: into its own prefix by default, or another one.
        var again = Sh(Path.Combine(lib, "install.sh"), null);
        Assert.True(again.Code == 0, again.Output);
        var elsewhere = work.File("other");
        Assert.Equal(0, Sh(Path.Combine(lib, "install.sh"), elsewhere).Code);
        Assert.True(File.Exists(Path.Combine(elsewhere, "lib", "tavimo", "Tavimo")));
        // With no PREFIX given, the copy under "other" has to find its own prefix and leave the
        // first install alone, which is removed separately below.
        Assert.Equal(0, Sh(Path.Combine(elsewhere, "lib", "tavimo", "uninstall.sh"), null).Code);
        Assert.Equal([], Leftovers(elsewhere));

        var removed = Sh(Path.Combine(lib, "uninstall.sh"), null);
        Assert.True(removed.Code == 0, removed.Output);
        Assert.Equal([], Leftovers(prefix));
        // Nothing is installed under the prefix any more, so another uninstall must report
        // failure.
        Assert.NotEqual(0, Sh(Path.Combine(build, "uninstall.sh"), prefix).Code);
    }

    // Files and links left under a prefix, but for the desktop's own index of the entries there.
    private static string[] Leftovers(string prefix) =>
        [.. Directory.EnumerateFileSystemEntries(prefix, "*", SearchOption.AllDirectories)
            .Where(e => (!Directory.Exists(e) || new DirectoryInfo(e).LinkTarget is not null) && Path.GetFileName(e) != "mimeinfo.cache")];

    [DesktopFileValidateFact]
    public void A_failed_install_leaves_the_earlier_entry_whole_and_no_half_file()
    {
        var prefix = work.File("p");
        Assert.Equal(0, Sh(Path.Combine(build, "install.sh"), prefix).Code);
        var entry = Path.Combine(prefix, "share", "applications", $"{Id}.desktop");
        var before = File.ReadAllText(entry);
        // A build without its desktop entry: the install stops where it would write one.
        File.Delete(Path.Combine(build, $"{Id}.desktop"));

        Assert.NotEqual(0, Sh(Path.Combine(build, "install.sh"), prefix).Code);

        // The entry must match its old text exactly, and no dot-named file or folder may remain
        // from the interrupted attempt.
        Assert.Equal(before, File.ReadAllText(entry));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(entry)!, ".*"));
        Assert.Empty(Directory.GetDirectories(Path.Combine(prefix, "lib"), ".*"));
    }

    [DesktopFileValidateFact]
    public void A_prefix_with_a_line_break_is_refused_with_one_line()
    {
        var result = Sh(Path.Combine(build, "install.sh"), work.File("two\nlines"));
        Assert.Equal(2, result.Code);
        // The message cannot echo the prefix raw, since its line break would split the output into
        // two lines.
        Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(work.File("two\nlines")));
    }
}

/// <summary>An install test; skipped, saying why, where desktop-file-validate is not installed.</summary>
public sealed class DesktopFileValidateFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip left null lets the test run; a text skips it and is shown as the reason.
    /// </summary>
    public DesktopFileValidateFactAttribute()
    {
        if (!DesktopFileValidate.Installed) Skip = DesktopFileValidate.Missing;
    }
}

/// <summary>A table of install tests; skipped, saying why, where desktop-file-validate is not installed.</summary>
public sealed class DesktopFileValidateTheoryAttribute : TheoryAttribute
{
    public DesktopFileValidateTheoryAttribute()
    {
        if (!DesktopFileValidate.Installed) Skip = DesktopFileValidate.Missing;
    }
}

internal static class DesktopFileValidate
{
    public const string Missing = "desktop-file-validate is not installed (.ci/run installs desktop-file-utils)";

    /// <summary>
    /// Searches the PATH folders without starting anything. An unset PATH counts as not installed,
    /// and empty entries are passed over.
    /// </summary>
    public static bool Installed =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "desktop-file-validate")));
}
