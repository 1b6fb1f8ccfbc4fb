using System.Collections;
using System.Text;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Web;
using Tavimo.Game.Framework;
using Tavimo.Platform.Notifications;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Notify;

/// <summary>
/// Reminders: every initialisation clears what was scheduled before and schedules five reminders,
/// two days apart, so only one series is ever pending. It can also push to one device.
/// </summary>
[KelUnit(70)]
public sealed class KelNotification : BaseKelUnit
{
    public static string EnabledKey => LocalSettings.NotifyEnabled.Key;
    public static string ServerKeyKey => LocalSettings.FcmServerKey.Key;
    public static string EndpointKey => LocalSettings.FcmEndpoint.Key;
    public static string DefaultEndpoint => LocalSettings.FcmEndpoint.Default;
    public const int ReminderCount = 5;

    public const string Title = "Tavimo";
    public const string MessageJapanese = "ブロックでリラックス";
    public const string MessageEnglish = "Relax with blocks";

    
    public bool _enableNotify = LocalSettings.NotifyEnabled.Value;

    public bool enableNotify => _enableNotify;

    public override void Init()
    {
        if (!enableNotify) return;
        // Cancelling the old reminders and scheduling the new ones as one change of the schedule.
        LocalNotifications.Scheduler.Replace(Reminders());
    }

    /// <summary>The k-th reminder comes 48 × k + 0.5 hours after scheduling.</summary>
    public static TimeSpan ReminderDelay(int k) => TimeSpan.FromHours(48 * k + 0.5);

    public void ScheduleCustom()
    {
        foreach (var reminder in Reminders()) LocalNotifications.Scheduler.Schedule(reminder);
    }

    /// <summary>The reminders to schedule, each with a new random id.</summary>
    private List<LocalNotification> Reminders()
    {
        var message = Application.SystemLanguage == SystemLanguage.Japanese ? MessageJapanese : MessageEnglish;
        var reminders = new List<LocalNotification>(ReminderCount);
        for (var k = 1; k <= ReminderCount; k++)
        {
            reminders.Add(new LocalNotification(
                Id: Rng.Range(0, int.MaxValue),
                Delay: ReminderDelay(k),
                Title: Title,
                Message: message,
                Ticker: "Ticker",
                Sound: true,
                Vibrate: false,
                Light: true,
                SmallIcon: NotificationIcon.Bell,
                SmallIconColor: new Color(0, 0, 1, 1),
                LargeIcon: "app_icon"));
        }
        return reminders;
    }

    public void CancelAllNotification() => LocalNotifications.Scheduler.CancelAll();

    public void SendMessageToDevice(string title, string body, string deviceTokenId) =>
        StartCoroutine(SendRoutine(title, body, deviceTokenId));

    /// <summary>The push request's body; every value goes through the JSON writer, so quotes and line breaks stay inside their strings.</summary>
    public static byte[] PushBody(string title, string body, string deviceTokenId)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("notification");
            w.WriteString("title", title);
            w.WriteString("body", body);
            w.WriteEndObject();
            w.WriteString("to", deviceTokenId);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static WebRequest PushRequest(string title, string body, string deviceTokenId)
    {
        var endpoint = LocalSettings.FcmEndpoint.Value.TrimEnd('/');
        var request = new WebRequest("POST", endpoint + "/fcm/send") { Body = PushBody(title, body, deviceTokenId) };
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("Authorization", "key=" + LocalSettings.FcmServerKey.Value);
        return request;
    }

    private static IEnumerator SendRoutine(string title, string body, string deviceTokenId)
    {
        yield return PushRequest(title, body, deviceTokenId).Send();
    }

    // Declared settings records of the reminder tool; nothing fills or reads them.
    public enum NotificationType { Once = 0, Repeat = 1 }

    public enum NotificationDelayType { Sec = 0, Minute = 1, Hour = 2, Day = 3, Week = 4, Month = 5, Year = 6, SpecificDate = 7 }

    public struct Date
    {
        public long ticks;
        public int sec, minute, hour, day, month, year;
    }

    public struct NotificationStruct
    {
        public int id;
        public bool isClearAllWhenInit;
        public string title;
        public string messenger;
        public bool isEnable;
        public NotificationType type;
        public int delayLength;
        public NotificationDelayType delayType;
        public int delayTime;
        public bool isShowAtTime;
        public NotificationDelayType showAtTimeType;
        public Date showAtTime;
        public bool enableStartAfterTime;
        public NotificationDelayType startAfterTimeType;
        public Date startAfterTime;
    }
}
