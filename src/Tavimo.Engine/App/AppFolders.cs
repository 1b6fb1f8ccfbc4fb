namespace Tavimo.Engine.App;

/// <summary>The operating systems whose folder conventions <see cref="AppFolders"/> knows.</summary>
public enum FolderConvention
{
    /// <summary>The XDG base directories (Linux and the other free desktops).</summary>
    Xdg,
    Windows,
    MacOS,
}

/// <summary>
/// The folders the game keeps its files in, by what the files are: <see cref="Config"/> for the
/// player's settings, <see cref="Data"/> for what must not be lost (the saved game, best scores,
/// statistics, the installation's ids, the analytics queue), <see cref="State"/> for the log, and
/// <see cref="Cache"/> for what can be fetched again (trailers). Every file's folder is asked of
/// <see cref="Application.Folders"/>; with <c>--data-dir</c> (and in tests) all four are one folder.
/// </summary>
public sealed record AppFolders(string Config, string Data, string State, string Cache)
{
    /// <summary>All four in one folder.</summary>
    public static AppFolders InOne(string folder) => new(folder, folder, folder, folder);

    /// <summary>Whether all four are the same folder.</summary>
    public bool IsOneFolder => Config == Data && State == Data && Cache == Data;

    /// <summary>The folders, each once, in the order config, data, state, cache.</summary>
    public IReadOnlyList<string> Distinct => new[] { Config, Data, State, Cache }.Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Whether <paramref name="path"/> lies inside one of the folders: the game's own files live
    /// there, and a screenshot or a recording must not be written over one of them.
    /// </summary>
    public bool Holds(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var folder in Distinct)
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>The convention of the operating system this runs on.</summary>
    public static FolderConvention CurrentConvention =>
        OperatingSystem.IsWindows() ? FolderConvention.Windows
        : OperatingSystem.IsMacOS() ? FolderConvention.MacOS
        : FolderConvention.Xdg;

    /// <summary>The standard folders of the operating system this runs on, for the user running it.</summary>
    public static AppFolders ForThisSystem() =>
        For(CurrentConvention, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The standard folders under a convention: on the free desktops <c>$XDG_CONFIG_HOME/tavimo</c>,
    /// <c>$XDG_DATA_HOME/tavimo</c>, <c>$XDG_STATE_HOME/tavimo</c> and <c>$XDG_CACHE_HOME/tavimo</c>
    /// (a variable that is unset, empty or not an absolute path counts as unset, as the base
    /// directory rules say); on Windows the roaming <c>%APPDATA%\Tavimo</c> for config and data
    /// and the machine's own <c>%LOCALAPPDATA%\Tavimo</c> for the log and the cache; on macOS
    /// Application Support, Logs and Caches under <c>~/Library</c>.
    /// </summary>
    public static AppFolders For(FolderConvention convention, Func<string, string?> variable, string home)
    {
        switch (convention)
        {
            case FolderConvention.Windows:
            {
                var roaming = Absolute(variable("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                var local = Absolute(variable("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                var data = Path.Combine(roaming, "Tavimo");
                var machine = Path.Combine(local, "Tavimo");
                return new AppFolders(data, data, machine, machine);
            }
            case FolderConvention.MacOS:
            {
                var library = Path.Combine(home, "Library");
                var data = Path.Combine(library, "Application Support", "Tavimo");
                return new AppFolders(data, data, Path.Combine(library, "Logs", "Tavimo"), Path.Combine(library, "Caches", "Tavimo"));
            }
            default:
                string Base(string name, params string[] fallback) =>
                    Path.Combine(Absolute(variable(name)) ?? Path.Combine([home, .. fallback]), "tavimo");
                return new AppFolders(
                    Base("XDG_CONFIG_HOME", ".config"),
                    Base("XDG_DATA_HOME", ".local", "share"),
                    Base("XDG_STATE_HOME", ".local", "state"),
                    Base("XDG_CACHE_HOME", ".cache"));
        }
    }

    /// <summary>
    /// The one folder earlier versions kept everything in on the free desktops
    /// (<c>$XDG_DATA_HOME/Tavimo</c>); null elsewhere (no earlier version ran there).
    /// </summary>
    public static string? EarlierFolder(FolderConvention convention, Func<string, string?> variable, string home) =>
        convention == FolderConvention.Xdg
            ? Path.Combine(Absolute(variable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), "Tavimo")
            : null;

    private static string? Absolute(string? value) => !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
}
