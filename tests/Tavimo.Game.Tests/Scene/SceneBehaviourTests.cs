/*
 * Checks small scene components one at a time on a headless host, without the game's own scenes.
 * Each test creates its host first, attaches the component to a bare object, then steps frames or
 * activates the object and reads back the transform, canvas, image or log. Where time matters the
 * host gets a fixed frame duration, so the expected values follow from the number of frames
 * stepped.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Scene;

namespace Tavimo.Game.Tests.Scene;

public class SceneBehaviourTests
{
    /// <summary>
    /// The expected scale is relative to 9:16, and only the axis that exceeds it grows: 2340/1080
    /// over 1920/1080 gives y 1.21875, and 1536/2048 over 1080/1920 gives x 1.3333.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1080, 2340, 1f, 1.21875f)]
    [InlineData(1536, 2048, 1.3333f, 1f)]
    [InlineData(720, 1280, 1f, 1f)]
    public void ScaleScreen_covers_the_screen_shape(int w, int h, float x, float y)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var go = new GameObject("Backdrop");
        go.AddComponent<ScaleScreen>();

        host.Step();

        Assert.Equal(x, go.Transform.LocalScale.X, 4);
        Assert.Equal(y, go.Transform.LocalScale.Y, 4);
        Assert.Equal(0f, go.Transform.LocalScale.Z);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void ScaleCanvas_matches_width_only_on_screens_taller_than_16_by_9(int w, int h, float match)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var go = new GameObject("Canvas");
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<ScaleCanvas>();

        // No frame is stepped here, so activation alone has to set the match value.
        go.SetActive(true);

        Assert.Equal(match, canvas.MatchWidthOrHeight);
    }

    [Fact]
    public void UVAnim_wraps_past_ten_and_runs_on_real_time()
    {
        // A frame of 1/16 second is exact in binary, so the offsets can be compared without a
        // tolerance.
        using var host = new HeadlessHost(frameDuration: 0.0625f);
        var go = new GameObject("Strip");
        var image = go.AddComponent<RawImage>();
        image.UvRect = new Engine.Mathx.Rect(0, 0.25f, 2, 0.5f);
        var anim = go.AddComponent(new UVAnim { speed = 1f, xOffset = 9.5f });
        // With game time stopped, only real time can move the strip.
        Time.TimeScale = 0f;

        // Eight frames add 0.5 and reach exactly 10, which does not wrap yet; the ninth lands on
        // -10 without carrying any overshoot, and two more add 0.125.
        host.RunFrames(8);
        Assert.Equal(10f, anim.xOffset);
        host.Step();
        Assert.Equal(-10f, anim.xOffset);
        host.RunFrames(2);

        Assert.Equal(-9.875f, anim.xOffset);
        Assert.Equal(new Engine.Mathx.Rect(-9.875f, 0.25f, 2, 0.5f), image.UvRect);
    }

    [Fact]
    public void Rotate_turns_the_y_angle_100_degrees_a_second_of_game_time()
    {
        using var host = new HeadlessHost(frameDuration: 0.1f);
        var go = new GameObject("Leaf");
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        go.AddComponent<Rotate>();

        host.RunFrames(5);
        Time.TimeScale = 0.5f;
        host.RunFrames(2);

        // Five frames at full speed turn 50 degrees and two at half speed turn 10, so y ends at 80
        // while x and z keep their values.
        Assert.Equal(new Vector3(10, 20 + 50 + 10, 30), go.Transform.LocalEulerAngles);
        Assert.Equal(30f, go.Transform.LocalRotation);
    }

    [Fact]
    public void MoveObject_follows_the_pointer_with_its_offset()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var go = new GameObject("Follower");
        go.AddComponent(new MoveObject { cam = cam });

        host.Press(new Vector2(360 + 80, 640));
        host.Step();
        host.Step();

        // The target goes through the same camera, so what this pins is the offset of (0, 2, 10),
        // not the projection.
        var expected = cam.ScreenToWorldPoint(new Vector3(440, 640, 0)) + new Vector3(0, 2, 10);
        Assert.Equal(expected, go.Transform.Position);
    }

    [Fact]
    public void UnitAnim_switches_its_object_off_and_LeafManager_logs_the_corner()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var go = new GameObject("Unit");
        go.AddComponent<UnitAnim>().DisableUnit();
        new GameObject("Leaves").AddComponent(new LeafManager { cam = cam });

        host.Step();

        Assert.False(go.ActiveSelf);
        Assert.Contains(cam.ScreenToWorldPoint(new Vector3(720, 1280, 0)).ToString(), host.Logs.Lines);
    }

    [Fact]
    public void DontDestroyOnLoad_keeps_its_object_across_a_scene_change()
    {
        using var host = new HeadlessHost();
        Engine.Scenes.SceneManager.Register("a", () => new GameObject("A").AddComponent<DontDestroyOnLoad>());
        Engine.Scenes.SceneManager.Register("b", () => new GameObject("B"));
        Engine.Scenes.SceneManager.Activate("a");
        // Gives the component a frame in scene a before the change is requested.
        host.Step();

        Engine.Scenes.SceneManager.LoadScene("b");
        host.RunFrames(3);

        Assert.NotNull(GameObject.Find("A"));
        // Finding B proves that the scene did change; otherwise A's survival would show nothing.
        Assert.NotNull(GameObject.Find("B"));
    }
}
