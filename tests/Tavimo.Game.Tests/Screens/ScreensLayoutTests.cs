/*
 * Checks that ScreensLayout.Build makes one feedback layer per scene root. Called again for the
 * same root it returns the layer already there, and after a new scene is loaded it builds another
 * and points the static instances at it. The test plays two scene loads on one host, so the host's
 * play list covers both.
 */
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Tests.Screens;

public class ScreensLayoutTests
{
    [Fact]
    public void Each_scene_load_gets_its_own_layer_and_a_second_call_in_one_scene_reuses_it()
    {
        using var host = new HeadlessHost();
        GameManager.dataSave = new DataSaveModule { isSoundOn = true, isMusicOn = true };

        var first = Build(out var firstRoot);
        Assert.Same(first, ScreensLayout.Build(firstRoot.Transform, firstRoot.GetComponentInChildren<Canvas>()!));
        host.Step();

        // The old root is destroyed and a frame run before the second build, as when one scene
        // replaces another.
        GameObject.Destroy(firstRoot);
        host.Step();
        var second = Build(out _);
        host.Step();

        Assert.NotSame(first, second);
        // The instances are static and outlive a scene, so they must not keep pointing into the
        // destroyed layer.
        Assert.Same(second.gameDefine, GameDefine.instance);
        Assert.Same(second.audioManager, KelAudioManager.instance);
        Assert.Same(second.blockColorDefine, BlockColorDefine.instance);
        Assert.Equal(GameDefine.PoolSize, second.gameDefine.effectList.Count);
        // One music start per scene load; the repeated call in the first scene started nothing.
        Assert.Equal(2, host.Audio.Played.Count(p => p.Source == "AS_MUSIC" && p.Clip == nameof(AudioClipType.AC_MAIN_MUSIC)));
    }

    private static PlayScreens Build(out GameObject root)
    {
        root = new GameObject("scn_play");
        var canvas = new GameObject("Canvas", root.Transform).AddComponent<Canvas>();
        return ScreensLayout.Build(root.Transform, canvas);
    }
}
