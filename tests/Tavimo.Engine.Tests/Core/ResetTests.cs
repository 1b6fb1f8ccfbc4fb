/*
 * Checks that a new headless host starts from a clean engine, whatever the previous one left
 * behind. The first host fills the engine's static state with objects, scenes, time settings, a
 * held touch, a posted action and a quit handler, and is then disposed. The second host must find
 * the defaults, and must not run anything left over from the first.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Input;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Physics;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Scenes;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Tests.Core;

public class ResetTests
{
    [Fact]
    public void A_new_host_sees_nothing_of_a_busy_engine_before_it()
    {
        // Counts leftovers: the quit handler adds 1 and the posted action adds 100, so a wrong
        // total tells which one survived.
        var quits = 0;
        using (var host = new HeadlessHost(0.01f))
        {
            var go = new GameObject("busy");
            go.AddComponent<Camera>();
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<Canvas>();
            go.AddComponent<ParticleBurst>().Play();
            SceneManager.Register("other", () => new GameObject("built"));
            SceneManager.Activate("other");
            // Holding back activation leaves a scene load unfinished when the host is disposed.
            SceneManager.LoadSceneAsync("other").AllowSceneActivation = false;
            Time.TimeScale = 0.25f;
            Time.TargetFrameRate = 30;
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
            Runtime.QuitRequested += () => quits++;
            host.Press(new Vector2(360, 640));
            host.RunFrames(3);
            // Posted after the last frame, so it is still waiting in the queue when the host goes
            // away.
            MainThread.Post(() => quits += 100);
            Runtime.NotifyQuit();
            Assert.True(Touches.HasTouch);
        }

        using var next = new HeadlessHost(0.01f);
        Assert.Empty(Runtime.RootObjects);
        Assert.Empty(RenderRegistry.SpriteRenderers);
        Assert.Empty(ColliderRegistry.All);
        Assert.Empty(Canvas.AllEnabled);
        Assert.Empty(ParticleBurst.Playing);
        Assert.Null(Camera.Main);
        Assert.False(SceneManager.IsRegistered("other"));
        Assert.Equal("", SceneManager.ActiveSceneName);
        Assert.Equal(0, MainThread.Pending);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Assert.False(Runtime.IsQuitting);
        Assert.False(Touches.HasTouch);
        Assert.Null(PointerRouter.PressedControl);

        // Gives a surviving action, scene load or handler the chance to run; the count must stay 0
        // and no object may appear.
        next.RunFrames(2);
        Runtime.RequestQuit();
        Assert.Equal(0, quits);
        Assert.Empty(Runtime.RootObjects);
    }
}
