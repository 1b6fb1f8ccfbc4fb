using System.Runtime.InteropServices;
using Tavimo.Desktop.Os.Linux;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The window opens with an empty compose table, and the process's environment is the player's
/// again afterwards (programs the game starts later, a browser for a link, inherit it).
/// </summary>
[Collection(InProcess.Name)]
public sealed class ComposeTableTests
{
    private static string? Native() => Marshal.PtrToStringUTF8(ComposeTable.Native.getenv(ComposeTable.ComposeFileVariable));

    private static void Set(string? value)
    {
        if (value is null) ComposeTable.Native.unsetenv(ComposeTable.ComposeFileVariable);
        else ComposeTable.Native.setenv(ComposeTable.ComposeFileVariable, value, 1);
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
            if (openingFails) Assert.Throws<InvalidOperationException>(() => ComposeTable.Without(Open));
            else ComposeTable.Without(Open);

            Assert.Equal("/dev/null", during);
            Assert.Equal(players, Native());
        }
        finally
        {
            Set(before);
        }
    }
}
