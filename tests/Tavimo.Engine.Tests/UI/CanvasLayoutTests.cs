/*
 * Checks how canvas layout turns anchors, sizes and parent scale into rectangles, and which draw
 * commands those rectangles yield. A HeadlessHost with a given screen size is created before the
 * canvas and its controls, and is disposed at the end. Layout tests read GetCanvasRect and the
 * conversion methods without running a frame, while drawing tests call host.Step() and inspect
 * LastFrame. Canvas coordinates start at the centre with y up, whereas draw commands measure y
 * down from the top of the screen.
 */
using System.Numerics;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Tests.TestSupport;
using Tavimo.Engine.UI;

namespace Tavimo.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The expected factors follow from a 720 x 1280 reference: match 0 gives width / 720, match 1
    /// gives height / 1280, and 0.5 gives their geometric mean. For 800 x 800 that is sqrt(1.1111 *
    /// 0.625) = 0.8333, where a plain average would give 0.868.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 0f, 0.625f)]
    [InlineData(450, 800, 1f, 0.625f)]
    [InlineData(450, 800, 0.5f, 0.625f)]
    [InlineData(800, 800, 0f, 1.111111f)]
    [InlineData(800, 800, 1f, 0.625f)]
    [InlineData(800, 800, 0.5f, 0.833333f)]
    [InlineData(450, 1000, 0f, 0.625f)]
    [InlineData(450, 1000, 1f, 0.78125f)]
    [InlineData(450, 1000, 0.5f, 0.698771f)]
    public void Scale_factor_matches_width_height_or_their_geometric_blend(int width, int height, float match, float expected)
    {
        using var host = new HeadlessHost(0.01f, width, height);
        var canvas = Build.Canvas();
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 5);
        Assert.Equal(width / expected, canvas.Size.X, 2);
        Assert.Equal(height / expected, canvas.Size.Y, 2);
        var corner = canvas.CanvasToScreen(canvas.Size / 2);
        Assert.Equal(width, corner.X, 2);
        Assert.Equal(height, corner.Y, 2);
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvas(new Vector2(width / 2f, height / 2f)));
    }

    /// <summary>
    /// The canvas is 720 x 1280 here, so its edges lie 360 and 640 from the centre. The first row
    /// is anchored at (0, 640) and moves down 50 to y = 590; the second starts at (-360, -640) and
    /// ends at (-260, -580).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0f, -50f, 0f, 590f)]      // top edge, pulled down
    [InlineData(0f, 0f, 100f, 60f, -260f, -580f)]   // bottom-left corner
    [InlineData(1f, 0.5f, -10f, 0f, 350f, 0f)]      // right edge
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 0f)]
    public void A_control_sits_at_its_anchor_in_the_parent_plus_its_position(float ax, float ay, float px, float py, float cx, float cy)
    {
        using var host = new HeadlessHost(0.01f, 720, 1280);
        var canvas = Build.Canvas();
        var image = Build.Control<Image>(canvas.Transform, "img", new Vector2(80, 40), new Vector2(px, py));
        image.Anchor = new Vector2(ax, ay);

        var (center, size, _) = image.GetCanvasRect();

        Assert.Equal(cx, center.X, 3);
        Assert.Equal(cy, center.Y, 3);
        Assert.Equal(new Vector2(80, 40), size);
    }

    [Fact]
    public void Nested_controls_anchor_in_their_parent_rectangle_and_inherit_its_scale()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var panel = Build.Control<UIElement>(canvas.Transform, "panel", new Vector2(400, 200), new Vector2(100, 0));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var corner = Build.Control<Image>(panel.Transform, "corner", new Vector2(40, 40), new Vector2(20, 20));
        corner.Anchor = new Vector2(0, 0);
        // With Stretch set, the negative size works as an inset from the panel's rectangle, not as
        // a size of its own.
        var fill = Build.Control<Image>(panel.Transform, "fill", new Vector2(-20, -20));
        fill.Stretch = true;

        var (pc, ps, _) = panel.GetCanvasRect();
        var (cc, cs, _) = corner.GetCanvasRect();
        var (_, fs, _) = fill.GetCanvasRect();

        Assert.Equal(new Vector2(100, 0), pc);
        Assert.Equal(new Vector2(200, 100), ps);
        // The panel covers 200 x 100 around (100, 0), so its lower left corner is (0, -50); the
        // offset of 20 is halved by the panel's scale, giving (10, -40).
        Assert.Equal(new Vector2(100 - 100 + 10, -50 + 10), cc);
        Assert.Equal(new Vector2(20, 20), cs);
        Assert.Equal(new Vector2(180, 80), fs);
        Assert.True(corner.Contains(cc + new Vector2(9, 9)));
        Assert.False(corner.Contains(cc + new Vector2(11, 0)));
    }

    /// <summary>
    /// Returns the host undisposed because the caller still has to step it; the caller owns it and
    /// must dispose it.
    /// </summary>
    private static (Image Image, HeadlessHost Host) ImageOnSquareScreen()
    {
        var host = new HeadlessHost(0.01f, 800, 800);
        var canvas = Build.Canvas();
        canvas.MatchWidthOrHeight = 1f; // 0.625 screen pixels per canvas unit
        var image = Build.Control<Image>(canvas.Transform, "bar", new Vector2(200, 100), new Vector2(0, -50));
        image.Anchor = new Vector2(0.5f, 1f);
        image.Sprite = Sprite.Whole(new Texture("bar", 100, 40));
        return (image, host);
    }

    [Fact]
    public void A_plain_image_is_drawn_at_its_screen_rectangle()
    {
        var (image, host) = ImageOnSquareScreen();
        using var _ = host;

        host.Step();

        var cmd = Assert.Single(host.LastFrame.Commands.ToArray());
        // The image's centre is 640 - 50 = 590 units above the canvas centre, which becomes 400 -
        // 368.75 = 31.25 pixels from the top.
        Assert.Equal(new Vector2(400, 400 - 590 * 0.625f), cmd.Center);
        Assert.Equal(new Vector2(125, 62.5f), cmd.Size);
        Assert.Equal(new Rect(0, 0, 100, 40), cmd.Source);
        Assert.Same(image, cmd.Source2);
    }

    /// <summary>
    /// The whole image covers x 337.5 to 462.5 and y 0 to 62.5 on screen. A horizontal fill of 0.25
    /// keeps the left 31.25 pixels, centred at 353.125; a vertical fill of 0.5 keeps the lower
    /// half, centred at 46.875. The source rectangle is cut in the same proportion, so the texture
    /// is cropped rather than squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 353.125f, 31.25f, 31.25f, 62.5f, 0f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Vertical, 0.5f, 400f, 46.875f, 125f, 31.25f, 0f, 20f, 100f, 20f)]
    public void A_filled_image_draws_only_its_filled_part(FillMethod method, float fill,
        float cx, float cy, float w, float h, float sx, float sy, float sw, float sh)
    {
        var (image, host) = ImageOnSquareScreen();
        using var _ = host;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = fill;

        host.Step();

        var cmd = Assert.Single(host.LastFrame.Commands.ToArray());
        Assert.Equal(cx, cmd.Center.X, 3);
        Assert.Equal(cy, cmd.Center.Y, 3);
        Assert.Equal(w, cmd.Size.X, 3);
        Assert.Equal(h, cmd.Size.Y, 3);
        Assert.Equal(new Rect(sx, sy, sw, sh), cmd.Source);
        Assert.Equal(1f, cmd.RadialFill);
    }

    [Fact]
    public void Radial_fill_is_passed_to_the_backend_and_an_empty_fill_draws_nothing()
    {
        var (image, host) = ImageOnSquareScreen();
        using var _ = host;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.3f;
        host.Step();
        Assert.Equal(0.3f, host.LastFrame.Commands[0].RadialFill, 5);

        image.FillMethod = FillMethod.Horizontal;
        // An amount below zero is stored as 0, and an image with nothing filled must add no
        // command instead of one with zero width.
        image.FillAmount = -2f;
        host.Step();

        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(0, host.LastFrame.Count);
    }

    [Fact]
    public void Raw_image_shows_the_texture_part_of_its_uv_rectangle()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var raw = Build.Control<RawImage>(canvas.Transform, "video", new Vector2(320, 180));
        raw.Texture = new Texture("frame", 200, 100);
        // The upper right quarter, in UV space with v going up.
        raw.UvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

        host.Step();

        var cmd = host.LastFrame.Commands[0];
        // Source rows count from the top, so v is flipped: y = (1 - 0.5 - 0.5) * 100 = 0, while x
        // = 0.5 * 200 = 100.
        Assert.Equal(new Rect(100, 0, 100, 50), cmd.Source);
        Assert.Equal(new Vector2(320, 180), cmd.Size);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_and_zero_alpha_hides_the_subtree()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Build.Canvas();
        var panel = Build.Control<Image>(canvas.Transform, "panel", new Vector2(300, 300));
        panel.Sprite = Sprite.Whole(Build.Tex);
        panel.Color = new Color(1, 1, 1, 0.8f);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var label = Build.Control<Text>(panel.Transform, "label", new Vector2(200, 50));
        label.Value = "Hi";

        host.Step();
        Assert.Equal(2, host.LastFrame.Count);
        // The panel's own alpha is multiplied by the group's, 0.8 * 0.5 = 0.4; the child label
        // gets the group's factor but not the panel's colour.
        Assert.Equal(0.4f, host.LastFrame.Commands[0].Color.A, 5);
        Assert.Equal(DrawKind.Text, host.LastFrame.Commands[1].Kind);
        Assert.Equal(0.5f, host.LastFrame.Commands[1].Color.A, 5);

        group.Alpha = 0f;
        host.Step();
        Assert.Equal(0, host.LastFrame.Count);
    }
}
