using Tavimo.Platform.MeasurementProtocol;
using Tavimo.Platform.Network;

namespace Tavimo.Platform.Tests.Network;

public sealed class ServiceOriginTests
{
    [Theory]
    [InlineData("https://firebaseremoteconfig.googleapis.com", true)]
    [InlineData("https://www.google-analytics.com/", true)]
    [InlineData("https://proxy.example.com/base/", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost:9000", true)]
    [InlineData("http://[::1]:9000", true)]
    [InlineData("http://www.google-analytics.com", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("https://user:secret@example.com", false)]
    [InlineData("https://example.com/?key=1", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Keys_go_only_to_https_or_to_this_machine(string text, bool accepted)
    {
        Assert.Equal(accepted, ServiceOrigin.TryParse(text, out _, out var problem));
        Assert.Equal(accepted, problem.Length == 0);
    }

    [Fact]
    public void A_base_with_a_path_keeps_it_in_front_of_the_request_path()
    {
        Assert.True(ServiceOrigin.TryParse("https://proxy.example.com/base/", out var origin, out _));
        Assert.Equal("https://proxy.example.com/base/mp/collect?measurement_id=G-1", ServiceOrigin.Join(origin, "/mp/collect?measurement_id=G-1").ToString());
        Assert.Equal("https://proxy.example.com", ServiceOrigin.Show(origin));
    }

    [Theory]
    [InlineData(40, 40, 0)]
    [InlineData(41, 40, 1)]
    [InlineData(500, 40, 1)]
    public void A_name_is_cut_to_the_limit_and_the_cut_is_said(int length, int kept, int cuts)
    {
        var said = new List<string>();
        Assert.Equal(kept, EventShape.Cut(new string('a', length), EventShape.MaxNameLength, "event name", said).Length);
        Assert.Equal(cuts, said.Count);
    }

    [Fact]
    public void A_cut_never_splits_a_character_made_of_two_halves()
    {
        // 99 letters, then an emoji (two UTF-16 halves) across the 100-character limit.
        var text = new string('a', 99) + "\U0001F600" + "tail";
        var cut = EventShape.Cut(text, EventShape.MaxValueLength, "value", []);
        Assert.Equal(new string('a', 99), cut);
    }
}
