/*
 * Tests how the window's size and position are saved, loaded and fitted to the monitors present.
 * The file tests write to a temporary folder and expect unusable content to give the default
 * placement. The others pass made-up screen areas straight to Choose and FirstSize, so their
 * results do not depend on the real screen.
 */
namespace Tavimo.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets an empty
    /// folder of its own, and a file written by one cannot reach another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavimo-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_saved_placement_comes_back()
    {
        // The negative y is deliberate: a monitor above the main one has negative coordinates, and
        // they must survive the round trip.
        Assert.True(new WindowPlacement(600, 900, 40, -20).Save(folder));
        Assert.Equal(new WindowPlacement(600, 900, 40, -20), WindowPlacement.Load(folder));
    }

    /// <summary>
    /// Covers text that is no JSON, JSON of the wrong shape or type, and numbers out of range; Load
    /// must answer each with the default and not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": 10, \"height\": 10}")]
    [InlineData("{\"width\": 450, \"height\": 99999999}")]
    [InlineData("{\"width\": \"wide\", \"height\": 800}")]
    public void A_damaged_file_opens_the_default_window(string content)
    {
        File.WriteAllText(Path.Combine(folder, WindowPlacement.FileName), content);
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(folder));
    }

    [Fact]
    public void No_file_opens_the_default_portrait_window()
    {
        var p = WindowPlacement.Load(folder);
        Assert.Equal((450, 800), (p.Width, p.Height));
        // A null X means no position is remembered.
        Assert.Null(p.X);
    }

    /// <summary>
    /// The work area is 736 high; the second monitor starts at its right edge and spans y from -200
    /// to 1720.
    /// </summary>
    private static readonly ScreenArea Laptop = new(0, 0, 1366, 768 - 32);
    private static readonly ScreenArea Tall = new(1366, -200, 1080, 1920);

    /// <summary>
    /// Traced for the first start: 90 % of 736 gives height 662, 9/16 of that gives width 372, and
    /// centring gives x (1366 - 372) / 2 = 497 and y 37. The huge window covers more of the tall
    /// monitor (1080 x 1720) than of the laptop (1366 x 736), so it shrinks to 1080 wide there.
    /// </summary>
    public static TheoryData<string, WindowPlacement?, int?, int?, WindowPlacement> Placements => new()
    {
        // First start: the largest 9:16 size within 90 % of the work area, centred.
        { "first start on a laptop", null, null, null, new WindowPlacement(372, 662, 497, 37) },
        // Asked on the command line: as asked, centred.
        { "asked", null, 800, 600, new WindowPlacement(800, 600, 283, 68) },
        // Remembered and fitting: where it was.
        { "remembered", new WindowPlacement(500, 600, 20, 30), null, null, new WindowPlacement(500, 600, 20, 30) },
        // Remembered on the tall monitor: stays there.
        { "remembered on the second monitor", new WindowPlacement(600, 1000, 1500, 100), null, null, new WindowPlacement(600, 1000, 1500, 100) },
        // Remembered huge: shrunk with its shape to the monitor most of it was on, and pulled onto it.
        { "remembered huge", new WindowPlacement(16384, 16384, 0, 0), null, null, new WindowPlacement(1080, 1080, 1366, 0) },
        // Remembered where no monitor is any more: centred on the current one.
        { "remembered off every monitor", new WindowPlacement(450, 800, -5000, 9000), null, null, new WindowPlacement(414, 736, 476, 0) },
        // Remembered hanging off the laptop's left edge: pulled in.
        { "remembered half off", new WindowPlacement(450, 700, -300, 20), null, null, new WindowPlacement(450, 700, 0, 20) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_window_opens_on_the_monitors_there_are(string why, WindowPlacement? remembered, int? askedWidth, int? askedHeight, WindowPlacement expected)
    {
        // Index 0 makes the laptop the current monitor, which the centred rows rely on.
        var got = WindowPlacement.Choose(remembered, askedWidth, askedHeight, [Laptop, Tall], current: 0);
        Assert.True(expected == got, $"{why}: {got}");
    }

    /// <summary>
    /// For 1920 x 1040 the height is 936 and the width 526.5, cut to 526. For 3000 x 600 the height
    /// of 540 would give a width near 304, so the minimum 360 x 640 applies.
    /// </summary>
    [Theory]
    [InlineData(1920, 1040, 526, 936)]
    [InlineData(3000, 800, 405, 720)]
    [InlineData(3000, 600, 360, 640)]
    [InlineData(400, 2000, 360, 640)]
    [InlineData(320, 240, 360, 640)]
    public void The_first_size_is_the_largest_9_16_within_90_percent_and_never_below_the_minimum(int areaWidth, int areaHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowPlacement.FirstSize(new ScreenArea(0, 0, areaWidth, areaHeight)));
        // At the minimum width the share may be exceeded, as with 360 x 640 on a 320 x 240 area,
        // so only larger results are held to it.
        if (width > WindowPlacement.MinWidth)
            Assert.True(width <= areaWidth * WindowPlacement.FirstShare && height <= areaHeight * WindowPlacement.FirstShare);
    }

    [Fact]
    public void Without_monitor_information_the_size_is_kept_as_it_was()
    {
        // With an empty list nothing is shrunk or moved, and the index 0 refers to no monitor.
        Assert.Equal(new WindowPlacement(450, 800), WindowPlacement.Choose(null, null, null, [], 0));
        Assert.Equal(new WindowPlacement(9000, 9000, 1, 2), WindowPlacement.Choose(new WindowPlacement(9000, 9000, 1, 2), null, null, [], 0));
    }
}
