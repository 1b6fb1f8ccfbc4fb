/*
 * Checks which pixel boxes ChangedBoxes reports between two lists of draw commands. Changed stores
 * the old list in a FrameSnapshot, runs Find against the new one and copies the result into a
 * list, while Box works out the expected rectangles from the same commands.
 */
using System.Numerics;
using Tavimo.Desktop.Rendering;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;

namespace Tavimo.Desktop.Tests.Rendering;

public class ChangedBoxesTests
{
    private const int Width = 450;
    private const int Height = 800;

    // A flat 10x10 quad centred at (x, y).
    private static DrawCommand Quad(float x, float y, float alpha = 1f) => new()
    {
        Kind = DrawKind.Quad,
        Center = new Vector2(x, y),
        Size = new Vector2(10, 10),
        Color = new Color(1, 1, 1, alpha),
        RadialFill = 1f,
    };

    /// <summary>
    /// Turns centre and size into edges, to which Around adds its margin: a quad at (100, 100)
    /// spans 95 to 105 and gets the box 94 to 106.
    /// </summary>
    private static PixelBox Box(DrawCommand c) =>
        PixelBox.Around(c.Center.X - c.Size.X / 2, c.Center.Y - c.Size.Y / 2, c.Center.X + c.Size.X / 2, c.Center.Y + c.Size.Y / 2);

    private static List<PixelBox> Changed(DrawCommand[] before, DrawCommand[] after)
    {
        var shown = new FrameSnapshot();
        shown.Take(before, Width, Height);
        var boxes = new ChangedBoxes();
        // Commands and boxes are matched by index, so each box array must keep the order and
        // length of its command list.
        boxes.Find(after, after.Select(Box).ToArray(), shown, before.Select(Box).ToArray(), Width, Height);
        return Enumerable.Range(0, boxes.Count).Select(i => boxes[i]).ToList();
    }

    // A row of quads far enough apart that no two boxes are joined.
    private static DrawCommand[] Row(int n) => Enumerable.Range(0, n).Select(i => Quad(20 + 100 * (i % 4), 20 + 100 * (i / 4))).ToArray();

    /// <summary>
    /// One box has to contain b whole; two boxes that cover it only together do not count.
    /// </summary>
    private static bool Covers(List<PixelBox> boxes, PixelBox b) => boxes.Any(x => x.Left <= b.Left && x.Top <= b.Top && x.Right >= b.Right && x.Bottom >= b.Bottom);

    [Fact]
    public void The_same_commands_change_nothing()
    {
        Assert.Empty(Changed(Row(8), Row(8)));
    }

    [Fact]
    public void A_moved_command_marks_where_it_was_and_where_it_is()
    {
        var before = Row(8);
        var after = Row(8);
        // The quad leaves (320, 20), far from its new place, so the two boxes stay separate and
        // the count is exactly 2.
        after[3] = Quad(300, 700);
        var changed = Changed(before, after);
        Assert.Equal(2, changed.Count);
        Assert.True(Covers(changed, Box(before[3])) && Covers(changed, Box(after[3])));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_command_gone_from_or_come_into_the_list_marks_its_box_alone(bool gone)
    {
        // The commands after it move up or down the list; they are not changed.
        var longer = Row(8);
        // Dropping index 2 shifts five commands down by one. A comparison by index alone would
        // report those as well.
        var shorter = longer.Where((_, i) => i != 2).ToArray();
        var changed = gone ? Changed(longer, shorter) : Changed(shorter, longer);
        Assert.Equal([Box(longer[2])], changed);
    }

    [Fact]
    public void A_new_tint_is_a_change_and_overlapping_changes_become_one_box()
    {
        var before = new[] { Quad(100, 100), Quad(104, 104), Quad(300, 300) };
        var after = new[] { Quad(100, 100, 0.5f), Quad(104, 104, 0.5f), Quad(300, 300) };
        // The boxes span 94 to 106 and 98 to 110 on both axes, so they join into 94 to 110. The
        // unchanged third quad adds none.
        Assert.Equal([Box(before[0]).Union(Box(before[1]))], Changed(before, after));
    }

    [Fact]
    public void Many_scattered_changes_are_held_to_the_most_boxes_and_all_covered()
    {
        var before = Enumerable.Range(0, 60).Select(i => Quad(15 + 37 * (i % 12), 15 + 150 * (i / 12))).ToArray();
        var after = before.Select(c => Quad(c.Center.X, c.Center.Y, 0.5f)).ToArray();
        var changed = Changed(before, after);
        Assert.InRange(changed.Count, 1, ChangedBoxes.MaxBoxes);
        Assert.All(before, c => Assert.True(Covers(changed, Box(c).ClampTo(Width, Height)), $"{Box(c)} is not covered"));
        // Joined by rows, not into one box over the window.
        Assert.True(changed.Sum(b => b.Area) < Width * Height / 2, string.Join(' ', changed));
    }
}
