using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Data;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// The built program on a data folder whose files were edited by hand: it starts, reads what it
/// can of each, ends its remote fetch, keeps the best score and a copy of the damaged store.
/// </summary>
public sealed class DamagedFilesProgramTests
{
    [WindowFact]
    public void Hand_edited_settings_remote_values_and_store_start_the_game_and_keep_the_best_score()
    {
        using var data = new TempFolder();
        var empty = Enumerable.Repeat("........", 8).ToArray();
        PreparedGame.Store(data.Path, PreparedGame.Record(empty, [0, 0, 0], [0, 1, 2], best: 777));
        var store = File.ReadAllText(data.File("prefs.json"));
        var damagedStore = store[..store.LastIndexOf('}')] + ",\"logCount\":1,\"logCount\":2,\"volume\":NaN,}\0\0\0\0";
        File.WriteAllText(data.File("prefs.json"), damagedStore);
        File.WriteAllText(data.File("settings.json"), """{"language":"en","language":"ja","help_link":"\ud800"}""");
        File.WriteAllText(data.File("remote_config.json"), """{"replay_number":"3","replay_number":"4","start_daycheo_popup":"\ud800"}""");

        var run = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--frames", "240");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
        var log = File.ReadAllText(data.File(Program.LogFileName));
        Assert.Contains("help_link: text that cannot be read", log, StringComparison.Ordinal);
        Assert.Contains("start_daycheo_popup: text that cannot be read", log, StringComparison.Ordinal);
        Assert.Contains("Fetch completed successfully!", log, StringComparison.Ordinal);
        Assert.Contains("it is kept as " + data.File("prefs.json.damaged"), log, StringComparison.Ordinal);
        Assert.Equal(damagedStore, File.ReadAllText(data.File("prefs.json.damaged")));
        Assert.Equal(777, PreparedGame.Load(data.Path).bestScore.GetValue());
    }
}
