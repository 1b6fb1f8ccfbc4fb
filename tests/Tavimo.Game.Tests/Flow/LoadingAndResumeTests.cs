/*
 * Launches the app from its loading scene and checks the bar, the moment the play scene takes
 * over, the display's sleep setting and the return of a saved game. Launch wraps a host that
 * advances frame by frame, so times are simulated and counted in frames. Advertisements come from
 * a local network whose fill rate and load delay are passed as settings, and a showing one must be
 * closed by the test before play can begin. The resume test runs two launches, one after the
 * other, on the same data folder.
 */
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Timing;
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Platform.Ads;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The loading scene's bar and hand-over, and a restart of the app in the middle of a game.</summary>
public sealed class LoadingAndResumeTests
{
    /// <summary>
    /// Looks the object up by name on each use, so it works only while the loading scene's object
    /// exists.
    /// </summary>
    private static LoadingControl Loader => GameObject.Find("LoadingControl")!.GetComponent<LoadingControl>()!;

    [Fact]
    public void Bar_is_half_full_after_one_second_and_full_after_two()
    {
        using var launch = new Launch();
        launch.Host.Step();
        var bar = Loader.loadingBar!;
        launch.Host.RunFor(1f);
        Assert.InRange(bar.FillAmount, 0.48f, 0.52f);
        // The total comes to 2.05 seconds, a little past the two the bar needs, so frame rounding
        // cannot leave it short.
        launch.Host.RunFor(1.05f);
        Assert.Equal(1f, bar.FillAmount, 0.02f);
    }

    [Theory]
    // Stored openGameCount (a launch adds one; -1: no record, a first launch), ad fill rate, ad load delay: when the play scene comes, and whether an ad shows.
    // The bar takes two seconds; the wait for the first load attempt ends at five seconds from the start at the latest.
    [InlineData(-1, 1f, 0f, 2f, 3f, false)]
    [InlineData(3, 1f, 0f, 2f, 3f, true)]
    [InlineData(3, 0f, 0f, 2f, 2.2f, false)]
    [InlineData(3, 1f, 3.5f, 3.5f, 4.3f, true)]
    [InlineData(3, 1f, 30f, 5f, 5.2f, false)]
    public void Play_scene_comes_after_the_first_advertisement_step(int openGameCount, float fillRate, float loadDelay, float notBefore, float by, bool adShown)
    {
        // A negative count stands for no record at all, which makes the app start as on a first
        // launch.
        var record = openGameCount < 0 ? null : GameHost.Record();
        if (record is not null) record.openGameCount = openGameCount;
        // The numbers are written with the invariant culture, or a delay of 3.5 would become "3,5"
        // on a machine with a decimal comma.
        using var launch = new Launch(record, settings:
        [
            $"{LocalAdNetwork.FillRateKey}={fillRate.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            $"{LocalAdNetwork.LoadDelayKey}={loadDelay.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        ]);
        var host = launch.Host;
        var sawAd = false;
        var start = host.Frame;
        // The condition also acts: it closes an advertisement as soon as it sees one, since an
        // open one would hold the loading scene and the play scene would never come.
        host.RunUntil(() =>
        {
            if (launch.Network.Showing is { } ad)
            {
                sawAd = true;
                launch.Network.CloseShowing();
            }
            return SceneManager.ActiveSceneName == GameApp.PlaySceneName;
        }, 60 * 8);
        // Elapsed time is frames times frame length, so the speed of the test machine has no
        // influence on it.
        var came = (host.Frame - start) * host.FrameDuration;
        Assert.Equal(GameApp.PlaySceneName, SceneManager.ActiveSceneName);
        // A load that takes 3.5 seconds is waited for and shown, with play by 4.3; one that takes
        // 30 is given up at five, and play comes by 5.2 without an advertisement.
        Assert.InRange(came, notBefore, by);
        Assert.Equal(adShown, sawAd);
    }

    [Fact]
    public void The_display_is_left_to_the_system_while_loading_and_kept_awake_once_the_play_scene_runs()
    {
        using var launch = new Launch(GameHost.Record());
        launch.Host.Step();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        launch.RunToPlay();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void Later_launch_holds_the_play_scene_until_the_advertisement_is_closed()
    {
        var record = GameHost.Record();
        record.openGameCount = 2;
        using var launch = new Launch(record, settings: $"{LocalAdNetwork.FillRateKey}=1");
        Assert.True(launch.Host.RunUntil(() => launch.Network.Showing is not null, 60 * 4));
        // Three more seconds outlast the two-second bar, so only the open advertisement can still
        // be holding the play scene back.
        launch.Host.RunFor(3f);
        Assert.Equal(GameApp.LoadingSceneName, SceneManager.ActiveSceneName);
        launch.Network.CloseShowing();
        Assert.True(launch.Host.RunUntil(() => launch.InPlay, 10));
    }

    [Fact]
    public void Closing_the_app_during_play_and_starting_it_again_resumes_the_same_board_tray_and_score()
    {
        // Both launches share this folder, and the random name keeps it apart from other runs.
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-resume-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] rows;
            (int Id, BlockColor Color, bool Shown)[] tray;
            int score;
            // Only this launch is given a record. The block disposes it before the second one
            // starts, so the two apps never run side by side.
            using (var first = new Launch(GameHost.Record(bestScore: 80, score: 5, tray: [3, 0, 11], trayColors: [1, 2, 3]), dataFolder: folder))
            {
                first.RunToPlay();
                // Places the pieces of slots 0 and 2 and leaves slot 1 unused, so the saved tray
                // mixes used and unused slots.
                var script = PlayScript.Start(PlayScript.Parse("drag 0 2 2\ndrag 2 5 5"));
                Assert.True(first.Host.RunUntil(() => script.IsFinished, 600));
                first.Host.RunFor(0.6f);
                var gc = first.Controller;
                rows = Rows(gc);
                tray = Tray(gc);
                score = gc.score.GetValue();
                // No line is cleared, so each placed cell gives one point: 5 stored, 3 for piece 3
                // and 4 for piece 11, which makes 12.
                Assert.Equal(5 + 3 + 4, score);
                first.Host.QuitApp();
            }

            // No record is passed here, so what comes back can only have been read from the
            // folder.
            using var second = new Launch(dataFolder: folder);
            second.RunToPlay();
            second.Host.RunFor(0.6f);
            var again = second.Controller;
            Assert.Equal(rows, Rows(again));
            Assert.Equal(tray, Tray(again));
            Assert.Equal(score, again.score.GetValue());
            Assert.Equal(score, again._scoreTemp);
            // The best score stays at 80 because the game's 12 points do not reach it.
            Assert.Equal(80, again.bestScore!.GetValue());
        }
        finally
        {
            // A folder that cannot be removed is left behind, so that cleanup does not hide the
            // test's own result.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Draws the board as eight strings, top index y and position x: a shown cell becomes the digit
    /// of its cellId, any other a dot. The digit is right only for ids from 0 to 9.
    /// </summary>
    private static string[] Rows(GameplayControl gc) =>
        [.. Enumerable.Range(0, 8).Select(y => new string([.. Enumerable.Range(0, 8).Select(x => gc.grids[x, y].cell.state == CellState.SHOW ? (char)('0' + gc.grids[x, y].cell.cellId) : '.')]))];

    /// <summary>
    /// A used slot is reported with fixed values, so whatever id or colour an inactive piece still
    /// holds does not affect the comparison.
    /// </summary>
    private static (int, BlockColor, bool)[] Tray(GameplayControl gc) =>
        [.. gc.listStartBlock.Select(p => p.GameObject.ActiveSelf ? (p.id, p.blockColor, true) : (-1, BlockColor.BC_0, false))];
}
