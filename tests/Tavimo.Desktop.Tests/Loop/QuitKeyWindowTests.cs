using Tavimo.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>Ctrl+Q leaves the game as the window's close button does: the game saved, the program ended by itself with 0.</summary>
[Collection(InProcess.Name)]
public sealed class QuitKeyWindowTests(ITestOutputHelper output)
{
    [MinimiseFact]
    public void Ctrl_Q_saves_the_game_and_ends_the_program()
    {
        using var data = new TempFolder();
        string[] board = ["........", "........", "........", "........", "........", "........", "........", "........"];
        PreparedGame.Store(data.Path, PreparedGame.Record(board, [0, 0, 0], [2, 4, 1], score: 40));

        var steps = MinimiseWindowTests.RunScript(Path.Combine(AppContext.BaseDirectory, "Loop", "quitkey.sh"), DesktopProcess.ProgramPath, data.Path);
        output.WriteLine(steps);
        Assert.Contains("exit 0", steps, StringComparison.Ordinal);
        Assert.DoesNotContain("still running", steps, StringComparison.Ordinal);

        var saved = PreparedGame.Load(data.Path);
        // The drop by the keys is in the record: one cell on the board, the score one up.
        Assert.Single(string.Concat(PreparedGame.BoardRows(saved)).Where(c => c != '.'));
        Assert.Equal(41, saved.currentScore.GetValue());
    }
}
