/*
 * Checks how error lines in a run's printed output are matched against the errors a test declared,
 * and which errors the command-line arguments declare by themselves.
 */
using Tavimo.Platform.Ads;
using Tavimo.Testing;

namespace Tavimo.Desktop.Tests.Window;

public sealed class ProgramErrorsTests
{
    /// <summary>
    /// Three of these five lines count as errors, since the marker counts after a timestamp or
    /// mid-line too; changing a line shifts the counts expected below.
    /// </summary>
    private const string Printed = """
        [Info] first frame shown
        [Warning] settings.json: 'ads.fill_rate' wants a number
        [Error] app open ad failed to load an ad with error : Code: 3, Message: No fill., Domain: local.ads
        2026-01-01 12:00:00.000 [Error] could not write prefs.json: disk full
        [Info] an [Error] that is quoted mid-line is still an error line
        """;

    [Theory]
    [InlineData(new string[0], 3)]
    [InlineData(new[] { "No fill." }, 2)]
    [InlineData(new[] { "No fill.", "could not write" }, 1)]
    [InlineData(new[] { "No fill.", "could not write", "quoted" }, 0)]
    public void Every_error_line_fails_the_run_unless_its_test_declared_it(string[] declared, int undeclared) =>
        Assert.Equal(undeclared, ProgramErrors.Undeclared(Printed, declared).Count);

    [Fact]
    public void A_run_without_ads_to_fill_declares_the_failed_loads_and_nothing_else()
    {
        Assert.Equal([LocalAdNetwork.NoFillMessage], DesktopProcess.Declared([], ["--set", $"{LocalAdNetwork.FillRateKey}=0"]));
        // Only the rate of 0 above yields a declaration; at 0.5 a failed load stays undeclared.
        Assert.Empty(DesktopProcess.Declared([], ["--set", $"{LocalAdNetwork.FillRateKey}=0.5"]));
        // Declaring "No fill." covers one error line, so the two left make the check throw.
        var e = Assert.Throws<UndeclaredErrorException>(() => ProgramErrors.Check("a run", Printed, "", ["No fill."]));
        Assert.Contains("could not write", e.Message, StringComparison.Ordinal);
    }
}
