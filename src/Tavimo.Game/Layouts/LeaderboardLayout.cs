/*
 * Builds the score table once with empty labels and leaves the filling to LeaderboardView, which
 * receives them as an array of rows. Build makes a separate canvas through OverlayCanvas, lays out
 * the window on it, and finally publishes the view in a static field. It needs only the scene's
 * root and canvas to exist beforehand.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.UI;
using Tavimo.Game.Screens;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>The best-scores view: a dimmed screen, a panel of ten rows and a close button, above every dialog.</summary>
public static class LeaderboardLayout
{
    public const int CanvasOrder = 80;
    /// <summary>
    /// Ten rows run from y 225 down to 225 - 9 * 62 = -333, right at the close button's top edge
    /// (-335), so wider spacing or more rows would run into it.
    /// </summary>
    public const float RowSpacing = 62f;

    /// <summary>A canvas of its own over the scene's, at <paramref name="order"/>, scaled as the scene's is.</summary>
    public static Transform OverlayCanvas(PlayScene scene, string name, int order)
    {
        var canvasGo = new GameObject(name, scene.root.Transform);
        canvasGo.AddComponent(new Canvas
        {
            Overlay = true,
            SortingOrder = order,
            ReferenceResolution = scene.canvas.ReferenceResolution,
            MatchWidthOrHeight = scene.canvas.MatchWidthOrHeight,
        });
        canvasGo.AddComponent<ScreenFit>();
        return canvasGo.Transform;
    }

    [PlaySceneAddOn(40)]
    public static void Build(PlayScene scene)
    {
        var root = Ui.PopupRoot(OverlayCanvas(scene, "LeaderboardCanvas", CanvasOrder), "Leaderboard", 0.7f);
        var window = Ui.Panel(root.Transform, "Window", new Vector2(0, 10), new Vector2(620, 900));
        var view = new LeaderboardView();
        Ui.Image(window.Transform, "Cup", "cup", new Vector2(0, 375), new Vector2(80, 80));
        Ui.Label(window.Transform, "Title", new TextKey("leaderboard.title"), new Vector2(0, 300), new Vector2(540, 70), 46, Ui.Ink, bold: true);
        // Indexed by row, then by column in the order rank, score, lines, date; the row count
        // follows the leaderboard's size, but the window's height does not.
        var rows = new Text[Platform.Leaderboard.LocalLeaderboard.Size][];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Ui.Node(window.Transform, $"Row{i}", new Vector2(0, 225 - i * RowSpacing));
            var colour = i == 0 ? Ui.Ink : Ui.Muted;
            rows[i] =
            [
                Ui.Label(row.Transform, "Rank", "", new Vector2(-225, 0), new Vector2(60, 56), 30, colour, bold: i == 0, TextAnchor.MiddleRight),
                Ui.Label(row.Transform, "Score", "", new Vector2(-80, 0), new Vector2(150, 56), 30, colour, bold: true, TextAnchor.MiddleRight),
                Ui.Label(row.Transform, "Lines", "", new Vector2(88, 0), new Vector2(130, 56), 28, colour, alignment: TextAnchor.MiddleLeft),
                Ui.Label(row.Transform, "Date", "", new Vector2(205, 0), new Vector2(160, 56), 26, colour, alignment: TextAnchor.MiddleRight),
            ];
        }
        view.rows = rows;
        // Lies across the third and fourth rows, so it and those rows should not hold text
        // together.
        view.emptyNote = Ui.Label(window.Transform, "Empty", "", new Vector2(0, 60), new Vector2(540, 60), 32, Ui.Muted);
        var close = Ui.Button(window.Transform, "CloseButton", new Vector2(0, -380), new Vector2(260, 90), view.Close, caption: new TextKey("leaderboard.close"), background: "button_green", fontSize: 38);
        // Cancel and first focus are the same button, so Escape and Enter both close the view.
        close.IsCancel = true;
        close.FocusFirst = true;
        root.AddComponent(view);
        view.anim = DialogsLayout.AddPopupAnimator(root, "Window", "RatePopup");
        // Set last, so code that reaches the view through the static field finds its labels and
        // animator in place; each build replaces the previous view.
        LeaderboardView.instance = view;
    }
}
