/*
 * Compares DateText with the framework's own date parser, which serves as the reference. Framework
 * and Sortable wrap DateTime.TryParse, and Ours wraps DateText, in tuples of the same shape, so
 * success, value and kind are compared together. Separate tests call TryGeneral and TrySortable
 * directly to show that these read the program's own formats themselves.
 */
using System.Globalization;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Tests.Timing;

public sealed class DateTextTests
{
    /// <summary>
    /// Chosen for what parsers confuse: midnight and noon on a 12-hour clock, 2 January with day
    /// and month interchangeable, a leap day, and one-digit parts.
    /// </summary>
    private static readonly DateTime[] Moments =
    [
        new(2026, 12, 24, 0, 0, 0), new(2026, 12, 24, 12, 0, 0), new(2026, 1, 2, 13, 4, 5),
        new(2028, 2, 29, 23, 59, 59), new(1999, 10, 31, 9, 30, 0), new(2030, 7, 1, 11, 59, 58),
    ];

    /// <summary>
    /// The kind is listed separately because DateTime equality ignores it.
    /// </summary>
    private static (bool, DateTime, DateTimeKind) Framework(string? text, CultureInfo culture) =>
        DateTime.TryParse(text, culture, DateTimeStyles.AssumeLocal, out var v) ? (true, v, v.Kind) : (false, v, v.Kind);

    private static (bool, DateTime, DateTimeKind) Ours(string? text, CultureInfo culture) =>
        DateText.TryParseLocal(text, culture, out var v) ? (true, v, v.Kind) : (false, v, v.Kind);

    [Fact]
    public void A_date_written_in_any_culture_reads_back_as_the_framework_reads_it()
    {
        // The invariant culture is not among the specific ones, so it is appended.
        var cultures = CultureInfo.GetCultures(CultureTypes.SpecificCultures).Append(CultureInfo.InvariantCulture).ToList();
        var differ = new List<string>();
        foreach (var culture in cultures)
        {
            foreach (var moment in Moments)
            {
                var text = moment.ToString(culture);
                // Differences are collected instead of asserted at once, so one run names up to 20
                // of them.
                if (Ours(text, culture) != Framework(text, culture)) differ.Add($"{culture.Name}: \"{text}\"");
            }
        }
        Assert.True(differ.Count == 0, string.Join("\n", differ.Take(20)));
        // With only a few cultures available the loop above would prove little, so that counts as
        // a failure.
        Assert.True(cultures.Count > 100, $"{cultures.Count} cultures");
    }

    [Fact]
    public void A_sortable_date_reads_back_as_the_framework_reads_it()
    {
        // Adds both ends of the DateTime range, in whole seconds because the "s" format writes no
        // fraction.
        foreach (var moment in Moments.Append(DateTime.MinValue).Append(new DateTime(9999, 12, 31, 23, 59, 59)))
        {
            var text = moment.ToString("s", CultureInfo.InvariantCulture);
            Assert.True(DateText.TrySortable(text, out var read), text);
            // Tuple parts are evaluated from left to right, so the value and kind are those the
            // call has just written.
            Assert.Equal((true, moment, DateTimeKind.Unspecified), (DateText.TryParseSortable(text, out read), read, read.Kind));
            Assert.Equal(Sortable(text), (true, read, read.Kind));
        }
    }

    /// <summary>
    /// RoundtripKind leaves a text without a zone as Unspecified, where AssumeLocal would make it
    /// Local.
    /// </summary>
    private static (bool, DateTime, DateTimeKind) Sortable(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var v) ? (true, v, v.Kind) : (false, v, v.Kind);

    [Theory]
    [InlineData("")]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ko-KR")]
    [InlineData("th-TH")]
    [InlineData("ru-RU")]
    [InlineData("zh-TW")]
    [InlineData("vi-VN")]
    [InlineData("fr-FR")]
    public void The_programs_own_dates_are_read_without_the_framework_parser(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        foreach (var moment in Moments)
        {
            // Must succeed without the framework parser. Thai dates use the Buddhist calendar, so
            // 2026 is written as 2569 and has to be turned back by 543 years.
            Assert.True(DateText.TryGeneral(moment.ToString(culture), culture, out var read), moment.ToString(culture));
            Assert.Equal(moment, read);
            Assert.Equal(DateTimeKind.Local, read.Kind);
        }
    }

    /// <summary>
    /// Near misses of both formats. "02026-12-24T10:00:0", for one, has the same 19 characters as a
    /// well-formed sortable date, so checking the length is not enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("12/24/2026")]
    [InlineData("12/24/2026 25:00:00")]
    [InlineData("02/30/2026 10:00:00")]
    [InlineData("12/24/2026 10:00:00 extra")]
    [InlineData("2026-12-24T10:00:00Z")]
    [InlineData("2026-12-24T10:00:00+07:00")]
    [InlineData("24.12.2026 10:00:00")]
    [InlineData("12/24/26 10:00:00")]
    [InlineData("12/24/2026 1:00:00")]
    [InlineData("99999999999999999999/1/2026 10:00:00")]
    [InlineData("2026-12-24T10:00:00.5")]
    [InlineData("2026-02-30T10:00:00")]
    [InlineData("2026-12-24T24:00:00")]
    [InlineData("0000-12-24T10:00:00")]
    [InlineData("2026-12-24 10:00:00")]
    [InlineData("02026-12-24T10:00:0")]
    [InlineData("2026-1a-24T10:00:00")]
    public void Any_other_text_is_read_by_the_framework_as_before(string? text)
    {
        // Equal results are required for failures too, including the value left in the out
        // parameter. A text such as "24.12.2026 10:00:00" depends on the culture, hence the three
        // of them.
        foreach (var culture in new[] { CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("en-US"), CultureInfo.GetCultureInfo("de-DE") })
            Assert.Equal(Framework(text, culture), Ours(text, culture));
        Assert.Equal(Sortable(text), DateText.TryParseSortable(text, out var read) ? (true, read, read.Kind) : (false, read, read.Kind));
    }
}
