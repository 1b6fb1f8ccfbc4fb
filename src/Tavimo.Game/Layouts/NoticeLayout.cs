using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.UI;
using Tavimo.Game.Screens;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>The save-failure notice: a card of its own canvas, above the popups and dialogs, that never takes a tap.</summary>
public static class NoticeLayout
{
    /// <summary>Above the play scene's overlay canvas and everything on it.</summary>
    public const int NoticeCanvasOrder = 60;

    /// <summary>Where the card sits: over the top rows of the board, clear of the scores and the tutorial's caption.</summary>
    public static readonly Vector2 CardPosition = new(0, 230);

    public static readonly Vector2 CardSize = new(640, 180);

    [PlaySceneAddOn(90)]
    public static void Build(PlayScene scene)
    {
        var canvasGo = new GameObject("NoticeCanvas", scene.root.Transform);
        canvasGo.AddComponent(new Canvas { Overlay = true, SortingOrder = NoticeCanvasOrder });
        canvasGo.AddComponent<ScreenFit>();
        var notice = canvasGo.AddComponent<SaveFailureNotice>();

        var card = Ui.Panel(canvasGo.Transform, "SaveFailureCard", CardPosition, CardSize);
        card.RaycastTarget = false;
        // Beside the board in a landscape window, between the scores and the tray.
        card.GameObject.AddComponent(new ShapePlacement { Landscape = new Vector3(PlayGeometry.LandscapeColumnX, -0.1f, 0f), OnCanvas = true });
        notice.fade = card.GameObject.AddComponent<CanvasGroup>();
        notice.fade.BlocksRaycasts = false;
        var strip = Ui.Image(card.Transform, "Accent", "white", new Vector2(-CardSize.X / 2 + 30, 0), new Vector2(8, CardSize.Y - 64), Ui.Gold);
        strip.RaycastTarget = false;
        Ui.Label(card.Transform, "Title", SaveFailureNotice.TitleKey, new Vector2(8, 52), new Vector2(CardSize.X - 70, 46), 32, Ui.Ink, bold: true);
        notice.where = Ui.Label(card.Transform, "Where", "", new Vector2(8, -24), new Vector2(CardSize.X - 70, 108), 24, Ui.Muted);
        notice.card = card.GameObject;
        card.GameObject.SetActive(false);
    }
}
