using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;
using Tavimo.Game.Core;
using Tavimo.Game.Layouts;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Scene;

/// <summary>The play scene in a wide window: the same objects in the landscape places, the same rules, and the portrait places back exactly.</summary>
public sealed class WindowShapeTests
{
    [Theory]
    [InlineData(720, 1280, false)]
    [InlineData(1024, 768, false)] // exactly 4:3 keeps the portrait design
    [InlineData(1025, 768, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(400, 1800, false)]
    public void The_design_area_of_each_shape_is_all_in_view(int width, int height, bool landscape)
    {
        Assert.Equal(landscape, WindowShape.IsLandscape(width, height));
        var half = WindowShape.OrthographicSizeFor(width, height);
        var aspect = (float)width / height;
        var (needX, needY) = landscape
            ? (WindowShape.LandscapeHalfWidth, WindowShape.LandscapeHalfHeight)
            : (ScreenFit.DesignHalfWidth, ScreenFit.DesignHalfHeight);
        Assert.True(half >= needY - 1e-4f && half * aspect >= needX - 1e-4f, $"{width}x{height}: half height {half}");
        // And no more than needed: one of the two sides is exactly the design's.
        Assert.True(MathF.Abs(half - needY) < 1e-4f || MathF.Abs(half * aspect - needX) < 1e-3f);
    }

    private static Dictionary<string, Vector3> Places(GameHost game)
    {
        var s = game.Scene;
        var places = new Dictionary<string, Vector3>
        {
            ["board"] = s.board.Transform.Position,
            ["tray"] = s.blockBg.Transform.Position,
            ["score"] = s.screens.scoreControl.Transform.Position,
            ["best"] = s.screens.bestControl.Transform.Position,
            ["bar"] = TopBar.instance!.Transform.Position,
            ["tray scale"] = s.blockBg.Transform.LocalScale,
        };
        for (var slot = 0; slot < PlayGeometry.TraySlots.Length; slot++) places["slot " + slot] = game.TrayPiece(slot).Transform.Position;
        foreach (var name in new[] { "TutorialCaption", "SkipTutorial" })
        {
            var control = s.canvas.GameObject.GetComponentsInChildren<UIElement>(includeInactive: true).First(e => e.GameObject.Name == name);
            places[name] = control.Transform.LocalPosition;
        }
        return places;
    }

    [Fact]
    public void A_16_9_window_puts_the_board_at_full_height_beside_the_column_plays_the_same_and_the_portrait_places_come_back_exactly()
    {
        using var game = new GameHost(GameHost.Record(board: ["........", "........", "........", "........", "........", "........", "........", "1111111."], tray: [0, 0, 0]));
        game.Step(2);
        var portrait = Places(game);

        Screen.Width = 1920;
        Screen.Height = 1080;
        game.Step(2);
        var wide = Places(game);
        Assert.Equal(PlayGeometry.LandscapeBoardCenter, wide["board"]);
        Assert.Equal(PlayGeometry.LandscapeTrayPosition, wide["tray"]);
        Assert.Equal(portrait["score"] + PlayGeometry.LandscapeTopShift, wide["score"]);
        Assert.Equal(portrait["bar"] + PlayGeometry.LandscapeTopBarShift, wide["bar"]);
        // The board's panel fills the camera's height but for a margin; everything of the column is right of it and in view.
        var half = game.Scene.camera.OrthographicSize;
        Assert.Equal(WindowShape.LandscapeHalfHeight, half, 3);
        Assert.True(PlaySceneLayout.BoardPanelSize / (2 * half) > 0.75f);
        var boardRight = wide["board"].X + PlaySceneLayout.BoardPanelSize / 2;
        // The tray is larger than in portrait; each slot's touch area (the keys' focus frame) stays in the column.
        var pieces = Enumerable.Range(0, PlayGeometry.TraySlots.Length).Select(game.TrayPiece).ToList();
        var square = game.Scene.blockBg.Transform.LossyScale.X * Block.TrayScale.X;
        Assert.True(square >= Block.TrayScale.X * 1.2f - 1e-4f, $"a tray square is {square} units wide");
        var reach = PlaySceneLayout.TrayTouchArea.X / 2 * square;
        Assert.True(pieces[0].Transform.Position.X - reach > boardRight, $"the first slot reaches over the board (its right edge {boardRight})");
        Assert.True(pieces[^1].Transform.Position.X + reach < half * 1920 / 1080, "the last slot reaches out of the window");
        for (var i = 1; i < pieces.Count; i++)
            Assert.True(pieces[i].Transform.Position.X - pieces[i - 1].Transform.Position.X > 5f * square + 0.5f, "two pieces of five squares would touch");
        // The pause button stands above the board's top-left corner, inside the window; its menu hangs over the board, not the tray.
        var pause = wide["bar"] + FlowLayout.PauseButtonPosition;
        var boardTop = wide["board"].Y + PlaySceneLayout.BoardPanelSize / 2;
        Assert.True(pause.Y - 0.6f >= boardTop && pause.Y + 0.6f <= half, $"pause button at {pause}, the board's top {boardTop}");
        Assert.True(pause.X - 0.6f >= -half * 1920 / 1080 && pause.X + 3.5f < boardRight, $"pause button at {pause}");

        // The same rules: a single cell dropped on the last square of the bottom row clears the row.
        game.DragPiece(0, 7, 7);
        game.Step(30);
        Assert.Equal("........", game.BoardRows()[7]);
        Assert.Equal(1 + 10, game.Controller.score.GetValue());

        // A new game slides the tray in to its place in this shape, not to the portrait one.
        game.Controller.StartNewGame(false);
        game.RunFor(1.5f);
        Assert.Equal(PlayGeometry.LandscapeTrayPosition, game.Scene.blockBg.Transform.Position);

        Screen.Width = 720;
        Screen.Height = 1280;
        game.Step(2);
        var back = Places(game);
        foreach (var (name, place) in portrait)
            Assert.True(place == back[name], $"{name}: {back[name]} after landscape, {place} before");
    }
}
