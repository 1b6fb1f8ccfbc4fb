/*
 * Checks the session and naming rules applied to analytics events. The session test plays a short
 * script of clock moves, pauses and events against a clock it controls, comparing the session id
 * and engagement time at each event. The naming tests check both the mended name and that the
 * validator accepts it.
 */
using Tavimo.Platform.MeasurementProtocol;

namespace Tavimo.Platform.Tests.Firebase;

public sealed class AnalyticsSessionTests
{
    private static readonly DateTimeOffset Launch = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);

    // Steps: "+S" moves the clock S seconds, "bg"/"fg" pauses and resumes, "ev" logs an event
    // (the expected session start, in seconds after launch, and engagement in ms).
    [Theory]
    [InlineData("+2 ev:0:2000 +3 ev:0:3000")]
    [InlineData("ev:0:1 ev:0:1")]
    [InlineData("+5 bg +600 fg +1 ev:0:6000")]
    [InlineData("+5 bg +1799 fg ev:0:5000")]
    [InlineData("+5 bg +1800 fg +2 ev:1805:2000")]
    [InlineData("+5 ev:0:5000 bg +4000 fg bg fg +3 ev:4005:3000")]
    [InlineData("+5 bg +10 ev:0:5000 +10 fg +1 ev:0:1000")]
    public void A_session_starts_at_launch_and_after_thirty_minutes_away_and_each_event_carries_its_foreground_time(string steps)
    {
        var now = Launch;
        // The session reads the clock through this lambda, which captures the variable, so moving
        // now moves its time as well.
        var session = new AnalyticsSession(() => now);
        foreach (var step in steps.Split(' '))
        {
            if (step[0] == '+') now = now.AddSeconds(double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            else if (step == "bg") session.Paused(true);
            else if (step == "fg") session.Paused(false);
            else
            {
                var parts = step.Split(':');
                // Each call takes the foreground time gathered since the last one, with 1 ms
                // reported when none has passed. In "+5 bg +1800 fg +2" the return starts a
                // session at 1805 and the earlier 5 seconds are dropped, giving 2000; after 1799
                // seconds away the old session and its 5000 remain.
                var (id, engaged) = session.Next();
                Assert.Equal(Launch.ToUnixTimeSeconds() + long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), id);
                Assert.Equal(long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), engaged);
            }
        }
    }

    /// <summary>
    /// Reserved prefixes are removed repeatedly and in any case, so "Google_ga_thing" loses two and
    /// becomes "thing". A reserved name, a leading digit or an empty name gets "game_" in front
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("Game_Over", "Game_Over", false)]
    [InlineData("paid_ad_impression_app_open", "paid_ad_impression_app_open", false)]
    [InlineData("D0_3_Minutes", "D0_3_Minutes", false)]
    [InlineData("3D_Event", "game_3D_Event", true)]
    [InlineData("ad-format", "ad_format", true)]
    [InlineData("_internal", "internal", true)]
    [InlineData("firebase_x", "x", true)]
    [InlineData("Google_ga_thing", "thing", true)]
    [InlineData("gtag.event", "event", true)]
    [InlineData("session_start", "game_session_start", true)]
    [InlineData("error", "game_error", true)]
    [InlineData("", "game_", true)]
    [InlineData("été", "t_", true)]
    public void Event_names_the_protocol_refuses_are_mended_and_valid_ones_kept(string name, string sent, bool changed)
    {
        Assert.Equal(sent, ProtocolNames.Event(name, out var why));
        Assert.Equal(changed, why is not null);
        Assert.True(ProtocolNames.IsValidEvent(sent), sent);
        // 56 characters long, so the result must be its first 40.
        var longName = "Event_" + new string('n', 50);
        Assert.Equal(longName[..40], ProtocolNames.Event(longName, out _));
    }

    /// <summary>
    /// "session_id" and "engagement_time_msec" are valid in form but reserved for the sender, so
    /// they gain the "game_" prefix.
    /// </summary>
    [Theory]
    [InlineData("Score", "Score")]
    [InlineData("session_id", "game_session_id")]
    [InlineData("engagement_time_msec", "game_engagement_time_msec")]
    [InlineData("ga_session", "session")]
    [InlineData("ad format", "ad_format")]
    public void Parameter_names_are_mended_the_same_way_with_the_sender_s_own_names_reserved(string name, string sent)
    {
        Assert.Equal(sent, ProtocolNames.Parameter(name, out _));
        Assert.True(ProtocolNames.IsValidParameter(sent));
    }
}
