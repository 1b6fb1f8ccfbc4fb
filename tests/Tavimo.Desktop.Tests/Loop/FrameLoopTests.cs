/*
 * Runs the real FrameLoop and engine against a FakeWindow whose clock moves only when a frame is
 * shown or a wait ends, so minutes of play pass without real delay. Each test opens a
 * HeadlessHost, gives the window a script, calls Start and then Run. The script fires after every
 * show and every wait, and changes the window or queues input for the next frame. When Run
 * returns, the test compares what the window counted with what the LoopProbe heard as a game
 * component.
 */
using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Input;
using Tavimo.Engine.Timing;

namespace Tavimo.Desktop.Tests.Loop;

/// <summary>
/// The desktop frame loop's decisions against a scripted window: what a minimise, a restore, a
/// lost focus, a stall, a close, the window keys and the mouse do to the game (the real engine,
/// with a probe component in the scene).
/// </summary>
[Collection(InProcess.Name)]
public sealed class FrameLoopTests
{
    /// <summary>
    /// Matches FakeWindow's default FrameSeconds, so it is the delta expected of an undisturbed
    /// frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Needs a live HeadlessHost, since the probe is added to the engine's scene, and a window
    /// whose Script is already set: the script is wrapped here, and one assigned later would
    /// replace the wrapper and its run limit. The limit counts waits as well as shows, because a
    /// minimised loop shows nothing.
    /// </summary>
    private static (FrameLoop Loop, LoopProbe Probe) Start(FakeWindow window, float? fixedStep = null)
    {
        var probe = new GameObject("probe").AddComponent<LoopProbe>();
        probe.Window = window;
        var script = window.Script;
        // A script that forgot to end the run must not hang the test run.
        window.Script = w =>
        {
            script?.Invoke(w);
            if (w.Shows + w.Waits.Count > 20_000) w.CloseRequested = true;
        };
        return (new FrameLoop(window, fixedStep), probe);
    }

    [Fact]
    public void A_minimised_window_is_the_app_in_the_background()
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow();
        window.Script = w =>
        {
            // The script also runs after waits, while Shows is still 3. Without the check for no
            // waits this branch would win every time and the restore below would never be reached.
            if (w.Shows == 3 && w.Waits.Count == 0) w.IsMinimized = true;
            else if (w.IsMinimized && w.Waits.Count == 200) w.IsMinimized = false;
            else if (w.Shows == 6) w.CloseRequested = true;
        };
        var (loop, probe) = Start(window);
        loop.Run();

        Assert.Equal([true, false], probe.Pauses);
        Assert.Equal(0, probe.UpdatesWhileMinimised);
        Assert.Equal(0, window.DrawsWhileMinimised);
        // Three frames before the minimise and three after the restore; the 200 waits between them
        // add none.
        Assert.Equal((6, 6), (probe.Updates, window.Draws));
        // While minimised the loop only waits for events, each wait a real pause, not a spin.
        Assert.Equal(200, window.Waits.Count);
        Assert.All(window.Waits, w => Assert.Equal(FrameLoop.BackgroundWait, w));
        Assert.True(FrameLoop.BackgroundWait >= TimeSpan.FromMilliseconds(10));
        Assert.False(loop.InBackground);
        Assert.Equal(1, probe.Quits);
    }

    [Fact]
    public void Losing_the_focus_is_not_the_background()
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow();
        window.Script = w =>
        {
            if (w.Shows == 2) w.IsFocused = false;
            if (w.Shows == 8) w.IsFocused = true;
            if (w.Shows == 10) w.CloseRequested = true;
        };
        var (loop, probe) = Start(window);
        loop.Run();

        Assert.Empty(probe.Pauses);
        Assert.Empty(window.Waits);
        Assert.Equal((10, 10), (probe.Updates, window.Draws));
        // The first delta is skipped, as no earlier shown frame exists to measure it from.
        Assert.All(probe.Deltas.Skip(1), d => Assert.Equal(Frame, d, 1e-5f));
    }

    /// <summary>
    /// Both kinds of gap must look the same to the game: with no fixed step the long frame is cut
    /// to Time.MaxDeltaTime, and with one it stays 0.02 however long the clock ran.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, null)]
    [InlineData(true, 0.02f)]
    [InlineData(false, 0.02f)]
    public void The_first_frame_after_a_restore_or_a_stall_advances_time_by_a_clamped_amount(bool minimised, float? fixedStep)
    {
        using var host = new HeadlessHost();
        // As the program sets it: clamped, except in fixed-step runs.
        Time.ClampDelta = fixedStep is null;
        var window = new FakeWindow();
        window.Script = w =>
        {
            if (w.Shows == 3 && w.Waits.Count == 0)
            {
                if (minimised) w.IsMinimized = true;
                else w.Now += 30.0; // the machine stalled for half a minute
            }
            else if (w.IsMinimized && w.Waits.Count == 600) w.IsMinimized = false; // 30 s later
            else if (w.Shows == 6) w.CloseRequested = true;
        };
        var (loop, probe) = Start(window, fixedStep);
        loop.Run();

        Assert.Equal(6, probe.Deltas.Count);
        // The gap opens after the third show, so the fourth frame, index 3, is the one that would
        // carry it. Its neighbours, checked next, must keep their normal length, so the lost time
        // is not spread over them.
        Assert.Equal(fixedStep ?? Time.MaxDeltaTime, probe.Deltas[3], 1e-6f);
        foreach (var i in new[] { 1, 2, 4, 5 }) Assert.Equal(fixedStep ?? Frame, probe.Deltas[i], 1e-5f);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("close button while minimised")]
    [InlineData("game asks")]
    [InlineData("Ctrl+C")]
    [InlineData("Ctrl+C while minimised")]
    public void Closing_is_the_app_quitting_once(string how)
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow();
        // The script needs the loop, but the loop is built from the window that holds the script.
        // It is filled in after Start, which is early enough because the script first runs inside
        // Run.
        FrameLoop? loop = null;
        window.Script = w =>
        {
            if (!how.EndsWith("while minimised", StringComparison.Ordinal))
            {
                if (w.Shows == 4 && how == "close button") w.CloseRequested = true;
                if (w.Shows == 4 && how == "Ctrl+C") loop!.RequestStop();
                return;
            }
            // Minimised after the fourth show and told to end after the fifth wait, the loop must
            // stop without a restore, another frame or another wait.
            if (w.Shows == 4 && w.Waits.Count == 0) w.IsMinimized = true;
            if (w.Waits.Count == 5)
            {
                if (how.StartsWith("close", StringComparison.Ordinal)) w.CloseRequested = true;
                else loop!.RequestStop();
            }
        };
        var (l, probe) = Start(window);
        loop = l;
        // The request comes in the middle of the fourth update, and that frame is still shown:
        // four shows are expected, as in the other cases.
        if (how == "game asks") probe.OnUpdate = p => { if (p.Updates == 4) Runtime.RequestQuit(); };
        loop.Run();

        Assert.Equal(1, probe.Quits);
        Assert.Equal(4, probe.Updates);
        Assert.Equal(4, window.Shows);
        if (how.EndsWith("while minimised", StringComparison.Ordinal)) Assert.Equal(5, window.Waits.Count);
    }

    [Fact]
    public void A_frame_that_fails_still_lets_the_game_hear_that_the_app_quits()
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow();
        // Set after the second show, so the third Draw throws. The exception must leave Run, but
        // only after the game has heard the quit.
        window.Script = w => { if (w.Shows == 2) w.FailNextDraw = new InvalidOperationException("the GPU went away"); };
        var (loop, probe) = Start(window);

        Assert.Throws<InvalidOperationException>(loop.Run);
        Assert.Equal(1, probe.Quits);
    }

    /// <summary>
    /// Each row gives the keys, the full-screen toggles and the Escape presses the game sees. Two
    /// F11 presses in one frame count as two toggles and end windowed, Enter toggles only with Alt,
    /// and Escape does go through to the game.
    /// </summary>
    [Theory]
    [InlineData("F11", 1, 0)]
    [InlineData("Alt+Enter", 1, 0)]
    [InlineData("F11 F11", 2, 0)]
    [InlineData("Enter", 0, 0)]
    [InlineData("Alt+F11", 1, 0)]
    [InlineData("Escape", 0, 1)]
    [InlineData("Alt+Enter Escape", 1, 1)]
    public void The_window_keys_toggle_full_screen_and_never_reach_the_game(string keys, int toggles, int backs)
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow();
        window.Script = w =>
        {
            if (w.Shows == 1)
            {
                foreach (var k in keys.Split(' '))
                {
                    var alt = k.StartsWith("Alt+", StringComparison.Ordinal);
                    // "Alt+Enter" becomes the key Enter, after dropping four characters, with the
                    // alt flag set.
                    w.Input.Add(WindowEvent.Pressed(Enum.Parse<WindowKey>(alt ? k[4..] : k), alt));
                }
            }
            if (w.Shows == 5) w.CloseRequested = true;
        };
        var (loop, probe) = Start(window);
        loop.Run();

        Assert.Equal(toggles, window.Toggles);
        Assert.Equal(toggles % 2 == 1, window.IsFullscreen);
        Assert.Equal(backs, probe.Backs);
        Assert.Empty(probe.Touches);
        Assert.Empty(probe.Pauses);
    }

    [Fact]
    public void The_placement_to_remember_is_the_last_windowed_one()
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow();
        var resized = new WindowPlacement(600, 900, 50, 60);
        window.Script = w =>
        {
            if (w.Shows == 1) w.Placement = resized; // the player resized and moved the window
            if (w.Shows == 3) w.Input.Add(WindowEvent.Pressed(WindowKey.F11));
            // FakeWindow's toggle only flips a flag, so the script plays the window manager and
            // reports the full-screen size once frame 4 has taken the F11. This placement must not
            // replace the remembered one, though Screen must follow the new size.
            if (w.Shows == 4) (w.Placement, w.Width, w.Height) = (new WindowPlacement(1280, 1024, 0, 0), 1280, 1024);
            if (w.Shows == 7) w.CloseRequested = true;
        };
        var (loop, probe) = Start(window);
        loop.Run();

        Assert.True(window.IsFullscreen);
        Assert.Equal(resized, loop.Windowed);
        Assert.Equal((1280, 1024), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// The events are queued after show 1, so frame 2 takes them. A touch has one phase per frame,
    /// so the release is held over to frame 3 instead of hiding the press.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_gives_a_began_frame_then_an_ended_frame()
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow();
        window.Script = w =>
        {
            // Both arrive before the same frame.
            if (w.Shows == 1) w.Input.AddRange([WindowEvent.Down(100, 700), WindowEvent.Up(100, 700)]);
            if (w.Shows == 6) w.CloseRequested = true;
        };
        var (loop, probe) = Start(window);
        loop.Run();

        // Window y 700 of 800 from the top is screen y 100 from the bottom.
        Assert.Equal(
            [(2L, TouchPhase.Began, new Vector2(100, 100)), (3L, TouchPhase.Ended, new Vector2(100, 100))],
            probe.Touches);
    }

    [Fact]
    public void A_drag_follows_the_mouse_with_the_origin_at_the_bottom_left()
    {
        using var host = new HeadlessHost();
        var window = new FakeWindow { Width = 500, Height = 900 };
        window.Script = w =>
        {
            if (w.Shows == 1) w.Input.Add(WindowEvent.Down(10, 890));
            if (w.Shows == 2) w.Input.Add(WindowEvent.Move(200, 400));
            // A move and a release in the same frame give a single Ended at the release point,
            // with no Moved before it. In this window, 900 high, y 300 from the top becomes 600.
            if (w.Shows == 3) w.Input.AddRange([WindowEvent.Move(250, 300), WindowEvent.Up(250, 300)]);
            if (w.Shows == 6) w.CloseRequested = true;
        };
        var (loop, probe) = Start(window);
        loop.Run();

        Assert.Equal(
            [
                (2L, TouchPhase.Began, new Vector2(10, 10)),
                (3L, TouchPhase.Moved, new Vector2(200, 500)),
                (4L, TouchPhase.Ended, new Vector2(250, 600)),
            ],
            probe.Touches);
    }
}
