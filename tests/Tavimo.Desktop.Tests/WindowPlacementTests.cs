namespace Tavimo.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavimo-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_saved_placement_comes_back()
    {
        Assert.True(new WindowPlacement(600, 900, 40, -20).Save(folder));
        Assert.Equal(new WindowPlacement(600, 900, 40, -20), WindowPlacement.Load(folder));
    }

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
        Assert.Null(p.X);
    }
}
