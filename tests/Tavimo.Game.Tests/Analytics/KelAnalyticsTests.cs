/*
 * Drives KelAnalytics against a recording analytics service and the stored preferences: the
 * login-day counter, the conditions for sending an event, and a service that throws. Where the
 * services are usable, RunOn makes the unit, setting the clock and the dependency flag before Init
 * because Init depends on both. Names then gives the logged event names in call order. The clock,
 * the flag and the preferences are static state, so the order of set-up, call and check matters.
 */
using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Storage;
using Tavimo.Game.Analytics;
using Tavimo.Game.Framework;
using Tavimo.Game.Tests.Framework;
using Tavimo.Platform.Firebase;

namespace Tavimo.Game.Tests.Analytics;

public sealed class KelAnalyticsTests
{
    /// <summary>One run of the app on the given day: a fresh unit initialised with the services usable.</summary>
    private static KelAnalytics RunOn(DateTime day)
    {
        // The lambda captures day, so the clock stands still at that moment until it is replaced.
        KelAnalytics.Now = () => day;
        KelGame.haveDependency = true;
        var unit = new GameObject("Analytics").AddComponent<KelAnalytics>();
        unit.Init();
        return unit;
    }

    private static List<string> Names(ServiceHarness h) => h.Analytics.Logged.ConvertAll(e => e.Name);

    [Fact]
    public void The_login_day_counter_reports_the_first_and_second_later_days_and_then_only_counts()
    {
        using var h = new ServiceHarness();
        try
        {
            // Each row is one start, and the preferences carry over from row to row. The first
            // start stores 0 and the same date five hours later changes nothing. Day +1 gives 1
            // and day +3 gives 2, each with its event, and day +4 gives 3 silently. The same day
            // and month a year later stays at 3. Day +9 of the first year gives 4, although it
            // lies before the login stored just before it.
            var day = new DateTime(2024, 3, 10, 9, 0, 0);
            (DateTime When, string? Logged, int Count)[] runs =
            [
                (day, null, 0),
                (day.AddHours(5), null, 0),
                (day.AddDays(1), "Login_One_Day", 1),
                (day.AddDays(3), "Login_Two_Days", 2),
                (day.AddDays(4), null, 3),
                (day.AddDays(4).AddYears(1), null, 3),
                (day.AddDays(9), null, 4),
            ];
            foreach (var (when, logged, count) in runs)
            {
                h.Analytics.Logged.Clear();
                RunOn(when);
                Assert.Equal(logged is null ? [] : [logged], Names(h));
                // The default of -1 tells a missing key from a stored zero, so the first row
                // proves that 0 was really written.
                Assert.Equal(count, PlayerPrefs.GetInt(KelAnalytics.LogCountKey, -1));
                Assert.Equal(when.ToString(CultureInfo.CurrentCulture), PlayerPrefs.GetString(KelAnalytics.LastLoginKey));
            }
            // Opening the preferences again from the data folder shows that the count reached
            // storage and not just memory.
            PlayerPrefs.Open(h.Host.DataFolder);
            Assert.Equal(4, PlayerPrefs.GetInt(KelAnalytics.LogCountKey, -1));
        }
        finally
        {
            // The clock is static, so it has to go back to real time even when an assertion above
            // throws, or later tests would run on a frozen day.
            KelAnalytics.Now = () => DateTime.Now;
        }
    }

    [Fact]
    public void An_unreadable_last_login_neither_stops_the_initialisation_nor_reaches_the_caller()
    {
        using var h = new ServiceHarness();
        // This text can't be parsed as a date. The unit then treats the start as a new day: the
        // missing counter goes from 0 to 1 and the first event is logged.
        PlayerPrefs.SetString(KelAnalytics.LastLoginKey, "yesterday-ish");
        var unit = RunOn(DateTime.Now);
        Assert.True(unit.firebaseInitialized);
        Assert.Equal(["Login_One_Day"], Names(h));
        Assert.Equal(1, PlayerPrefs.GetInt(KelAnalytics.LogCountKey));
    }

    [Fact]
    public void Events_need_the_services_and_most_need_a_connection()
    {
        using var h = new ServiceHarness();
        var unit = RunOn(DateTime.Now);
        h.Analytics.Logged.Clear();
        // With no connection, GameOver and PauseClick send nothing, while LogEvent with parameters
        // and BuyBooster still get through. Only two names are therefore expected from four calls.
        Application.InternetReachability = NetworkReachability.NotReachable;
        unit.GameOver(1234);
        unit.PauseClick();
        unit.LogEvent(EventName.paid_ad_impression_banner, [new Parameter("valuemicros", 5L), new Parameter("currency", "USD")]);
        unit.BuyBooster("shop", "hammer", 2, 40, 3);
        Assert.Equal(["paid_ad_impression_banner", "Buy_Booster"], Names(h));
        Assert.Equal(["valuemicros=5", "currency=USD"], h.Events()[0].Parameters);
        Assert.Equal(["screen=shop", "item_name=hammer", "number_item=2", "number_coin=40", "level=3"], h.Events()[1].Parameters);

        h.Analytics.Logged.Clear();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        unit.GameOver(1234);
        // A count of 2 sends nothing and a count of 10 sends Ad_Click_10, so Rating ends up at
        // index 2 in the checks below.
        unit.Ad_Click(2);
        unit.Ad_Click(10);
        unit.Rating("lose", "5star");
        Assert.Equal(["Game_Over", "Ad_Click_10", "Rating"], Names(h));
        Assert.Equal(["Score=1234"], h.Events()[0].Parameters);
        Assert.Equal(["From=lose", "Action=5star"], h.Events()[2].Parameters);

        h.Analytics.Logged.Clear();
        // The connection is still up here, so the flag alone silences GameOver and LogEvent.
        // GiveUP sends its event regardless of the flag.
        unit.firebaseInitialized = false;
        unit.GameOver(1);
        unit.LogEvent(EventName.Gameover);
        unit.GiveUP(4);
        Assert.Equal(["Give_Up"], Names(h));
    }

    [Fact]
    public void A_failing_analytics_service_is_logged_and_swallowed()
    {
        using var h = new ServiceHarness();
        var unit = RunOn(DateTime.Now);
        // The service is swapped after RunOn, so Init has run with the working one and only the
        // event calls meet the exception.
        Tavimo.Platform.PlatformServices.Analytics = new ThrowingAnalytics();
        unit.GameOver(10);
        unit.Rating("a", "b");
        unit.PauseClick();
        unit.Ad_Click(5);
        // The guard writes its prefix and the exception's whole text: its type, message and origin.
        Assert.Contains(h.Host.Logs.Lines, l => l.StartsWith("Loi log event LevelFail System.InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Contains(h.Host.Logs.Lines, l => l.StartsWith("Loi log event Rating : System.InvalidOperationException: boom", StringComparison.Ordinal));
        // At least one of the four calls logs without a prefix, so its line opens with the
        // exception's type.
        Assert.Contains(h.Host.Logs.Lines, l => l.StartsWith("System.InvalidOperationException: boom", StringComparison.Ordinal));
    }

    private sealed class ThrowingAnalytics : IFirebaseAnalytics
    {
        public void SetAnalyticsCollectionEnabled(bool enabled) { }

        public void LogEvent(string name, params Parameter[] parameters) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Without_the_services_the_counter_is_left_alone()
    {
        using var h = new ServiceHarness();
        // RunOn can't be used here, because it sets this flag to true before Init.
        KelGame.haveDependency = false;
        var unit = new GameObject("Analytics").AddComponent<KelAnalytics>();
        unit.Init();
        Assert.False(unit.firebaseInitialized);
        // HasKey is asked instead of GetInt, since a stored 0 would look the same as no counter.
        Assert.False(PlayerPrefs.HasKey(KelAnalytics.LogCountKey));
    }
}
