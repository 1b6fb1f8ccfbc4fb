/*
 * Checks the static Application entry points against a headless host: opening addresses, naming
 * the device, quitting and the data folder. Creating the host is what connects them, since the
 * tests call Application and then read the outcome from the host's own records. DeviceModelFrom is
 * the exception, tested as a plain function of its three inputs.
 */
using Tavimo.Engine.App;
using Tavimo.Engine.Hosting;

namespace Tavimo.Engine.Tests.App;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.x", true)]
    [InlineData("http://example.com/a b", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("mailto:support@example.com?subject=Feedback%20(5)&body=Hi", true)]
    [InlineData("market://details?id=com.x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("not a url", false)]
    public void Only_web_mail_and_store_addresses_are_passed_to_the_opener(string url, bool opened)
    {
        using var host = new HeadlessHost();
        // Drops what starting the host may have logged, so the refusal looked for below can only
        // come from OpenURL.
        host.Logs.Clear();

        var result = Application.OpenURL(url);

        Assert.Equal(opened, result);
        Assert.Equal(opened ? [url] : [], host.Urls.Opened);
        Assert.Equal(!opened, host.Logs.Contains("refusing to open"));
    }

    /// <summary>
    /// A blank product name, or one equal to the computer name in any letter case, falls through to
    /// the system name. In the "Model" row the tab and space become one space and the control
    /// characters go, leaving "Model 7".
    /// </summary>
    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 11\n", "Debian GNU/Linux 12 (bookworm)", "alice-laptop", "ThinkPad X1 Carbon Gen 11")]
    [InlineData(null, "Debian GNU/Linux 12 (bookworm)", "alice-laptop", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData(" \n", "Ubuntu 24.04 LTS", "alice-laptop", "Ubuntu 24.04 LTS")]
    [InlineData("ALICE-LAPTOP\n", "Fedora Linux 41", "alice-laptop", "Fedora Linux 41")]
    [InlineData("Model\t 7\u0007\r\n", "Fedora Linux 41", "", "Model 7")]
    [InlineData(null, "", "alice-laptop", "unknown")]
    public void The_device_model_is_the_product_name_or_the_system_name_and_never_the_computer_name(string? product, string os, string host, string expected)
    {
        Assert.Equal(expected, Application.DeviceModelFrom(product, os, host));
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        using var host = new HeadlessHost();

        Application.Quit();

        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void The_data_folder_is_the_host_folder()
    {
        using var host = new HeadlessHost();

        Assert.Equal(host.DataFolder, Application.PersistentDataPath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
    }
}
