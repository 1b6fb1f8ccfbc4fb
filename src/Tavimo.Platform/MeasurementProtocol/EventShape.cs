using System.Text;
using System.Text.Json;
using Tavimo.Platform.Firebase;

namespace Tavimo.Platform.MeasurementProtocol;

/// <summary>
/// One event in the measurement protocol's form, within its limits: names the protocol takes
/// (<see cref="ProtocolNames"/>), at most 25 parameters (two of them the session's:
/// "session_id" and "engagement_time_msec", which the reports need), text values of at most 100
/// characters. What does not fit is mended or cut (never dropped unseen): the cuts list says what.
/// </summary>
public static class EventShape
{
    public const int MaxEventsPerRequest = 25;
    public const int MaxParamsPerEvent = 25;
    public const int MaxNameLength = 40;
    public const int MaxValueLength = 100;

    /// <summary>The event as the JSON object of a request's "events" array, and what had to be cut.</summary>
    public static string ToJson(string name, Parameter[] parameters, DateTimeOffset time, List<string> cuts) =>
        ToJson(name, parameters, time, cuts, null);

    /// <summary>The same with the session's two parameters (its id and the engagement time since the last event).</summary>
    public static string ToJson(string name, Parameter[] parameters, DateTimeOffset time, List<string> cuts, (long SessionId, long EngagementMs)? session)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            var sent = ProtocolNames.Event(name ?? "", out var why);
            if (why is not null) cuts.Add("event name " + Show(name) + " sent as " + sent + " (" + why + ")");
            w.WriteString("name", sent);
            w.WriteStartObject("params");
            var room = session is null ? MaxParamsPerEvent : MaxParamsPerEvent - 2;
            var kept = Math.Min(parameters.Length, room);
            var written = new HashSet<string>(StringComparer.Ordinal);
            if (session is { } s)
            {
                w.WriteString("session_id", s.SessionId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteNumber("engagement_time_msec", s.EngagementMs);
            }
            for (var i = 0; i < kept; i++)
            {
                var p = parameters[i];
                var pname = ProtocolNames.Parameter(p.Name ?? "", out var pwhy);
                if (pwhy is not null) cuts.Add("parameter " + Show(p.Name) + " sent as " + pname + " (" + pwhy + ")");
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
        var limit = session is null ? MaxParamsPerEvent : MaxParamsPerEvent - 2;
        if (parameters.Length > limit)
            cuts.Add((parameters.Length - limit) + " parameters over " + limit + " left out");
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
