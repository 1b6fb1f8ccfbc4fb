/*
 * Tests the reminders that KelNotification schedules, the push request it sends and what
 * KelMessage logs. With reminders enabled, Init replaces the pending ones with five new ones,
 * which FileNotificationScheduler keeps in a file in the host's data folder. The scheduler takes
 * its time from the Clock, so a test moves hours ahead by changing Clock.Now. Start comes before
 * any Unit call in the reminder tests, because it sets up the host, the scheduler and the language
 * that Init reads. The push tests parse the JSON body, or catch the real request with a
 * LocalServer.
 */
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Game.Notify;
using Tavimo.Game.Tests.Promo;
using Tavimo.Platform;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Notifications;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Notify;

public class KelNotificationTests
{
    /// <summary>
    /// A class and not a struct, so the scheduler's delegate and the test see the same object and a
    /// later change of Now reaches both.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. Settings are cleared here, so a
    /// test sets its own after this call.
    /// </summary>
    private static (HeadlessHost Host, Clock Clock) Start(SystemLanguage language = SystemLanguage.English)
    {
        var host = new HeadlessHost();
        AppSettings.Clear();
        var clock = new Clock();
        LocalNotifications.Scheduler = new FileNotificationScheduler(() => clock.Now);
        Application.SystemLanguage = language;
        return (host, clock);
    }

    private static KelNotification Unit(bool enabled) =>
        new GameObject("KelNotification").AddComponent(new KelNotification { _enableNotify = enabled });

    [Fact]
    public void Two_initialisations_leave_five_reminders_timed_from_the_second()
    {
        var (host, clock) = Start();
        using (host)
        {
            var unit = Unit(true);
            unit.Init();
            var firstIds = LocalNotifications.Scheduler.Pending.Select(p => p.Id).ToArray();
            // Three hours pass between the two calls, so a reminder left from the first would be
            // due in 45.5 hours instead of 48.5.
            clock.Now = clock.Now.AddHours(3);
            unit.Init();

            var pending = LocalNotifications.Scheduler.Pending;
            // The first reminder comes after 48.5 hours and the others 48 hours apart, so the
            // fifth is due after 48.5 + 4 * 48 = 240.5 hours.
            Assert.Equal([48.5, 96.5, 144.5, 192.5, 240.5], pending.Select(p => (p.DueUtc - clock.Now).TotalHours));
            Assert.Equal(5, pending.Select(p => p.Id).Distinct().Count());
            // The second call uses new ids rather than the old ones, which lets other tests
            // recognise a new schedule by its ids.
            Assert.Empty(pending.Select(p => p.Id).Intersect(firstIds));
            Assert.All(pending, p => Assert.InRange(p.Id, 0, int.MaxValue - 1));
            Assert.All(pending, p => Assert.Equal(("Tavimo", "Relax with blocks", "Ticker", true, false, true, "Bell", "app_icon"),
                (p.Title, p.Message, p.Ticker, p.Sound, p.Vibrate, p.Light, p.SmallIcon, p.LargeIcon)));
            Assert.All(pending, p => Assert.Equal([0f, 0f, 1f, 1f], p.SmallIconColor));
            Assert.True(File.Exists(Path.Combine(host.DataFolder, FileNotificationScheduler.FileName)));
        }
    }

    [Fact]
    public void Disabled_reminders_neither_cancel_nor_schedule()
    {
        var (host, _) = Start();
        using (host)
        {
            // Gives the disabled unit something it could wrongly cancel. As each scheduling brings
            // new ids, equal ids also show that nothing was scheduled anew.
            Unit(true).Init();
            var before = LocalNotifications.Scheduler.Pending.Select(p => p.Id).ToArray();

            Unit(false).Init();

            Assert.Equal(before, LocalNotifications.Scheduler.Pending.Select(p => p.Id));
        }
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "ブロックでリラックス")]
    [InlineData(SystemLanguage.Korean, "Relax with blocks")]
    public void The_message_follows_the_system_language(SystemLanguage language, string message)
    {
        var (host, _) = Start(language);
        using (host)
        {
            Unit(true).Init();

            Assert.All(LocalNotifications.Scheduler.Pending, p => Assert.Equal(message, p.Message));
            Assert.Equal(5, LocalNotifications.Scheduler.Pending.Count);
        }
    }

    [Fact]
    public void A_reminder_due_while_the_game_was_closed_is_dropped()
    {
        var (host, clock) = Start();
        using (host)
        {
            Unit(true).Init();
            clock.Now = clock.Now.AddHours(100);

            // After 100 hours the reminders for 48.5 and 96.5 hours are past and drop out when the
            // list is read, without another Init; 44.5, 92.5 and 140.5 hours remain for the
            // others.
            Assert.Equal([144.5 - 100, 192.5 - 100, 240.5 - 100], LocalNotifications.Scheduler.Pending.Select(p => (p.DueUtc - clock.Now).TotalHours));
        }
    }

    [Fact]
    public void Replacing_the_schedule_leaves_the_file_that_cancelling_and_scheduling_one_by_one_leaves()
    {
        var (host, clock) = Start();
        using (host)
        {
            var file = Path.Combine(host.DataFolder, FileNotificationScheduler.FileName);
            var scheduler = new FileNotificationScheduler(() => clock.Now);
            LocalNotification Reminder(int id, double hours) =>
                new(id, TimeSpan.FromHours(hours), "Tavimo", "Relax with blocks", "Ticker", true, false, true, NotificationIcon.Star, new Engine.Mathx.Color(0, 0, 1, 1), "app_icon");
            LocalNotification[] reminders = [Reminder(7, 48.5), Reminder(8, 96.5), Reminder(9, 144.5)];

            // Both ways start with an extra reminder, 1 here and 2 below, so that each has
            // something to remove.
            scheduler.Schedule(Reminder(1, 10));
            scheduler.CancelAll();
            foreach (var r in reminders) scheduler.Schedule(r);
            var oneByOne = File.ReadAllText(file);

            scheduler.Schedule(Reminder(2, 10));
            scheduler.Replace(reminders);
            // The clock stands still during the test, so the due times are equal and the two files
            // can be compared as plain text.
            Assert.Equal(oneByOne, File.ReadAllText(file));
            Assert.Equal([7, 8, 9], scheduler.Pending.Select(p => p.Id));
        }
    }

    [Fact]
    public void A_damaged_schedule_file_counts_as_nothing_pending()
    {
        var (host, _) = Start();
        using (host)
        {
            // The text breaks off in the middle of an object and cannot be parsed. Reading it must
            // give an empty list instead of an exception, and the next Init must be able to write
            // a full schedule over it.
            File.WriteAllText(Path.Combine(host.DataFolder, FileNotificationScheduler.FileName), "[{\"Id\":");

            Assert.Empty(LocalNotifications.Scheduler.Pending);
            Unit(true).Init();
            Assert.Equal(5, LocalNotifications.Scheduler.Pending.Count);
        }
    }

    [Theory]
    [InlineData("Say \"hi\"", "line\nbreak \\ and \"quotes\"", "tok\"en")]
    [InlineData("", "", "")]
    public void The_push_body_stays_valid_json(string title, string body, string token)
    {
        using var doc = JsonDocument.Parse(KelNotification.PushBody(title, body, token));

        Assert.Equal(title, doc.RootElement.GetProperty("notification").GetProperty("title").GetString());
        Assert.Equal(body, doc.RootElement.GetProperty("notification").GetProperty("body").GetString());
        Assert.Equal(token, doc.RootElement.GetProperty("to").GetString());
    }

    [Fact]
    public void The_push_request_carries_the_server_key_only_in_its_header()
    {
        var (host, _) = Start();
        using (host)
        using (var server = new LocalServer())
        {
            const string key = "AAAA-test-server-key-42";
            AppSettings.Set(KelNotification.ServerKeyKey, key);
            // The setting supplies the base address and the unit adds the path, which is why the
            // server sees /fcm/send.
            AppSettings.Set(KelNotification.EndpointKey, server.Base);
            var unit = Unit(true);

            unit.SendMessageToDevice("T \"1\"", "B", "device");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The request travels in real time while the host advances by frames, so both are
            // given a chance until it arrives. After ten seconds the loop gives up and
            // Assert.Single fails on the empty list.
            while (server.Requests.Count == 0 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
            // A few more frames let the unit handle the reply, so that whatever it logs is there
            // before the log is searched for the key.
            host.RunFrames(5);

            var request = Assert.Single(server.Requests);
            Assert.Equal(("POST", "/fcm/send"), (request.Method, request.PathAndQuery));
            Assert.Equal("key=" + key, request.Headers["Authorization"]);
            Assert.StartsWith("application/json", request.Headers["Content-Type"]);
            Assert.Equal("T \"1\"", JsonDocument.Parse(request.Body).RootElement.GetProperty("notification").GetProperty("title").GetString());
            Assert.True(AppSettings.IsSecret(KelNotification.ServerKeyKey));
            Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(key, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Messaging_logs_the_arrival_of_a_token_without_the_token_and_each_sender()
    {
        using var host = new HeadlessHost();
        // Comes before Init, so that the unit listens to the same messaging service on which the
        // events are raised below.
        PlatformServices.InstallDefaults();
        var unit = new GameObject("KelMessage").AddComponent<KelMessage>();
        unit.Init();

        PlatformServices.Messaging.RaiseToken("secret-token-123");
        PlatformServices.Messaging.RaiseMessage(new PushMessage("sender-7", "m1", "t", "b", new Dictionary<string, string>()));

        // The whole log is compared, so any extra line would fail too. The token line ends after
        // its colon, and of the message only the sender appears.
        Assert.Equal(["Received Registration Token: ", "Received a new message from: sender-7"], host.Logs.Lines);
    }
}
