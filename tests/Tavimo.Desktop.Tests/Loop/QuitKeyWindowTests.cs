using Tavimo.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>Ctrl+Q leaves the game as the window's close button does: the program ends by itself with 0, the game kept.</summary>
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

        // The quit's save went through as the close button's does: the game in progress is kept.
        var saved = PreparedGame.Load(data.Path);
        Assert.Equal(40, saved.currentScore.GetValue());
        // The key ended it, not the frame limit.
        Assert.DoesNotContain("stopping after", File.ReadAllText(data.File(Program.LogFileName)), StringComparison.Ordinal);
    }
}
