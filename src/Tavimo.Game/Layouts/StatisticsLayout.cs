using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.UI;
using Tavimo.Game.Screens;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>
/// The statistics screen, in the best scores' style: a dimmed screen, a panel of captions and
/// figures, the lines-at-once strip, the daily challenge's figures and a close button, on a canvas
/// of its own above every dialog. Also the badge over the board while the daily challenge is played.
/// </summary>
public static class StatisticsLayout
{
    public const int CanvasOrder = LeaderboardLayout.CanvasOrder + 1;
    public const float RowSpacing = 56f;

    /// <summary>Below the popups on the scene's canvas: built before them.</summary>
    [PlaySceneAddOn(5)]
    public static void BuildBadge(PlayScene scene)
    {
        // Between the scores and the board's top edge, where the tutorial's caption goes (never both).
        var label = Ui.Label(scene.canvas.Transform, "DailyBadge", "", new Vector2(0, 408), new Vector2(660, 48), 30, Ui.Gold, bold: true);
        label.ShadowOffset = new Vector2(0, -2);
        label.GameObject.AddComponent(new DailyBadge { label = label });
        label.GameObject.AddComponent(new ShapePlacement { Landscape = PlayGeometry.LandscapeTutorialCaption, OnCanvas = true });
        ClearOfPauseMenu.Add(label.GameObject);
    }

    [PlaySceneAddOn(41)]
    public static void Build(PlayScene scene)
    {
        var root = Ui.PopupRoot(LeaderboardLayout.OverlayCanvas(scene, "StatisticsCanvas", CanvasOrder), "Statistics", 0.7f);
        var window = Ui.Panel(root.Transform, "Window", new Vector2(0, -10), new Vector2(620, 1000));
        var w = window.Transform;
        var view = new StatisticsView();
        var badge = Ui.Image(w, "Badge", "circle", new Vector2(0, 438), new Vector2(96, 96));
        Ui.Image(badge.Transform, "Icon", "icon_stats", Vector2.Zero, new Vector2(58, 58));
        Ui.Label(w, "Title", StatsTexts.Title, new Vector2(0, 358), new Vector2(540, 70), 46, Ui.Ink, bold: true);

        var figures = StatisticsView.Figures(new Data.PlayerStatistics(), default, 0);
        var values = new List<Text>();
        var y = 290f;
        for (var i = 0; i < figures.Length; i++)
        {
            if (i == 6)
            {
                // The lines-at-once strip closes the normal games' figures; the daily's follow under a heading.
                y -= 30f;
                BuildAtOnce(w, y - 40f, view);
                y -= 150f;
                Ui.Label(w, "DailyTitle", StatsTexts.DailyTitle, new Vector2(0, y), new Vector2(540, 56), 36, Ui.Ink, bold: true);
                y -= RowSpacing + 4f;
            }
            var row = Ui.Node(w, $"Row{i}", new Vector2(0, y));
            Ui.Label(row.Transform, "Caption", figures[i].Caption, new Vector2(-85, 0), new Vector2(370, 50), 29, Ui.Muted, alignment: TextAnchor.MiddleLeft);
            values.Add(Ui.Label(row.Transform, "Value", "", new Vector2(170, 0), new Vector2(190, 50), 32, Ui.Ink, bold: true, TextAnchor.MiddleRight));
            y -= RowSpacing;
        }
        view.values = [.. values];
        view.closeButton = Ui.Button(w, "CloseButton", new Vector2(0, -430), new Vector2(260, 90), view.Close, caption: StatsTexts.Close, background: "button_green", fontSize: 38);
        view.closeButton.IsCancel = true;
        view.closeButton.FocusFirst = true;
        root.AddComponent(view);
        view.anim = DialogsLayout.AddPopupAnimator(root, "Window", "RatePopup");
        StatisticsView.instance = view;
    }

    // Six small columns: the marker (×1 to ×6) over the number of drops that cleared that many.
    private static void BuildAtOnce(Transform window, float y, StatisticsView view)
    {
        var strip = Ui.Image(window, "AtOnce", "panel", new Vector2(0, y), new Vector2(560, 136), Ui.Soft, ImageType.Sliced);
        Ui.Label(strip.Transform, "Caption", StatsTexts.AtOnce, new Vector2(0, 42), new Vector2(520, 46), 26, Ui.Muted, bold: true);
        var counts = new Text[Data.PlayerStatistics.MostAtOnce];
        for (var i = 0; i < counts.Length; i++)
        {
            var x = -225f + i * 90f;
            Ui.Label(strip.Transform, $"Times{i + 1}", StatsTexts.Times(i + 1), new Vector2(x, 2), new Vector2(86, 32), 26, Ui.Muted);
            counts[i] = Ui.Label(strip.Transform, $"Count{i + 1}", "0", new Vector2(x, -36), new Vector2(86, 42), 32, Ui.Ink, bold: true);
        }
        view.atOnce = counts;
    }
}
