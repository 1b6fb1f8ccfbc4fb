using System.Globalization;

namespace Tavimo.Engine.Timing;

/// <summary>
/// Reads back a local date and time the program wrote with <c>DateTime.ToString(culture)</c>, with
/// the result <c>DateTime.TryParse(text, culture, DateTimeStyles.AssumeLocal, ...)</c> gives. The
/// framework's culture parser opens the culture's collator (ICU's, built from rules) on its first
/// use and keeps it for the life of the process, about 1.6 MB for a date read once at start. A
/// text in the culture's general pattern of numbers (short date, long time, the AM/PM designator)
/// is read here instead and taken only when the value read formats back to the same text; any
/// other text goes to the framework's parser.
/// </summary>
public static class DateText
{
    public static bool TryParseLocal(string? text, CultureInfo culture, out DateTime value) =>
        TryGeneral(text, culture, out value) || DateTime.TryParse(text, culture, DateTimeStyles.AssumeLocal, out value);

    /// <summary>
    /// Reads a date written with <c>ToString("s", CultureInfo.InvariantCulture)</c>, with the result
    /// <c>DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, ...)</c> gives.
    /// </summary>
    public static bool TryParseSortable(string? text, out DateTime value) =>
        TrySortable(text, out value) || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);

    /// <summary>Exactly yyyy-MM-ddTHH:mm:ss, a real date; false for anything else.</summary>
    internal static bool TrySortable(string? text, out DateTime value)
    {
        value = default;
        if (text is not { Length: 19 } || text[4] != '-' || text[7] != '-' || text[10] != 'T' || text[13] != ':' || text[16] != ':') return false;
        if (!Digits(text, 0, 4, out var year) || !Digits(text, 5, 2, out var month) || !Digits(text, 8, 2, out var day)
            || !Digits(text, 11, 2, out var hour) || !Digits(text, 14, 2, out var minute) || !Digits(text, 17, 2, out var second))
            return false;
        try
        {
            value = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
        return true;
    }

    /// <summary>The text read in the culture's general pattern, checked by formatting; false when it is not one.</summary>
    internal static bool TryGeneral(string? text, CultureInfo culture, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        var format = culture.DateTimeFormat;
        var pattern = format.ShortDatePattern + " " + format.LongTimePattern;
        int year = -1, month = -1, day = -1, hour = -1, minute = 0, second = 0;
        bool twelveHour = false, pm = false;
        var at = 0;
        for (var p = 0; p < pattern.Length;)
        {
            var c = pattern[p];
            var n = 1;
            while (p + n < pattern.Length && pattern[p + n] == c && char.IsAsciiLetter(c)) n++;
            switch (c)
            {
                case 'd' when n <= 2: if (!Number(text, ref at, n, out day)) return false; break;
                case 'M' when n <= 2: if (!Number(text, ref at, n, out month)) return false; break;
                // Two-digit years are read with a century rule of the calendar's own: left to the framework.
                case 'y' when n >= 3: if (!Number(text, ref at, n, out year)) return false; break;
                case 'H' when n <= 2: if (!Number(text, ref at, n, out hour)) return false; break;
                case 'h' when n <= 2:
                    if (!Number(text, ref at, n, out hour)) return false;
                    twelveHour = true;
                    break;
                case 'm' when n <= 2: if (!Number(text, ref at, n, out minute)) return false; break;
                case 's' when n <= 2: if (!Number(text, ref at, n, out second)) return false; break;
                case 't':
                    if (!Designator(text, ref at, n, format.AMDesignator, format.PMDesignator, out pm)) return false;
                    break;
                case '/': if (!Literal(text, ref at, format.DateSeparator)) return false; break;
                case ':': if (!Literal(text, ref at, format.TimeSeparator)) return false; break;
                case '\'' or '"':
                    var close = pattern.IndexOf(c, p + 1);
                    if (close < 0 || !Literal(text, ref at, pattern[(p + 1)..close])) return false;
                    n = close - p + 1;
                    break;
                case '\\':
                    if (p + 1 >= pattern.Length || !Literal(text, ref at, pattern[(p + 1)..(p + 2)])) return false;
                    n = 2;
                    break;
                default:
                    // Names, eras, fractions, offsets, and words of a script written into the
                    // pattern without quotes (which the framework does not always read back): the framework's.
                    if (char.IsLetter(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark) return false;
                    if (!Literal(text, ref at, pattern[p..(p + 1)])) return false;
                    break;
            }
            p += n;
        }
        if (at != text.Length || year < 0 || month < 0 || day < 0 || hour < 0) return false;
        if (twelveHour) hour = hour % 12 + (pm ? 12 : 0);
        try
        {
            value = DateTime.SpecifyKind(format.Calendar.ToDateTime(year, month, day, hour, minute, second, 0), DateTimeKind.Local);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
        return string.Equals(value.ToString(culture), text, StringComparison.Ordinal);
    }

    /// <summary>Exactly <paramref name="count"/> ASCII digits from <paramref name="start"/>.</summary>
    private static bool Digits(string text, int start, int count, out int number)
    {
        number = 0;
        for (var i = start; i < start + count; i++)
        {
            if (!char.IsAsciiDigit(text[i])) return false;
            number = number * 10 + (text[i] - '0');
        }
        return true;
    }

    /// <summary>One field's digits: one or two for a one-letter field, exactly <paramref name="letters"/> for a two-letter one, one to five for a year.</summary>
    private static bool Number(string text, ref int at, int letters, out int number)
    {
        number = 0;
        int least = letters == 2 ? 2 : 1, most = letters switch { 1 => 2, 2 => 2, _ => 5 };
        var digits = 0;
        while (digits < most && at < text.Length && char.IsAsciiDigit(text[at]))
        {
            number = number * 10 + (text[at] - '0');
            at++;
            digits++;
        }
        return digits >= least;
    }

    private static bool Literal(string text, ref int at, string literal)
    {
        if (!text.AsSpan(at).StartsWith(literal, StringComparison.Ordinal)) return false;
        at += literal.Length;
        return true;
    }

    private static bool Designator(string text, ref int at, int letters, string am, string pm, out bool isPm)
    {
        isPm = false;
        if (letters == 1)
        {
            am = am.Length > 0 ? am[..1] : am;
            pm = pm.Length > 0 ? pm[..1] : pm;
        }
        // The longer first, so that one designator that begins the other is not taken for it.
        foreach (var (word, meansPm) in pm.Length >= am.Length ? new[] { (pm, true), (am, false) } : new[] { (am, false), (pm, true) })
        {
            if (word.Length == 0 || !text.AsSpan(at).StartsWith(word, StringComparison.Ordinal)) continue;
            at += word.Length;
            isPm = meansPm;
            return true;
        }
        // A culture without designators writes none.
        return am.Length == 0 && pm.Length == 0;
    }
}
