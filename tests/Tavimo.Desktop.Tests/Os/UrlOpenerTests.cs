/*
 * Checks the start information that the two kinds of URL opener build for an address; no process
 * is started. The program opener passes the address as an argument, the shell opener makes it the
 * file to open, and both return null for anything they refuse.
 */
using Tavimo.Desktop.Os;

namespace Tavimo.Desktop.Tests.Os;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/?q=1&x=$(touch /tmp/p)")]
    [InlineData("https://example.com/\"; rm -rf ~; \"")]
    [InlineData("mailto:a@b.c?subject=a b|c")]
    public void The_desktop_opener_passes_the_address_as_one_argument_without_a_shell(string url)
    {
        var start = SystemUrlOpener.Program("xdg-open").StartInfo(url)!;

        Assert.False(start.UseShellExecute);
        // ArgumentList holds the address as a single unquoted entry, so spaces, quotes and "$("
        // arrive in the program unchanged.
        Assert.Equal([url], start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.DoesNotContain(start.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "/bin/sh" });
    }

    [Theory]
    [InlineData("https://example.com/?q=1&x=%26calc")]
    [InlineData("https://example.com/\" & del /q C:\\ & \"")]
    [InlineData("mailto:a@b.c?subject=a b|c")]
    public void The_shell_opener_opens_the_address_itself_with_no_command_line(string url)
    {
        var start = SystemUrlOpener.Shell().StartInfo(url)!;

        Assert.True(start.UseShellExecute);
        // With UseShellExecute the system picks the handler from FileName, so the address must
        // stand there whole, with nothing left over as arguments.
        Assert.Equal(url, start.FileName);
        Assert.Equal("", start.Arguments);
        Assert.Empty(start.ArgumentList);
    }

    [Theory]
    [InlineData("market://details?id=com.x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ms-settings:privacy")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    public void Every_opener_refuses_what_is_not_a_web_or_mail_address(string url)
    {
        // Null means there is nothing to start. The cases cover other schemes, plain paths, an
        // empty string and "--help", which a program could take for an option.
        Assert.Null(SystemUrlOpener.Program("xdg-open").StartInfo(url));
        Assert.Null(SystemUrlOpener.Shell().StartInfo(url));
    }
}
