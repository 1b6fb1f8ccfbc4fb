using System.Globalization;
using Tavimo.Engine.UI;
using Tavimo.Platform;
using Tavimo.Platform.Leaderboard;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Screens;

/// <summary>
/// The best scores: the platform leaderboard's ten best finished games, shown over everything
/// when a leaderboard button is pressed and closed by its button or the back key.
/// </summary>
public sealed class LeaderboardView : OverlayScreen
{
    /// <summary>The play scene's view; set by the layout.</summary>
    public static LeaderboardView? instance { get => GameRun.State.Leaderboard; set => GameRun.State.Leaderboard = value; }

    /// <summary>Per row its rank, score, lines and date columns.</summary>
    public Text[][] rows = [];

    private readonly List<string> shown = [];
    public Text? emptyNote;

    public static bool IsOpen => instance != null && instance.GameObject.ActiveSelf;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Fills the rows from the leaderboard and shows the view.</summary>
    public void Open()
    {
        var best = PlatformServices.Leaderboard.Best();
        shown.Clear();
        for (var i = 0; i < rows.Length; i++)
        {
            string[] columns = i < best.Count ? Columns(i + 1, best[i]) : ["", "", "", ""];
            for (var c = 0; c < rows[i].Length && c < columns.Length; c++) rows[i][c].Value = columns[c];
            if (i < best.Count) shown.Add(Row(i + 1, best[i]));
        }
        if (emptyNote != null) emptyNote.Value = best.Count == 0 ? UiText.Get(new TextKey("leaderboard.empty")) : "";
        Tavimo.Engine.Logging.Log.Debug($"best scores shown: {string.Join(" | ", shown)}");
        GameObject.SetActive(true);
    }

    /// <summary>The back key closes an open view; true when it did.</summary>
    public static bool CloseOnBack() => CloseIfOpen(instance);

    /// <summary>Opens the play scene's view, when there is one (a leaderboard button's action).</summary>
    public static void Show()
    {
        if (instance != null) instance.Open();
    }

    /// <summary>What row <paramref name="index"/> shows, as one line of text; empty for an empty row.</summary>
    public string RowText(int index) => index < shown.Count ? shown[index] : "";

    /// <summary>A row as one line: rank, score, lines and date.</summary>
    public static string Row(int rank, ScoreEntry e) => string.Join("  ", Columns(rank, e));

    public static string[] Columns(int rank, ScoreEntry e) =>
    [
        $"{UiText.Number(rank)}.",
        UiText.Number(e.Score),
        e.Lines == 1 ? UiText.Get(new TextKey("leaderboard.lines.one")) : UiText.Format(new TextKey("leaderboard.lines.other"), UiText.Number(e.Lines)),
        UiText.Date(e.Date),
    ];
}
