/*
 * Sets up what the screen tests share: a host, a save record with the chosen flags, and a root
 * with camera and canvas for the feedback layer.
 */
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Tests.Screens;

/// <summary>A headless host with the play scene's feedback layer built on it and a fresh record.</summary>
internal sealed class ScreensScene : IDisposable
{
    public ScreensScene(bool soundOn = true, bool musicOn = true)
    {
        Host = new HeadlessHost();
        // Set before the layer is built, so the flags are in place when its components first read
        // them.
        GameManager.dataSave = new DataSaveModule { isSoundOn = soundOn, isMusicOn = musicOn };
        var root = new GameObject("scn_play");
        var cam = new GameObject("Main Camera", root.Transform);
        cam.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        cam.AddComponent(new Camera { OrthographicSize = 8f });
        var canvas = new GameObject("Canvas", root.Transform).AddComponent<Canvas>();
        Screens = ScreensLayout.Build(root.Transform, canvas);
        // Runs one frame, so what components do on their first frame is over before a test looks.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public PlayScreens Screens { get; }

    public void Dispose() => Host.Dispose();
}
