/*
 * Queues pointer and key events on a headless host and checks what the input API reports frame by
 * frame. Events queued between steps are taken up by the following steps, components read them in
 * Update and record them, and the assertions compare the records afterwards. The alias for the
 * input class is needed because plain Input would resolve to this test namespace.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Input;
using EngineInput = Tavimo.Engine.Input.Input;

namespace Tavimo.Engine.Tests.Input;

public class TouchTests
{
    /// <summary>Reads the first touch during each frame's update, as the game controller does.</summary>
    private sealed class TouchReader : Component
    {
        public List<(TouchPhase Phase, Vector2 Position)> Seen { get; } = [];
        /// <summary>
        /// Holds values of Time.FrameCount, which is 1 during the first step of a new host.
        /// </summary>
        public List<long> NoTouchFrames { get; } = [];
        public List<Vector3> WorldPoints { get; } = [];
        public int BackPresses { get; private set; }

        protected override void Update()
        {
            // Read before the early return below, so a back press counts in frames without a
            // touch.
            if (EngineInput.GetKeyDown(KeyCode.Escape)) BackPresses++;
            if (EngineInput.TouchCount == 0)
            {
                NoTouchFrames.Add(Tavimo.Engine.Timing.Time.FrameCount);
                return;
            }
            var t = EngineInput.GetTouch(0);
            Seen.Add((t.Phase, t.Position));
            // Converts the mouse position rather than the touch position, so the camera test also
            // proves that the mouse follows the touch. Without a main camera nothing is recorded.
            if (Camera.Main is { } cam) WorldPoints.Add(cam.ScreenToWorldPoint(EngineInput.MousePosition));
        }
    }

    private static TouchReader NewReader() => new GameObject("reader").AddComponent<TouchReader>();

    [Fact]
    public void A_drag_shows_began_moved_stationary_and_ended()
    {
        using var host = new HeadlessHost(0.01f);
        var reader = NewReader();
        var a = new Vector2(100, 200);
        var b = new Vector2(150, 260);

        host.Press(a);
        host.Step();
        host.Move(b);
        host.Step();
        // Nothing is queued for this frame, so the held touch is reported as stationary at b.
        host.Step();
        host.Release(b);
        host.Step();
        host.Step();

        Assert.Equal(
            [(TouchPhase.Began, a), (TouchPhase.Moved, b), (TouchPhase.Stationary, b), (TouchPhase.Ended, b)],
            reader.Seen);
        // The four phases take frames 1 to 4, and the touch is gone in the fifth.
        Assert.Equal([5L], reader.NoTouchFrames);
    }

    /// <summary>
    /// Both events wait before the first step, yet one frame reports only one phase: the release is
    /// held back to the second frame, and the third has no touch.
    /// </summary>
    [Fact]
    public void A_press_and_release_in_one_frame_still_give_a_began_frame_and_an_ended_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var reader = NewReader();
        var p = new Vector2(30, 40);

        host.Press(p);
        host.Release(p);
        host.RunFrames(3);

        Assert.Equal([(TouchPhase.Began, p), (TouchPhase.Ended, p)], reader.Seen);
    }

    [Fact]
    public void A_move_queued_with_the_press_comes_a_frame_later_so_the_press_lands_where_it_went_down()
    {
        using var host = new HeadlessHost(0.01f);
        var reader = NewReader();
        var down = new Vector2(10, 10);
        var moved = new Vector2(90, 90);

        host.Press(down);
        host.Move(moved);
        // The move is already queued here but stays back. The next step delivers it without a
        // further call.
        host.Step();
        host.Step();
        host.Release(moved);
        host.Step();

        Assert.Equal([(TouchPhase.Began, down), (TouchPhase.Moved, moved), (TouchPhase.Ended, moved)], reader.Seen);
    }

    /// <summary>
    /// Down and up each last one frame. Held is true from the press frame on and already false in
    /// the frame that reports up.
    /// </summary>
    [Fact]
    public void Mouse_buttons_follow_the_touch()
    {
        using var host = new HeadlessHost(0.01f);
        var states = new List<(bool Down, bool Held, bool Up)>();
        var go = new GameObject("m");
        go.AddComponent(new Sampler(() => states.Add((EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButton(0), EngineInput.GetMouseButtonUp(0)))));

        host.Press(Vector2.One);
        host.Step();
        host.Step();
        host.Release(Vector2.One);
        host.Step();
        host.Step();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], states);
    }

    [Fact]
    public void A_cancelled_touch_ends_with_the_cancelled_phase()
    {
        using var host = new HeadlessHost(0.01f);
        var reader = NewReader();
        host.Press(new Vector2(5, 5));
        host.Step();

        Touches.QueueCancel();
        host.Step();

        Assert.Equal(TouchPhase.Canceled, reader.Seen[^1].Phase);
    }

    /// <summary>
    /// Orthographic size is half the view height, so 1280 pixels over 12.8 units give 100 pixels
    /// per unit. In the second case (460 - 360) / 100 = 1 and (540 - 640) / 100 = -1, with screen y
    /// growing upwards. The third adds the camera position: -3.6 + 2 = -1.6 and -6.4 + 3 = -3.4.
    /// The fourth has 62.5 pixels per unit, so 225 / 62.5 = 3.6.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 6.4f, 0f, 0f, 360f, 640f, 0f, 0f)]
    [InlineData(720, 1280, 6.4f, 0f, 0f, 460f, 540f, 1f, -1f)]
    [InlineData(720, 1280, 6.4f, 2f, 3f, 0f, 0f, -1.6f, -3.4f)]
    [InlineData(450, 800, 6.4f, 0f, 0f, 450f, 800f, 3.6f, 6.4f)]
    [InlineData(800, 800, 4f, 1f, 0f, 500f, 400f, 1f + 100f / 100f, 0f)]
    public void Pointer_world_point_goes_through_the_orthographic_camera(
        int width, int height, float size, float camX, float camY, float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost(0.01f, width, height);
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.Transform.Position = new Vector3(camX, camY, 0);
        var reader = NewReader();

        host.Press(new Vector2(sx, sy));
        host.Step();

        var world = reader.WorldPoints.Single();
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        // The way back must return the pressed pixel, so the two conversions are inverse to each
        // other.
        var back = host.WorldToScreen(world);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    /// <summary>
    /// Back arrives as the Escape key. Three frames run so that a key that stayed down or repeated
    /// would be counted more than once.
    /// </summary>
    [Fact]
    public void Back_key_is_down_for_exactly_one_frame()
    {
        using var host = new HeadlessHost(0.01f);
        var reader = NewReader();

        host.Back();
        host.RunFrames(3);

        Assert.Equal(1, reader.BackPresses);
    }

    /// <summary>
    /// Samples inside Update because the down and up flags hold for a single frame and would be
    /// missed when read later.
    /// </summary>
    private sealed class Sampler(Action sample) : Component
    {
        protected override void Update() => sample();
    }
}
