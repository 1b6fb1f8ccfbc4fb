using System.Text;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Platform.Firebase;

/// <summary>An event parameter: a 64-bit integer or a text.</summary>
public sealed class Parameter
{
    public Parameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public Parameter(string name, string value)
    {
        Name = name;
        Value = value ?? "";
    }

    public string Name { get; }

    /// <summary>A boxed <see cref="long"/> or a <see cref="string"/>.</summary>
    public object Value { get; }

    public override string ToString() => $"{Name}={Value}";
}

public interface IFirebaseAnalytics
{
    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name, params Parameter[] parameters);
}

/// <summary>
/// Appends every event as one JSON line (name, parameters in order, local time) to
/// "analytics.jsonl" in the data folder, and keeps the recent events of this run in <see cref="Logged"/>
/// (the last <see cref="KeptEvents"/> to twice as many; the file and the one it was rotated to have the rest).
/// </summary>
public sealed class LocalAnalytics : IFirebaseAnalytics
{
    public const string FileName = "analytics.jsonl";

    // JSON lines are plain UTF-8: a byte-order mark would make the first line unreadable to a strict reader.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public bool CollectionEnabled { get; private set; } = true;

    public List<(string Name, Parameter[] Parameters)> Logged { get; } = [];

    public const int KeptEvents = 1000;

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (!CollectionEnabled) return;
        parameters ??= [];
        Logged.Add((name, parameters));
        if (Logged.Count >= 2 * KeptEvents) Logged.RemoveRange(0, KeptEvents);
        FileWriter.Append(Path.Combine(Application.PersistentDataPath, FileName), Utf8.GetBytes(ToJsonLine(name, parameters, DateTime.Now) + "\n"), MaxFileBytes);
    }

    /// <summary>The file's cap, the log's: bytes that would take it over move it aside to "analytics.jsonl.1" first.</summary>
    public const long MaxFileBytes = Tavimo.Engine.Logging.FileLogSink.DefaultMaxBytes;

    public static string ToJsonLine(string name, Parameter[] parameters, DateTime time)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("parameters");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                if (p.Value is long l) w.WriteNumber("value", l);
                else w.WriteString("value", p.Value.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
