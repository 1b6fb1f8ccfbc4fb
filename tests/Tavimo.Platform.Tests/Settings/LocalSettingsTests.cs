/*
 * Checks how the typed settings turn stored text into values: a fallback or a held range for bad
 * text, and one log warning that names the key. Each test writes raw text with AppSettings.Set,
 * reads it back through a LocalSettings declaration, then counts the lines in the headless host's
 * log. The store is static, so it is emptied before and after each test, while the host and its
 * log are new each time.
 */
using Tavimo.Engine.Hosting;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Tests.Settings;

public sealed class LocalSettingsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the store is cleared with a host
    /// already in place.
    /// </summary>
    public LocalSettingsTests() => AppSettings.Clear();

    public void Dispose()
    {
        AppSettings.Clear();
        host.Dispose();
    }

    /// <summary>
    /// Drawn from the full list of declarations, so a newly declared number is tested without
    /// touching this class. A numeric kind on another setting class makes Read and Range throw with
    /// its key.
    /// </summary>
    private static IEnumerable<Setting> Numeric => LocalSettings.All.Where(s => s.Kind is SettingKind.Number or SettingKind.Whole);

    private static double Read(Setting s) => s switch
    {
        NumberSetting n => n.Value,
        WholeSetting w => w.Value,
        _ => throw new ArgumentException(s.Key),
    };

    private static (double Min, double Max) Range(Setting s) => s switch
    {
        NumberSetting n => (n.Min, n.Max),
        WholeSetting w => (w.Min, w.Max),
        _ => throw new ArgumentException(s.Key),
    };

    /// <summary>
    /// The texts fail in different ways: 1e39 is a finite double but beyond float's limit of about
    /// 3.4e38, the 23-digit number overflows a long, and the last two are no numbers at all.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("99999999999999999999999")]
    [InlineData("three")]
    [InlineData("")]
    public void Every_numeric_setting_reads_a_finite_number_in_its_range_with_one_warning_naming_the_key(string raw)
    {
        // With no numeric settings the loop would pass without checking anything.
        Assert.NotEmpty(Numeric);
        foreach (var setting in Numeric)
        {
            AppSettings.Set(setting.Key, raw);
            // The log is emptied for each setting because the single-line check below counts the
            // whole log.
            host.Logs.Clear();
            var first = Read(setting);
            // The second read must give the same value and add no second warning.
            var second = Read(setting);
            var (min, max) = Range(setting);

            Assert.True(double.IsFinite(first) && first >= min && first <= max, $"{setting.Key}={raw} read {first}");
            Assert.Equal(first, second);
            var warning = Assert.Single(host.Logs.Lines);
            Assert.Contains(setting.Key, warning, StringComparison.Ordinal);
            Assert.Contains(setting.Accepts, warning, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_number_out_of_range_is_held_to_the_nearer_end_and_one_inside_is_used_as_it_stands()
    {
        AppSettings.Set(LocalSettings.AdsCloseDelay.Key, "1e39");
        Assert.Equal(LocalSettings.AdsCloseDelay.Max, LocalSettings.AdsCloseDelay.Value);
        AppSettings.Set(LocalSettings.AdsCloseDelay.Key, "-4");
        Assert.Equal(0, LocalSettings.AdsCloseDelay.Value);
        AppSettings.Set(LocalSettings.AdsCloseDelay.Key, " 1.5 ");
        Assert.Equal(1.5, LocalSettings.AdsCloseDelay.Value);
        AppSettings.Set(LocalSettings.PromoTrailerCacheMegabytes.Key, "1e3");
        Assert.Equal(1000, LocalSettings.PromoTrailerCacheMegabytes.Value);
        // A fraction in a whole setting is refused, not rounded: 2.5 gives the default, whereas
        // 1e3 above is a valid way to write 1000.
        AppSettings.Set(LocalSettings.PromoTrailerCacheMegabytes.Key, "2.5");
        Assert.Equal(LocalSettings.PromoTrailerCacheMegabytes.Default, LocalSettings.PromoTrailerCacheMegabytes.Value);
        // The two lines come from 1e39 and -4; the padded 1.5 is in range and logs nothing.
        Assert.Equal(2, host.Logs.Lines.Count(l => l.Contains(LocalSettings.AdsCloseDelay.Key, StringComparison.Ordinal)));
        Assert.Single(host.Logs.Lines, l => l.Contains(LocalSettings.PromoTrailerCacheMegabytes.Key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("yes", false)]
    [InlineData("TRUE", true)]
    [InlineData(" false ", false)]
    public void A_flag_reads_true_or_false_and_anything_else_as_its_default_with_a_warning(string raw, bool expected)
    {
        AppSettings.Set(LocalSettings.AdsShowFail.Key, raw);
        Assert.Equal(expected, LocalSettings.AdsShowFail.Value);
        // All but TRUE expect false, so the warning count is what separates a parsed " false "
        // from "yes" falling back to the default.
        Assert.Equal(raw == "yes" ? 1 : 0, host.Logs.Lines.Count(l => l.Contains("ads.show_fail", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_start_check_warns_once_for_each_unknown_key_and_bad_value_and_the_readers_then_stay_quiet()
    {
        // A misspelt key that no declaration has, so only the start check can report it.
        AppSettings.Set("ads.close_dealy", "5");
        AppSettings.Set(LocalSettings.AdsCloseDelay.Key, "NaN");
        AppSettings.Set(LocalSettings.AdsPrecision.Key, "exact");
        AppSettings.Set(LocalSettings.AnalyticsApiSecret.Key, "SECRET-VALUE");
        AppSettings.Set(LocalSettings.Language.Key, "ja");

        // Must run before the reads below: the total of three then shows that they added no
        // warning for values already reported.
        LocalSettings.WarnAboutStored();
        _ = LocalSettings.AdsCloseDelay.Value;
        Assert.Equal("Estimated", LocalSettings.AdsPrecision.Value);

        Assert.Equal(3, host.Logs.Lines.Count);
        Assert.Single(host.Logs.Lines, l => l.Contains("'ads.close_dealy'", StringComparison.Ordinal));
        Assert.Single(host.Logs.Lines, l => l.Contains("ads.close_delay: 'NaN'", StringComparison.Ordinal));
        Assert.Single(host.Logs.Lines, l => l.Contains("ads.precision", StringComparison.Ordinal) && l.Contains("Precise", StringComparison.Ordinal));
        // A valid secret should cause no line, and its text must not appear in any other.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_declaration_has_a_unique_key_help_and_a_default_it_accepts_and_secrets_are_known_to_the_store()
    {
        Assert.Equal(LocalSettings.All.Count, LocalSettings.All.Select(s => s.Key).Distinct().Count());
        foreach (var s in LocalSettings.All)
        {
            Assert.False(string.IsNullOrWhiteSpace(s.Help), s.Key);
            // Check returns null for accepted text and a message otherwise, so each default must
            // pass its own rule.
            Assert.Null(s.Check(s.DefaultText));
            Assert.Same(s, LocalSettings.Find(s.Key));
            Assert.Equal(s.Secret, AppSettings.IsSecret(s.Key));
        }
        Assert.Null(LocalSettings.Check("ads.fill_rate", "0.5"));
        Assert.NotNull(LocalSettings.Check("ads.fill_rate", "NaN"));
        Assert.NotNull(LocalSettings.Check("no.such_key", "1"));
    }
}
