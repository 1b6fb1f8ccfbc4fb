/*
 * Checks how config, data, state and cache folders are worked out from a convention, a variable
 * lookup and a home path. The table tests describe the variables as one string, turn it into a
 * lookup function and pass /h as home, so a row can set up any system without touching the
 * machine's own variables. The last test works on the static Application.Folders instead, and has
 * to put back what it found.
 */
using Tavimo.Engine.App;

namespace Tavimo.Engine.Tests.App;

/// <summary>The standard folders each system's conventions give, from its variables.</summary>
public class AppFoldersTests
{
    /// <summary>
    /// The folder name is lower case under Xdg and capitalised under the other two. The macOS row
    /// sets XDG_DATA_HOME to show that it has no effect there.
    /// </summary>
    public static TheoryData<FolderConvention, string, string, string, string, string> Cases => new()
    {
        // convention, variables ("NAME=value;..."), config, data, state, cache
        { FolderConvention.Xdg, "", "/h/.config/tavimo", "/h/.local/share/tavimo", "/h/.local/state/tavimo", "/h/.cache/tavimo" },
        { FolderConvention.Xdg, "XDG_CONFIG_HOME=/c;XDG_DATA_HOME=/d;XDG_STATE_HOME=/s;XDG_CACHE_HOME=/k", "/c/tavimo", "/d/tavimo", "/s/tavimo", "/k/tavimo" },
        // Empty or relative values are not used, as the base directory rules say.
        { FolderConvention.Xdg, "XDG_CONFIG_HOME=;XDG_DATA_HOME=rel/d;XDG_STATE_HOME=./s", "/h/.config/tavimo", "/h/.local/share/tavimo", "/h/.local/state/tavimo", "/h/.cache/tavimo" },
        { FolderConvention.Windows, "APPDATA=/w/Roaming;LOCALAPPDATA=/w/Local", "/w/Roaming/Tavimo", "/w/Roaming/Tavimo", "/w/Local/Tavimo", "/w/Local/Tavimo" },
        { FolderConvention.Windows, "", "/h/AppData/Roaming/Tavimo", "/h/AppData/Roaming/Tavimo", "/h/AppData/Local/Tavimo", "/h/AppData/Local/Tavimo" },
        { FolderConvention.MacOS, "XDG_DATA_HOME=/d", "/h/Library/Application Support/Tavimo", "/h/Library/Application Support/Tavimo", "/h/Library/Logs/Tavimo", "/h/Library/Caches/Tavimo" },
    };

    /// <summary>
    /// Splits at the first '=' only, so "XDG_CONFIG_HOME=" gives an empty string while an unlisted
    /// name gives null. A name listed twice throws in ToDictionary.
    /// </summary>
    private static Func<string, string?> Variables(string list)
    {
        var pairs = list.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        return name => pairs.GetValueOrDefault(name);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_convention_gives_its_folders(FolderConvention convention, string variables, string config, string data, string state, string cache)
    {
        var folders = AppFolders.For(convention, Variables(variables), "/h");
        Assert.Equal(new AppFolders(config, data, state, cache), folders);
        // Windows yields two paths for the four kinds, and that still does not count as one
        // folder.
        Assert.False(folders.IsOneFolder);
    }

    /// <summary>
    /// The earlier folder sits under the data home with a capital T, unlike today's lower-case
    /// name.
    /// </summary>
    [Theory]
    [InlineData(FolderConvention.Xdg, "", "/h/.local/share/Tavimo")]
    [InlineData(FolderConvention.Xdg, "XDG_DATA_HOME=/d", "/d/Tavimo")]
    [InlineData(FolderConvention.Windows, "APPDATA=/w", null)]
    [InlineData(FolderConvention.MacOS, "", null)]
    public void Only_the_free_desktops_had_an_earlier_folder(FolderConvention convention, string variables, string? earlier) =>
        Assert.Equal(earlier, AppFolders.EarlierFolder(convention, Variables(variables), "/h"));

    [Fact]
    public void Setting_the_data_path_puts_every_kind_of_file_in_it()
    {
        // Application.Folders is static and outlives the test, so it is restored even when an
        // assertion fails.
        var before = Application.Folders;
        try
        {
            Application.PersistentDataPath = "/tmp/one";
            Assert.Equal(AppFolders.InOne("/tmp/one"), Application.Folders);
            Assert.True(Application.Folders.IsOneFolder);
            Assert.Equal(["/tmp/one"], Application.Folders.Distinct);
        }
        finally
        {
            Application.Folders = before;
        }
    }
}
