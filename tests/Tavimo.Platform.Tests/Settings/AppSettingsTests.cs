using Tavimo.Engine.Hosting;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Tests.Settings;

public sealed class AppSettingsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        AppSettings.Clear();
        host.Dispose();
    }

    private string Write(string text)
    {
        var path = Path.Combine(host.DataFolder, AppSettings.FileName);
        File.WriteAllText(path, text);
        AppSettings.Clear();
        host.Logs.Clear();
        return path;
    }

    [Fact]
    public void A_name_given_twice_takes_its_later_value()
    {
        AppSettings.Load(Write("""{"language":"en","feedback_email":"a@b.c","language":"ja"}"""));
        Assert.Equal("ja", AppSettings.GetString("language"));
        Assert.Equal("a@b.c", AppSettings.GetString("feedback_email"));
    }

    [Fact]
    public void A_lone_surrogate_leaves_that_setting_absent_with_one_warning_naming_its_key()
    {
        var path = Write("""{"help_link":"\ud800","playfab.secret_key":"KEY\udfff","ads.fill_rate":0.5}""");
        AppSettings.MarkSecret("playfab.secret_key");
        AppSettings.Load(path);

        Assert.False(AppSettings.Has("help_link"));
        Assert.False(AppSettings.Has("playfab.secret_key"));
        Assert.Equal(0.5f, AppSettings.GetFloat("ads.fill_rate", 1f));
        Assert.Single(host.Logs.Lines, l => l.Contains("help_link", StringComparison.Ordinal));
        Assert.Single(host.Logs.Lines, l => l.Contains("playfab.secret_key", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("KEY", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("// the maker's settings\n{\"language\":\"th\", /* trailing */ \"ads.fill_rate\": 1,}")]
    [InlineData("{\"language\":\"th\",\"deep\":" + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]" + "}")]
    [InlineData("{\"language\":\"th\",\"ads.fill_rate\":NaN}\u0000\u0000")]
    [InlineData("{\"language\":\"th\",\"ads.fill_rate\":")]
    public void A_hand_edited_file_keeps_every_setting_that_can_be_read(string text)
    {
        AppSettings.Load(Write(text));
        Assert.Equal("th", AppSettings.GetString("language"));
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("settings: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_choice_written_back_to_a_file_not_read_whole_keeps_the_file_aside_first()
    {
        // The maker's comment and a value cut off: what the options screen writes back holds only
        // what could be read, so the file as it was is kept beside it, once.
        var text = "// the maker's settings\n{\"language\":\"th\",\"remote_config.api_key\":\"abc\",\"ads.fill_rate\":";
        var path = Write(text);
        AppSettings.Load(path);
        Assert.True(AppSettings.Store("audio.sound", "false"));
        Assert.True(AppSettings.Store("audio.music", "false"));
        Tavimo.Engine.Storage.FileWriter.Settle(path);

        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        var written = File.ReadAllText(path);
        Assert.Contains("\"language\": \"th\"", written, StringComparison.Ordinal);
        Assert.Contains("\"audio.music\": false", written, StringComparison.Ordinal);
        Assert.Single(host.Logs.Lines, l => l.Contains("kept as settings.json.damaged", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("abc", StringComparison.Ordinal));

        // A whole file is written back without a copy.
        File.Delete(path + ".damaged");
        AppSettings.Load(Write("""{"language":"th"}"""));
        Assert.True(AppSettings.Store("audio.sound", "true"));
        Tavimo.Engine.Storage.FileWriter.Settle(path);
        Assert.False(File.Exists(path + ".damaged"));
    }
}
