using Tavimo.Desktop.Rendering;

namespace Tavimo.Desktop.Tests.Rendering;

/// <summary>The boxes of what changed between two frames: whole pixels with a margin, joined, clipped to the window.</summary>
public class PixelBoxTests
{
    [Theory]
    // A shape on whole pixels gets one pixel more on each side; a fractional one is rounded out first.
    [InlineData(10f, 20f, 30f, 40f, 9, 19, 31, 41)]
    [InlineData(10.5f, 20.2f, 29.5f, 39.9f, 9, 19, 31, 41)]
    // A mirrored quad (negative size) covers the same pixels.
    [InlineData(30f, 40f, 10f, 20f, 9, 19, 31, 41)]
    public void A_shape_marks_every_pixel_it_may_touch(float left, float top, float right, float bottom, int l, int t, int r, int b) =>
        Assert.Equal(new PixelBox(l, t, r, b), PixelBox.Around(left, top, right, bottom));

    [Fact]
    public void Boxes_join_overlap_and_clip_as_rectangles_of_pixels()
    {
        var a = new PixelBox(0, 0, 10, 10);
        var b = new PixelBox(20, 5, 30, 15);
        Assert.Equal(new PixelBox(0, 0, 30, 15), a.Union(b));
        Assert.Equal(a, a.Union(default));
        Assert.Equal(b, default(PixelBox).Union(b));
        Assert.False(a.Overlaps(b));
        Assert.True(a.Union(b).Overlaps(b));
        // Touching edges share no pixel: right and bottom are not part of a box.
        Assert.False(a.Overlaps(new PixelBox(10, 0, 20, 10)));
        Assert.False(default(PixelBox).Overlaps(a));
        Assert.Equal(new PixelBox(0, 0, 5, 8), new PixelBox(-3, -2, 12, 8).ClampTo(5, 100));
        Assert.True(new PixelBox(50, 50, 60, 60).ClampTo(40, 40).IsEmpty);
        Assert.Equal(100L, a.Area);
        Assert.Equal(0L, default(PixelBox).Area);
    }
}
