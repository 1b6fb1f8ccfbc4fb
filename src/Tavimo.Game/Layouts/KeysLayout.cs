using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Rendering;

namespace Tavimo.Game.Layouts;

/// <summary>The frame that shows where the keys hold a piece over the board.</summary>
public static class KeysLayout
{
    [PlaySceneAddOn(30)]
    public static void Build(PlayScene scene)
    {
        var go = new GameObject("KeyCursor", scene.root.Transform);
        scene.controller.keyCursor = go.AddComponent(new SpriteRenderer
        {
            Sprite = Art.Art.Get("key_cursor"),
            DrawMode = SpriteDrawMode.Sliced,
            Size = new Vector2(1.3f, 1.3f),
            SortingOrder = 5,
        });
        go.SetActive(false);
    }
}
