/*
 * Checks how remote settings travel from a values file through the fetch into KelRemoteConfig, its
 * getters, the save record, the ad SDK and the cross-promotion hub. Values are written before
 * Start, because the fetch runs while the services come up; tests that need the state before the
 * fetch ends create the root and step frames themselves. Two kinds of stand-by value are kept
 * apart throughout: the declared default, used when nothing was fetched, and the getter's own
 * fallback, used when a fetched value cannot be read. Many tests clear the log after Start so that
 * only lines written by the getter are judged.
 */
using System.Globalization;
using Tavimo.Game.Config;
using Tavimo.Game.Framework;
using Tavimo.Game.Tests.Framework;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Firebase;

namespace Tavimo.Game.Tests.Config;

public sealed class KelRemoteConfigTests
{
    /// <summary>
    /// Builds an object with one member whose value is always JSON text, for example
    /// {"return_number":"abc"}. Serializing both parts escapes quotes and line breaks, so any
    /// string can be passed.
    /// </summary>
    private static string Json(string name, string value) =>
        "{" + System.Text.Json.JsonSerializer.Serialize(name) + ":" + System.Text.Json.JsonSerializer.Serialize(value) + "}";

    /// <summary>
    /// Calls a getter by name so that rows of data can choose it. Type.EmptyTypes picks the
    /// overload without parameters, and a misspelled name fails here on the null result. An
    /// exception inside the getter would surface wrapped in a TargetInvocationException.
    /// </summary>
    private static object? Call(KelRemoteConfig config, string getter) =>
        typeof(KelRemoteConfig).GetMethod(getter, Type.EmptyTypes)!.Invoke(config, null);

    // The settings table as the game's rules list it: name, default, and the getter's answer when the value is unreadable.
    private static readonly (string Name, object Default, string Getter, string Unreadable)[] Table =
    [
        ("level_show_fullscreen", 5, "GetMinLevelShowAds", "1"), ("rating_level", 10, "GetMinLevelShowRate", "1"),
        ("showing_fullscreen_each_level", 1, "Getshowing_fullscreen_each_level", "0"), ("video_network", "unity", "GetVideoRewardType", "x"),
        ("reborn_time", 300, "GetRebornTime", "0"), ("level_not_show_fullscreen", 300, "GetLevelNotShowFullscreen", "0"),
        ("return_number", 0, "GetBackNumber", "0"), ("replay_number", 5, "GetReplayNumber", "5"), ("display_ad_level", 1, "GetDisplayAdLevel", "1"),
        ("item_rate", "", "", ""), ("ad_network", "google", "GetAdNetwork", "x"), ("facebook_rate", 0, "GetFacebookRate", "0"),
        ("show_fullscreen_after", 2, "GetShowFullScreenAfter", "0"), ("start_day_cheo", 8, "GetCrossAdShowTime", "8"),
        ("end_day_cheo", 12, "GetCrossAdEndTime", "12"), ("turn_off_ad", "false", "isTurnOffAd", "False"),
        ("version_code", 10000, "GetVersionCode", "10000"), ("ads_network", "admob", "GetAdsNetwork", "x"), ("banner", 0, "GetBannerNetwork", "0"),
        ("image_small11", "", "GetImageOne", "x"), ("image_big2", "", "GetImageTwo", "x"), ("image_small21", "", "GetImageThree", "x"),
        ("imgurl_small1", "", "GetUrlGameOne", "x"), ("imgurl_big", "", "GetUrlGameTwo", "x"), ("imgurl_small2", "", "GetUrlGameThree", "x"),
        ("start_daycheo_popup", 2, "GetStartCrossPromotion", "2"), ("end_daycheo_popup", 4, "GetEndCrossPromotion", "4"),
        ("banner_ad_id", KelRemoteConfig.banner_default_id, "GetBannerId", "x"), ("inter_ad_id", KelRemoteConfig.inter_default_id, "GetInterId", "x"),
    ];

    [Fact]
    public void The_declared_settings_build_the_table_in_order_and_each_getter_answers_its_declared_fallback()
    {
        using var h = new ServiceHarness();
        // A value no integer reader takes, for every setting at once (text settings read it as it is).
        h.WriteRemoteValues("{" + string.Join(",", Table.Select(t => System.Text.Json.JsonSerializer.Serialize(t.Name) + ":\"x\"")) + "}");
        // A separate instance that only ran Init holds the bare declarations, untouched by the
        // values file written above.
        var fresh = new KelRemoteConfig();
        fresh.Init();
        Assert.Equal(Table.Select(t => (t.Name, t.Default)), fresh.RemoteDict!.Select(p => (p.Key, p.Value)));
        // Equal counts before and after Distinct mean that no key is declared twice.
        Assert.Equal(RemoteSettings.All.Count, RemoteSettings.All.Select(s => s.Key).Distinct().Count());

        h.Start();
        // The three settings read from the backend directly see its reading of "x" (0); the others their fallback.
        foreach (var (name, _, getter, unreadable) in Table)
            if (getter.Length > 0) Assert.True(unreadable == Convert.ToString(Call(h.Config, getter), CultureInfo.InvariantCulture), name);
    }

    /// <summary>
    /// Each row pins one reading rule. Only the lower-case "true" of the two spellings switches ads
    /// off; " +7 " is accepted with its spaces and sign; "1.5" and the empty string are no
    /// integers; 99999999999 exceeds the int limit of 2147483647 and gives the fallback 10000. A
    /// null in the last column means that the getter must stay silent.
    /// </summary>
    [Theory]
    [InlineData("turn_off_ad", "TRUE", "isTurnOffAd", "False", null)]
    [InlineData("turn_off_ad", "true", "isTurnOffAd", "True", null)]
    [InlineData("start_daycheo_popup", "abc", "GetStartCrossPromotion", "2", null)]
    [InlineData("show_fullscreen_after", "abc", "GetShowFullScreenAfter", "0", null)]
    [InlineData("show_fullscreen_after", " +7 ", "GetShowFullScreenAfter", "7", null)]
    [InlineData("replay_number", "1.5", "GetReplayNumber", "5", null)]
    [InlineData("start_day_cheo", "", "GetCrossAdShowTime", "8", null)]
    [InlineData("end_day_cheo", "-3", "GetCrossAdEndTime", "-3", null)]
    [InlineData("version_code", "99999999999", "GetVersionCode", "10000", null)]
    [InlineData("end_daycheo_popup", "x", "GetEndCrossPromotion", "4", null)]
    [InlineData("return_number", "3", "GetBackNumber", "3", null)]
    [InlineData("return_number", "abc", "GetBackNumber", "0", "Loi getbacknumber  : abc : ")]
    [InlineData("level_show_fullscreen", "abc", "GetMinLevelShowAds", "1", "Loi GetMinLevelShowAds : ")]
    [InlineData("rating_level", "abc", "GetMinLevelShowRate", "1", "Loi get minlevelshowrate ")]
    [InlineData("display_ad_level", "abc", "GetDisplayAdLevel", "1", "Loi : ")]
    [InlineData("facebook_rate", "abc", "GetFacebookRate", "0", "at ")]
    [InlineData("banner_ad_id", "", "GetBannerId", "", null)]
    [InlineData("cross_ad_data", "[]", "GetCrossAdData", "[]", null)]
    [InlineData("ads_network", "unity", "GetAdsNetwork", "unity", null)]
    public void A_fetched_value_reads_through_its_getter_with_the_getter_s_own_fallback(string name, string value, string getter, string expected, string? logged)
    {
        using var h = new ServiceHarness();
        h.WriteRemoteValues(Json(name, value));
        h.Start();
        Assert.True(h.Config.initCompleted);
        // Start writes its own lines, so they are dropped here; otherwise the check for an empty
        // log could not hold.
        h.Host.Logs.Clear();
        Assert.Equal(expected, Convert.ToString(Call(h.Config, getter), CultureInfo.InvariantCulture));
        if (logged is not null) Assert.Contains(h.Host.Logs.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        else Assert.Empty(h.Host.Logs.Lines);
    }

    /// <summary>
    /// Unreadable text ends in a FormatException and a missing name in a KeyNotFoundException. The
    /// getter catches both and logs them, so neither reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("return_number", "abc", "GetBackNumber", "Loi getbacknumber  : abc : ", typeof(FormatException))]
    [InlineData("level_show_fullscreen", "abc", "GetMinLevelShowAds", "Loi GetMinLevelShowAds : ", typeof(FormatException))]
    [InlineData("rating_level", "abc", "GetMinLevelShowRate", "Loi get minlevelshowrate ", typeof(FormatException))]
    [InlineData("display_ad_level", "abc", "GetDisplayAdLevel", "Loi : ", typeof(FormatException))]
    [InlineData("video_network", null, "GetVideoRewardType", "Loi GetVideoRewardType : ", typeof(KeyNotFoundException))]
    [InlineData("ad_network", null, "GetAdNetwork", "Loi get Adnetwork : ", typeof(KeyNotFoundException))]
    public void A_logging_getter_writes_its_prefix_and_the_whole_exception_text(string name, string? value, string getter, string prefix, Type exception)
    {
        using var h = new ServiceHarness();
        if (value is not null) h.WriteRemoteValues(Json(name, value));
        h.Start();
        // A null value stands for a name the table lost.
        if (value is null) h.Config.RemoteDict!.Remove(name);
        h.Host.Logs.Clear();
        Call(h.Config, getter);
        var line = Assert.Single(h.Host.Logs.Lines);
        // The full type name followed by a colon is how Exception.ToString begins, so logging the
        // message alone would not pass.
        Assert.StartsWith(prefix + exception.FullName + ":", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_remote_number_with_line_breaks_is_logged_as_one_line()
    {
        using var h = new ServiceHarness();
        // The JSON escapes are undone on reading, so the getter receives real line breaks. In the
        // log they must appear as a backslash and a letter, or one value would look like several
        // log entries.
        h.WriteRemoteValues(Json("return_number", "1\n[Error] forged\r\nanother"));
        h.Start();
        h.Host.Logs.Clear();

        Assert.Equal(0, h.Config.GetBackNumber());

        var line = Assert.Single(h.Host.Logs.Lines);
        Assert.StartsWith("Loi getbacknumber  : 1\\n[Error] forged\\r\\nanother : ", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
    }

    [Fact]
    public void Defaults_answer_in_table_order_before_any_fetch_and_the_back_number_is_zero_until_the_attempt_ends()
    {
        using var h = new ServiceHarness();
        h.WriteRemoteValues("""{"return_number": "7"}""");
        // Creating the root and taking one step, in place of Start, stops while the fetch is still
        // under way.
        KelGame.CreateRoot(ServiceHarness.DefaultUnits);
        h.Host.Step();
        var config = h.Config;
        Assert.False(config.initCompleted);
        Assert.Equal(29, config.RemoteDict!.Count);
        Assert.Equal("level_show_fullscreen", config.RemoteDict.Keys.First());
        Assert.Equal("inter_ad_id", config.RemoteDict.Keys.Last());
        // Planting 9 in the table shows that GetBackNumber ignores it and answers 0 until
        // initCompleted is set, while the other two getters already give their defaults 5 and 2.
        config.RemoteDict["return_number"] = 9;
        Assert.Equal(0, config.GetBackNumber());
        Assert.Equal(5, config.GetReplayNumber());
        Assert.Equal(2, config.GetShowFullScreenAfter());
        h.Host.RunFrames(5);
        // After the attempt has ended the answer is the fetched 7, not the planted 9.
        Assert.Equal(7, config.GetBackNumber());
    }

    [Fact]
    public void A_successful_fetch_stores_the_ad_units_starts_the_sdk_and_hands_over_the_catalogue()
    {
        using var h = new ServiceHarness();
        // Covers an empty identifier, a normal one, a catalogue holding quotes, and a bare number
        // under a name that is not in the settings table.
        h.WriteRemoteValues("""{"banner_ad_id": "", "inter_ad_id": "inter-x", "cross_ad_data": "[{\"a\":1}]", "move_level3": 12}""");
        var sink = new KelGameTests.RecordingSink();
        // The sink and the event handler are attached before Start, so that the hand-over and the
        // single notification during start-up are both seen.
        CrossPromotionHub.Register(sink);
        var fired = 0;
        KelRemoteConfig.onRemoteFetchCompleted += () => fired++;
        h.Start();
        Assert.Equal("", h.Config.GetBannerId());
        // The empty identifier is stored as it came. The built-in unit replaces it only when the
        // ad service picks its identifier, as checked further down.
        Assert.Equal("", Tavimo.Game.Data.GameManager.dataSave.banner_ad_id);
        Assert.Equal("inter-x", Tavimo.Game.Data.GameManager.dataSave.inter_ad_id);
        Assert.Equal(["[{\"a\":1}]"], sink.Received);
        Assert.True(sink.Fetched);
        Assert.Equal(1, fired);
        // The level is part of the setting's name: 3 finds move_level3 and its 12, while 4 has no
        // value and gives -1.
        Assert.Equal(12, h.Config.GetMoveLevel(3));
        Assert.Equal(-1, h.Config.GetMoveLevel(4));
        Assert.True(h.Network.Initialized);
        // The empty fetched banner identifier gives way to the built-in one.
        Assert.Equal(KelRemoteConfig.banner_default_id, h.Admob.AndroidBannerId);
        Assert.Equal("inter-x", h.Admob.AndroidIadsId);
        Assert.Contains("Fetch completed successfully!", h.Host.Logs.Lines);
        Assert.Contains(h.Host.Logs.Lines, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("remote_config.simulate" + "=throttled")]
    public void The_end_of_a_fetch_reaches_the_sdk_and_the_catalogue_one_frame_later(string? setting)
    {
        using var h = setting is null ? new ServiceHarness() : new ServiceHarness(setting);
        h.WriteRemoteValues("""{"cross_ad_data": "[1]"}""");
        KelGame.CreateRoot(ServiceHarness.DefaultUnits);
        // Stepping singly stops on the very frame in which the attempt ended; a longer run would
        // already include the hand-over. The limit of 30 turns a fetch that never ends into a
        // failed assertion instead of an endless loop.
        for (var i = 0; i < 30 && !h.Config.initCompleted; i++) h.Host.Step();
        Assert.True(h.Config.initCompleted);

        // The frame in which the attempt ended only noted it.
        Assert.Empty(CrossPromotionHub.History);
        Assert.Equal(0, h.Network.LoadCount(AdFormat.Interstitial));
        // The follow-up happens in a later frame for the successful and the throttled fetch alike,
        // and must be made once.
        h.Host.RunFrames(2);
        Assert.True(h.Network.Initialized);
        Assert.Single(CrossPromotionHub.History);
    }

    [Fact]
    public void A_throttled_fetch_still_starts_the_sdk_and_hands_over_empty_text()
    {
        using var h = new ServiceHarness(LocalRemoteConfig.SimulateKey + "=throttled");
        // The file holds a catalogue, but a throttled fetch does not deliver it, so the hub gets
        // empty text instead of "[1]".
        h.WriteRemoteValues("""{"cross_ad_data": "[1]"}""");
        h.Start();
        Assert.Contains(h.Host.Logs.Lines, l => l.StartsWith("Fetch throttled until ", StringComparison.Ordinal));
        Assert.True(h.Network.Initialized);
        Assert.Equal(1, h.Network.LoadCount(AdFormat.Interstitial));
        Assert.Equal([""], CrossPromotionHub.History);
        // The hub keeps the last text and passes it on at registration, so a late sink is served
        // too. Fetched stays false, which is how a sink tells this from a catalogue that really
        // arrived.
        var late = new KelGameTests.RecordingSink();
        CrossPromotionHub.Register(late);
        Assert.Equal([""], late.Received);
        Assert.False(late.Fetched);
    }

    /// <summary>
    /// The rows are no file, JSON cut off in the middle, and valid JSON that is an array where an
    /// object is required.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "Fetch encountered an error.", "Fetch failed for unknown reason" })]
    [InlineData("{\"replay_number\": 3,", new[] { "remote config: could not read", "Fetch encountered an error.", "Fetch failed for unknown reason" })]
    [InlineData("[1, 2]", new[] { "is not a JSON object", "Fetch encountered an error." })]
    public void A_missing_or_malformed_values_file_leaves_the_defaults_and_the_game_running(string? file, string[] lines)
    {
        using var h = new ServiceHarness();
        if (file is not null) h.WriteRemoteValues(file);
        h.Start();
        foreach (var line in lines) Assert.Contains(h.Host.Logs.Lines, l => l.Contains(line, StringComparison.Ordinal));
        // The cut-off file did contain 3 for this setting, yet the default 5 is answered: a file
        // that cannot be read as a whole contributes nothing.
        Assert.Equal(5, h.Config.GetReplayNumber());
        Assert.Equal(2, h.Config.GetShowFullScreenAfter());
        Assert.True(h.Network.Initialized);
        Assert.Equal([""], CrossPromotionHub.History);
        // Extra frames give later work a chance to fail, so the log check also covers what follows
        // the fetch.
        h.Host.RunFrames(30);
        Assert.DoesNotContain(h.Host.Logs.Lines, l => l.Contains("failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_of_the_wrong_type_read_as_the_getters_fallbacks()
    {
        using var h = new ServiceHarness();
        // A wrong type gives the getter's fallback, so true for show_fullscreen_after reads as 0
        // and not as its default 2. A null counts as not set: rating_level answers its default 10,
        // not its fallback 1. A JSON true does switch ads off, just like the text "true".
        h.WriteRemoteValues("""{"show_fullscreen_after": true, "replay_number": [1, 2], "turn_off_ad": true, "start_day_cheo": {"d": 1}, "rating_level": null}""");
        h.Start();
        h.Host.Logs.Clear();
        Assert.Equal(0, h.Config.GetShowFullScreenAfter());
        Assert.Equal(5, h.Config.GetReplayNumber());
        Assert.True(h.Config.isTurnOffAd());
        Assert.Equal(8, h.Config.GetCrossAdShowTime());
        Assert.Equal(10, h.Config.GetMinLevelShowRate());
        // None of these readings is logged, unlike rating_level holding the text "abc".
        Assert.Empty(h.Host.Logs.Lines);
    }

    [Fact]
    public void Without_the_platform_services_nothing_is_fetched_and_the_sdk_never_starts()
    {
        using var h = new ServiceHarness(LocalFirebaseApp.StatusKey + "=UnavailableMissing");
        h.Host.ExpectErrors("Could not resolve all Firebase dependencies");
        // A readable file is in place, so the answer of 5 below shows that it was not consulted,
        // rather than that it was missing.
        h.WriteRemoteValues("""{"replay_number": "9"}""");
        h.Start();
        // Waits well past the few frames a fetch needs, so a late start of the fetch or the SDK
        // would show.
        h.Host.RunFrames(30);
        Assert.False(h.Config.initCompleted);
        Assert.Equal(5, h.Config.GetReplayNumber());
        Assert.False(h.Network.Initialized);
        // The hub receives nothing at all here, whereas a failed or throttled fetch still hands
        // over empty text.
        Assert.Empty(CrossPromotionHub.History);
        Assert.DoesNotContain("Fetching data...", h.Host.Logs.Lines);
    }
}
