using System.Runtime.InteropServices;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The window opens with an empty compose table, and the process's environment is the player's
/// again afterwards (programs the game starts later, a browser for a link, inherit it).
/// </summary>
[Collection(InProcess.Name)]
public sealed class ComposeTableTests
{
    private static string? Native() => Marshal.PtrToStringUTF8(RaylibWindow.Native.getenv(RaylibWindow.ComposeFileVariable));

    private static void Set(string? value)
    {
        if (value is null) RaylibWindow.Native.unsetenv(RaylibWindow.ComposeFileVariable);
        else RaylibWindow.Native.setenv(RaylibWindow.ComposeFileVariable, value, 1);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("/home/player/.XCompose", false)]
    [InlineData(null, true)]
    [InlineData("/home/player/.XCompose", true)]
    public void The_window_opens_without_a_compose_table_and_the_players_own_comes_back(string? players, bool openingFails)
    {
        var before = Native();
        try
        {
            Set(players);
            string? during = "";
            void Open()
            {
                during = Native();
                if (openingFails) throw new InvalidOperationException("no window");
            }
            if (openingFails) Assert.Throws<InvalidOperationException>(() => RaylibWindow.WithoutComposeTable(Open));
            else RaylibWindow.WithoutComposeTable(Open);

            Assert.Equal("/dev/null", during);
            Assert.Equal(players, Native());
        }
        finally
        {
            Set(before);
        }
    }
}
