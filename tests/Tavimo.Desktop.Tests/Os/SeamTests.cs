using System.Text.RegularExpressions;

namespace Tavimo.Desktop.Tests.Os;

/// <summary>
/// The operating system stays behind its seam: the platform analyzer only refuses a call into a
/// type marked for one system, so an import of a native library made anywhere else, or left
/// unmarked in a system's folder, is what this finds.
/// </summary>
public sealed class SeamTests
{
    private static readonly Regex NativeImport = new(@"\[(DllImport|LibraryImport)\(", RegexOptions.Compiled);

    private static readonly Dictionary<string, string> FolderSystems = new()
    {
        ["Linux"] = "linux",
        ["Windows"] = "windows",
        ["MacOS"] = "macos",
    };

    [Fact]
    public void Native_libraries_are_imported_only_in_the_desktop_program_s_system_folders_each_marked_for_its_system()
    {
        var src = Path.Combine(RepoRoot(), "src");
        var seam = Path.Combine(src, "Tavimo.Desktop", "Os") + Path.DirectorySeparatorChar;
        var outside = new List<string>();
        var unmarked = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            if (!NativeImport.IsMatch(text)) continue;
            var relative = Path.GetRelativePath(src, file);
            if (!file.StartsWith(seam, StringComparison.Ordinal))
            {
                outside.Add(relative);
                continue;
            }
            // Os/<System>/...: the file's types carry that system's mark; Os/ itself holds only the bundled libraries' calls.
            var folder = file[seam.Length..].Split(Path.DirectorySeparatorChar)[0];
            if (FolderSystems.TryGetValue(folder, out var system) && !text.Contains($"[SupportedOSPlatform(\"{system}\")]", StringComparison.Ordinal))
                unmarked.Add(relative);
        }

        Assert.True(outside.Count == 0, "native imports outside src/Tavimo.Desktop/Os: " + string.Join(", ", outside));
        Assert.True(unmarked.Count == 0, "native imports in a system's folder without its [SupportedOSPlatform]: " + string.Join(", ", unmarked));
    }

    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tavimo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
