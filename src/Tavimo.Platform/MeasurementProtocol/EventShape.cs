using System.Text;
using System.Text.Json;
using Tavimo.Platform.Firebase;

namespace Tavimo.Platform.MeasurementProtocol;

/// <summary>
/// One event in the measurement protocol's form, within its limits: a name of at most 40
/// characters, at most 25 parameters, parameter names of at most 40 and text values of at most
/// 100 characters. What does not fit is cut (never dropped unseen): <see cref="Cuts"/> says what.
/// </summary>
public static class EventShape
{
    public const int MaxEventsPerRequest = 25;
    public const int MaxParamsPerEvent = 25;
    public const int MaxNameLength = 40;
    public const int MaxValueLength = 100;

    /// <summary>The event as the JSON object of a request's "events" array, and what had to be cut.</summary>
    public static string ToJson(string name, Parameter[] parameters, DateTimeOffset time, List<string> cuts)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("name", Cut(name ?? "", MaxNameLength, "event name", cuts));
            w.WriteStartObject("params");
            var kept = Math.Min(parameters.Length, MaxParamsPerEvent);
            var written = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < kept; i++)
            {
                var p = parameters[i];
                var pname = Cut(p.Name ?? "", MaxNameLength, "name of parameter " + Show(p.Name), cuts);
                // Two names that are the same after the cut would make an invalid object.
                if (!written.Add(pname))
                {
                    cuts.Add("parameter " + Show(p.Name) + " left out (its cut name repeats another)");
                    continue;
                }
                if (p.Value is long l) w.WriteNumber(pname, l);
                else w.WriteString(pname, Cut(p.Value?.ToString() ?? "", MaxValueLength, "value of " + Show(pname), cuts));
            }
            w.WriteEndObject();
            w.WriteNumber("timestamp_micros", time.ToUnixTimeMilliseconds() * 1000);
            w.WriteEndObject();
        }
        if (parameters.Length > MaxParamsPerEvent)
            cuts.Add((parameters.Length - MaxParamsPerEvent) + " parameters over " + MaxParamsPerEvent + " left out");
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The text within <paramref name="max"/> characters, never splitting a surrogate pair.</summary>
    public static string Cut(string text, int max, string what, List<string> cuts)
    {
        if (text.Length <= max) return text;
        var end = max;
        if (char.IsHighSurrogate(text[end - 1])) end--;
        cuts.Add(what + " cut from " + text.Length + " to " + end + " characters");
        return text[..end];
    }

    // Names are the game's own, but a long one is shown shortened in the log line.
    private static string Show(string? name) => name is null ? "(none)" : name.Length <= MaxNameLength ? name : name[..MaxNameLength] + "...";
}
