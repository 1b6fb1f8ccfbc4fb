using Tavimo.Engine.Hosting;
using Tavimo.Engine.Input;

namespace Tavimo.Engine.Tests.Input;

/// <summary>The pad as the keys it stands for: a press is one key, a held direction repeats.</summary>
public class GamepadTests
{
    private static List<KeyCode> Frame(HeadlessHost host, PadButtons held, System.Numerics.Vector2 stick = default)
    {
        Gamepad.Feed(held, stick);
        host.Step();
        return Enum.GetValues<KeyCode>().Where(Keyboard.GetKeyDown).ToList();
    }

    [Theory]
    [InlineData(PadButtons.A, KeyCode.Return)]
    [InlineData(PadButtons.B, KeyCode.Escape)]
    [InlineData(PadButtons.Start, KeyCode.Escape)]
    [InlineData(PadButtons.Up, KeyCode.UpArrow)]
    [InlineData(PadButtons.Left, KeyCode.LeftArrow)]
    public void A_button_press_is_its_key_once_however_long_it_is_held(PadButtons button, KeyCode key)
    {
        using var host = new HeadlessHost(0.01f);
        Assert.Equal([key], Frame(host, button));
        // Held for 0.3 s, under the repeat delay: nothing more.
        for (var i = 0; i < 30; i++) Assert.Empty(Frame(host, button));
        Assert.Empty(Frame(host, PadButtons.None));
        Assert.Equal([key], Frame(host, button));
    }

    [Fact]
    public void A_held_stick_repeats_its_direction_after_the_delay_at_the_interval()
    {
        using var host = new HeadlessHost(0.01f);
        var down = new System.Numerics.Vector2(0.1f, 0.9f);
        var presses = 0;
        // One second: the first press, then one every 0.12 s after 0.4 s.
        for (var i = 0; i < 100; i++) presses += Frame(host, PadButtons.None, down).Count(k => k == KeyCode.DownArrow);
        Assert.Equal(1 + 5, presses);
        // A small lean is no direction.
        Assert.Empty(Frame(host, PadButtons.None, new System.Numerics.Vector2(0.3f, -0.3f)));
    }
}
