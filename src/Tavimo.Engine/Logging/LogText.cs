using System.Globalization;
using System.Text;

namespace Tavimo.Engine.Logging;

/// <summary>
/// Makes text safe to put in a log line. Values the game did not write itself (a remote number, a
/// link, a file name, the text of an exception about them) may hold line breaks or terminal
/// control codes; written as they are, they would start a line of their own that cannot be told
/// from a real one. Every control character becomes a visible escape, so one entry is one line.
/// </summary>
public static class LogText
{
    /// <summary>The text with every control character written as an escape; the same instance when there is none.</summary>
    public static string Escape(string text)
    {
        var first = IndexOfControl(text);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A value from outside, escaped and cut to <paramref name="maxLength"/> characters, for a log
    /// line that names it (a key of a damaged file, say) without writing all of it.
    /// </summary>
    public static string Quote(string text, int maxLength = 80)
    {
        if (text.Length <= maxLength) return Escape(text);
        var end = char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        var cut = text[..end] + "…";
        return Escape(cut);
    }

    private static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
            if (NeedsEscape(text[i])) return i;
        return -1;
    }

    // C0 and C1 controls, DEL, and the two Unicode line and paragraph separators, which some
    // viewers break lines at.
    private static bool NeedsEscape(char c) => c < ' ' || (c >= '\u007f' && c <= '\u009f') || c == '\u2028' || c == '\u2029';
}
