using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Layouts;

/// <summary>
/// The first scene: the service root, the game-state manager, the game's name over a progress
/// bar, and the controller that loads everything and hands over to the play scene.
/// </summary>
public static class LoadingSceneLayout
{
    [SceneLayout(GameApp.LoadingSceneName)]
    public static void Build()
    {
        var root = new GameObject("scn_loading");
        var camGo = new GameObject("Main Camera", root.Transform);
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent(new Camera { OrthographicSize = PlayGeometry.CameraOrthographicSize, BackgroundColor = PlaySceneLayout.Background });
        camGo.AddComponent<ScreenFit>();

        // The root lives across the change of scene; only the first start makes one.
        if (KelGame.instance == null)
        {
            KelGame.CreateRoot();
            // The title-data reader lives across scenes beside the service root; it fetches once per run.
            var playfab = new GameObject("PlayfabRemoteConfig");
            playfab.AddComponent<Config.PlayfabRemoteConfig>();
            SceneManager.DontDestroyOnLoad(playfab);
        }

        new GameObject("GameManager", root.Transform).AddComponent<GameManager>();

        var canvasGo = new GameObject("Canvas", root.Transform);
        var canvas = canvasGo.AddComponent(new Canvas { Overlay = true });
        canvasGo.AddComponent<ScreenFit>();
        var c = canvas.Transform;
        var pattern = new GameObject("Pattern", c).AddComponent(new RawImage
        {
            Texture = Art.Art.Get("pattern").Texture,
            UvRect = new Rect(0, 0, 4.5f, 8f),
            Stretch = true,
            Size = Vector2.Zero,
            RaycastTarget = false,
            Color = Color.White with { A = 0.06f },
        });
        pattern.GameObject.AddComponent(new Scene.UVAnim { speed = 0.12f });
        Ui.Image(c, "Glow", "glow", new Vector2(0, 170), new Vector2(760, 760), Color.FromRgb(0x3E6BFF, 0.35f));
        Ui.Image(c, "Logo", "logo", new Vector2(0, 170), new Vector2(560, 140));
        Ui.Label(c, "Tagline", new TextKey("loading.tagline"), new Vector2(0, 40), new Vector2(640, 60), 32, Ui.Soft);
        Ui.Image(c, "BarBackground", "bar_bg", new Vector2(0, -300), new Vector2(480, 40), null, ImageType.Sliced);
        // A flat fill inset in the rounded track: a stretched rounded sprite would smear its end caps as it grows.
        var fill = Ui.Image(c, "BarFill", "white", new Vector2(0, -300), new Vector2(456, 22), Color.FromRgb(0x4FD6F2));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        Ui.Label(c, "Caption", new TextKey("common.loading"), new Vector2(0, -360), new Vector2(400, 50), 30, Ui.Soft);

        new GameObject("LoadingControl", root.Transform).AddComponent(new LoadingControl { loadingBar = fill });
    }
}
