using System.Text.Json;
using System.Text.Json.Serialization;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Storage;

namespace Tavimo.Platform.Notifications;

public enum NotificationIcon { Bell, Star, Heart, Clock }

/// <summary>One local reminder as the scheduler takes it; the delay counts from the moment of scheduling.</summary>
public sealed record LocalNotification(
    int Id,
    TimeSpan Delay,
    string Title,
    string Message,
    string Ticker,
    bool Sound,
    bool Vibrate,
    bool Light,
    NotificationIcon SmallIcon,
    Color SmallIconColor,
    string LargeIcon);

/// <summary>A reminder waiting to be shown, with the moment it comes due.</summary>
public sealed record PendingNotification(int Id, DateTime DueUtc, string Title, string Message, string Ticker,
    bool Sound, bool Vibrate, bool Light, string SmallIcon, float[] SmallIconColor, string LargeIcon);

/// <summary>The phone's local-notification scheduler.</summary>
public interface ILocalNotificationScheduler
{
    /// <summary>Schedules one reminder that fires once.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels every notification this app has scheduled.</summary>
    void CancelAll();

    /// <summary>Cancels every notification this app has scheduled and schedules these instead, as one change.</summary>
    void Replace(IReadOnlyList<LocalNotification> notifications)
    {
        CancelAll();
        foreach (var n in notifications) Schedule(n);
    }

    IReadOnlyList<PendingNotification> Pending { get; }
}

/// <summary>
/// The desktop stand-in: pending reminders are kept in "notifications.json" of the data folder,
/// so a maker can see what is scheduled. A desktop cannot show a reminder while the game is
/// closed, so one that came due meanwhile is dropped when the file is next read.
/// </summary>
public sealed class FileNotificationScheduler(Func<DateTime>? clock = null) : ILocalNotificationScheduler
{
    public const string FileName = "notifications.json";


    private readonly Func<DateTime> now = clock ?? (() => DateTime.UtcNow);

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public IReadOnlyList<PendingNotification> Pending => Load();

    public void Schedule(LocalNotification n)
    {
        var list = Load();
        list.Add(Due(n, now()));
        Save(list);
    }

    public void CancelAll() => Save([]);

    /// <summary>One write of the file (each write is flushed to disk), where cancelling and scheduling one by one made six.</summary>
    public void Replace(IReadOnlyList<LocalNotification> notifications)
    {
        var at = now();
        var due = new List<PendingNotification>(notifications.Count);
        foreach (var n in notifications) due.Add(Due(n, at));
        Save(due);
    }

    private static PendingNotification Due(LocalNotification n, DateTime scheduledAt)
    {
        var c = n.SmallIconColor;
        return new PendingNotification(n.Id, scheduledAt + n.Delay, n.Title, n.Message, n.Ticker, n.Sound, n.Vibrate, n.Light,
            n.SmallIcon.ToString(), [c.R, c.G, c.B, c.A], n.LargeIcon);
    }

    /// <summary>More than any schedule the game makes (a few reminders); a larger file is not one of ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private List<PendingNotification> Load()
    {
        var path = FilePath;
        FileWriter.Settle(path);
        if (BoundedFile.KindOf(path) == FileKind.Missing) return [];
        try
        {
            var text = BoundedFile.ReadText(path, MaxFileBytes, out _, out var problem);
            if (text is null)
            {
                Log.Warning($"notifications: {path} {problem}; starting with none pending");
                return [];
            }
            var list = JsonSerializer.Deserialize(text, NotificationJson.Default.ListPendingNotification) ?? [];
            var at = now();
            list.RemoveAll(p => p is null || p.DueUtc <= at);
            return list;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"notifications: could not read {path} ({e.Message}); starting with none pending");
            return [];
        }
    }

    private static void Save(List<PendingNotification> list) => FileWriter.Replace(FilePath, Text(list));

    /// <summary>
    /// The file's text, written field by field: the same text the generated serializer writes (the
    /// tests compare the two), without its first-use setting up, about 5 ms of the first frame, where the reminders are scheduled.
    /// </summary>
    internal static byte[] Text(List<PendingNotification> list)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var p in list)
            {
                if (p is null)
                {
                    w.WriteNullValue();
                    continue;
                }
                w.WriteStartObject();
                w.WriteNumber(nameof(p.Id), p.Id);
                w.WriteString(nameof(p.DueUtc), p.DueUtc);
                w.WriteString(nameof(p.Title), p.Title);
                w.WriteString(nameof(p.Message), p.Message);
                w.WriteString(nameof(p.Ticker), p.Ticker);
                w.WriteBoolean(nameof(p.Sound), p.Sound);
                w.WriteBoolean(nameof(p.Vibrate), p.Vibrate);
                w.WriteBoolean(nameof(p.Light), p.Light);
                w.WriteString(nameof(p.SmallIcon), p.SmallIcon);
                if (p.SmallIconColor is null) w.WriteNull(nameof(p.SmallIconColor));
                else
                {
                    w.WriteStartArray(nameof(p.SmallIconColor));
                    foreach (var c in p.SmallIconColor) w.WriteNumberValue(c);
                    w.WriteEndArray();
                }
                w.WriteString(nameof(p.LargeIcon), p.LargeIcon);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>The scheduler in use; tests put in their own.</summary>
public static class LocalNotifications
{
    public static ILocalNotificationScheduler Scheduler { get => PlatformState.Current.Notifications; set => PlatformState.Current.Notifications = value; }
}

/// <summary>The pending reminders' JSON, generated at build time (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<PendingNotification>))]
internal sealed partial class NotificationJson : JsonSerializerContext;
