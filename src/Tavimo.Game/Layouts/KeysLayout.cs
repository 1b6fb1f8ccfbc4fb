using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Core;

namespace Tavimo.Game.Layouts;

/// <summary>Keyboard play: its component, the frame that shows where the keys hold a piece over the board, and the tray pieces as places for the keys' focus.</summary>
public static class KeysLayout
{
    [PlaySceneAddOn(30)]
    public static void Build(PlayScene scene)
    {
        var go = new GameObject("KeyCursor", scene.root.Transform);
        var cursor = go.AddComponent(new SpriteRenderer
        {
            Sprite = Art.Art.Get("key_cursor"),
            DrawMode = SpriteDrawMode.Sliced,
            Size = new Vector2(1.3f, 1.3f),
            SortingOrder = 5,
        });
        go.SetActive(false);
        scene.controller.keys = scene.controller.GameObject.AddComponent(new KeyboardPlay { controller = scene.controller, cursor = cursor });
        var tray = scene.controller.listStartBlock;
        for (var i = 0; i < tray.Count; i++)
            tray[i].GameObject.AddComponent(new TrayPieceFocus { slot = i, piece = tray[i], FocusFirst = true });
    }
}
