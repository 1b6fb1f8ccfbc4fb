namespace Tavimo.Testing;

/// <summary>
/// The built program's error lines, held to the same rule as the headless host's: a run that
/// prints an "[Error]" line fails its test unless the test declared that error (by a fragment of
/// its text) because it provokes it on purpose.
/// </summary>
public static class ProgramErrors
{
    private const string Marker = "[Error] ";

    /// <summary>Error lines of <paramref name="printed"/> that contain none of <paramref name="declared"/>.</summary>
    public static IReadOnlyList<string> Undeclared(string printed, IReadOnlyCollection<string> declared)
    {
        var found = new List<string>();
        foreach (var line in printed.Split('\n'))
        {
            var at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0) continue;
            var text = line.TrimEnd('\r');
            if (!declared.Any(d => text.Contains(d, StringComparison.Ordinal))) found.Add(text);
        }
        return found;
    }

    /// <summary>Throws, naming the run and the lines, when the program printed an undeclared error.</summary>
    public static void Check(string run, string output, string error, IReadOnlyCollection<string> declared)
    {
        var lines = Undeclared(output + "\n" + error, declared);
        if (lines.Count > 0)
            throw new UndeclaredErrorException($"the program printed {lines.Count} error line(s) the test did not declare ({run}):\n  "
                + string.Join("\n  ", lines));
    }
}

/// <summary>The program logged an error that its test did not expect.</summary>
public sealed class UndeclaredErrorException(string message) : Exception(message);
