using System.Text;
using System.Text.Json;
using Tavimo.Platform.Notifications;

namespace Tavimo.Platform.Tests.Notifications;

/// <summary>The reminders' file is written field by field; its text must stay the one the generated serializer (which reads it back) writes.</summary>
public sealed class ScheduleFileTests
{
    private static PendingNotification Reminder(int id, string title, string message, float[]? colour, DateTime due) =>
        new(id, due, title, message, "Ticker", true, false, true, "Bell", colour!, "app_icon");

    public static TheoryData<string, List<PendingNotification>> Lists => new()
    {
        { "none", [] },
        { "the game's five", [.. Enumerable.Range(1, 5).Select(k => Reminder(1453511610 + k, "Tavimo", "Relax with blocks", [0, 0, 1, 1], new DateTime(2026, 12, 26, 4, 16, 28, DateTimeKind.Utc).AddTicks(2896733).AddHours(48 * k)))] },
        { "texts to escape and other scripts", [Reminder(-1, "\"quoted\" \\ <b>&amp;</b>", "ブロックでリラックス 🙂\n\ttab", [0.1f, 1e-7f, 3.4028235e38f, -0f], DateTime.MaxValue.ToUniversalTime())] },
        { "what a damaged file can leave", [Reminder(0, null!, "", null, DateTime.MinValue), null!] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_written_file_is_the_generated_serializer_s_text(string what, List<PendingNotification> list)
    {
        var serializer = JsonSerializer.Serialize(list, NotificationJson.Default.ListPendingNotification);
        Assert.True(serializer == Encoding.UTF8.GetString(FileNotificationScheduler.Text(list)), what);
    }
}
