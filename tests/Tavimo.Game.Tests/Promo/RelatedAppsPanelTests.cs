/*
 * Drives the related-apps panel in a headless host: a catalogue JSON goes into a manager, frames
 * are stepped, and the cards' players, spinners, name labels, positions and opened links are read
 * back. Many of the tests start from Panel, which puts trailer bytes in the cache before loading
 * the catalogue, so the cards need no network. Settings have to be written after the fixture is
 * built, because its constructor clears them. Scripted players do nothing by themselves, so a
 * trailer counts as ready only when a test calls Ready.
 */
using Tavimo.Game.Testing;
using System.Numerics;
using Tavimo.Game.Promo;
using Tavimo.Platform.Android;
using Tavimo.Platform.Settings;
using Tavimo.Platform.Video;

namespace Tavimo.Game.Tests.Promo;

public class RelatedAppsPanelTests
{
    private const string Store = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Gives each store an empty video link, so its card has a reason to stay still as soon as the
    /// catalogue is loaded.
    /// </summary>
    private static string Catalogue(params string[] stores) => Catalogue(stores.Select(s => (s, "")));

    /// <summary>
    /// Joins the text without escaping, so a quote or backslash in a link would break the JSON. One
    /// pair (s, v) gives {"Apps":[{"StoreUrl":"s","VideoUrl":"v"}]}.
    /// </summary>
    private static string Catalogue(IEnumerable<(string Store, string Video)> apps) =>
        "{\"Apps\":[" + string.Join(",", apps.Select(a => $"{{\"StoreUrl\":\"{a.Store}\",\"VideoUrl\":\"{a.Video}\"}}")) + "]}";

    // Entry i's trailer is already in the cache: its card has a file to play and never fetches.
    private static string CachedCatalogue(byte[] trailer, params string[] stores)
    {
        // The index keeps the links apart: the second store gets trailer1.mp4.
        var links = stores.Select((_, i) => $"http://127.0.0.1:9/trailer{i}.mp4").ToArray();
        // The files are written before the JSON is returned, so they exist by the time
        // LoadCatalogue sees the links.
        foreach (var link in links) File.WriteAllBytes(RelatedAppsManager.CachePath(link), trailer);
        return Catalogue(stores.Zip(links));
    }

    /// <summary>
    /// Counts come in card order. The cast holds only while the fixture installs scripted players;
    /// with scriptedPlayers: false it would throw.
    /// </summary>
    private static int[] Prepared(RelatedAppsManager m) => [.. m.Items.Select(c => ((ScriptedPlayer)c.vPlayer).Prepares)];

    /// <summary>
    /// Returns a running fixture with the panel still closed. The caller owns it and has to dispose
    /// it, which resets the shared settings for the next test.
    /// </summary>
    private static PromoFixture Panel(string os, string installed, bool fetched, params string[] stores)
    {
        // Comes first because the constructor clears AppSettings and resets the game run; values
        // set earlier would be lost.
        var f = new PromoFixture();
        AppSettings.Set(SettingsAndroidBridge.OsDescriptionKey, os);
        AppSettings.Set(SettingsAndroidBridge.InstalledPackagesKey, installed);
        RelatedAppsManager.isFetched = fetched;
        f.StartManager().LoadCatalogue(CachedCatalogue(PromoFixtures.Video(100), stores));
        return f;
    }

    [Fact]
    public void Opening_slides_the_panel_in_over_half_a_second()
    {
        using var f = Panel("Android OS 9 / API-28", "", true);
        var m = f.Manager;
        Assert.False(m.RelatedAppsObject.ActiveSelf);

        m.ShowRelatedApps();
        Assert.True(m.RelatedAppsObject.ActiveSelf);
        // Half of the half-second slide. The second run below brings the total to 0.75 s, well
        // past its end.
        f.Host.RunFor(0.25f);
        var midway = m.contentTr.LocalPosition.Y;
        f.Host.RunFor(0.5f);

        // The slide covers 608 units, from -1000 to -392, so halfway is -696; the accepted band is
        // -756.8 to -635.2.
        Assert.InRange(midway, -1000f + 608f * 0.4f, -1000f + 608f * 0.6f);
        // 608 units in half a second is about 20.27 per sixtieth of a second, so the end position
        // may be off by one such step.
        Assert.Equal(new Vector3(0, -392, 0), m.contentTr.LocalPosition, new Vec3Tolerance(608f / 30f + 0.01f));
    }

    /// <summary>
    /// Expected values are Prepare counts per card. At API 29, or with no level in the text, both
    /// store apps play although nothing is installed; at 28 only the installed com.a does. The
    /// third card's link is not a store link, so it stays at 0 in each row.
    /// </summary>
    [Theory]
    [InlineData("Android OS 10 / API-29 (QP1A)", "", new[] { 1, 1, 0 })]
    [InlineData("Android OS 9 / API-28 (PPR1)", "com.a", new[] { 1, 0, 0 })]
    [InlineData("Android OS 8 / API- 26 ", "com.a,com.b", new[] { 1, 1, 0 })]
    [InlineData("Android OS without a level", "", new[] { 1, 1, 0 })]
    public void Trailers_play_for_installed_store_apps_by_api_level(string os, string installed, int[] expected)
    {
        using var f = Panel(os, installed, true, Store + "com.a", Store + "com.b", "https://elsewhere.example/com.a");

        f.Manager.ShowRelatedApps();
        // Long enough for the slide to end; closing at 0.2 s, as another test does, finds no
        // trailer prepared yet.
        f.Host.RunFor(0.6f);

        Assert.Equal(expected, Prepared(f.Manager));
    }

    [Fact]
    public void Without_a_fetch_the_panel_slides_but_plays_and_stops_nothing()
    {
        using var f = Panel("Android OS 10 / API-29", "", false, Store + "com.a");

        f.Manager.ShowRelatedApps();
        f.Host.RunFor(0.6f);
        f.Manager.HideRelatedApps();

        // Read without stepping a frame after the hide, so an unfetched panel has to jump back to
        // -1000 and go inactive at once. Its player gets neither a Prepare nor a Stop.
        var player = (ScriptedPlayer)f.Manager.Items[0].vPlayer;
        Assert.Equal((0, 0), (player.Prepares, player.Stops));
        Assert.Equal(new Vector3(0, -1000, 0), f.Manager.contentTr.LocalPosition);
        Assert.False(f.Manager.RelatedAppsObject.ActiveSelf);
    }

    [Fact]
    public void Closing_hides_the_panel_and_stops_every_trailer()
    {
        using var f = Panel("Android OS 10 / API-29", "", true, Store + "com.a", Store + "com.b");
        f.Manager.ShowRelatedApps();
        // Closes in the middle of the slide, before playback begins. The 0.6 s after the hide
        // would expose a leftover slide or a late Prepare.
        f.Host.RunFor(0.2f);

        f.Manager.HideRelatedApps();
        f.Host.RunFor(0.6f);

        Assert.Equal(new Vector3(0, -1000, 0), f.Manager.contentTr.LocalPosition);
        // Each player is stopped once even though none was prepared.
        Assert.All(f.Manager.Items, c => Assert.Equal(1, ((ScriptedPlayer)c.vPlayer).Stops));
        Assert.Equal([0, 0], Prepared(f.Manager));
    }

    [Fact]
    public void A_ready_trailer_replaces_the_spinner_and_loops()
    {
        using var f = Panel("Android OS 10 / API-29", "", true, Store + "com.a");
        var card = f.Manager.Items[0];
        f.Manager.ShowRelatedApps();
        f.Host.RunFor(0.6f);
        // Prepare alone does not end the wait: the spinner stays until the player reports back. No
        // frame is stepped after Ready, so the card has to switch inside the PrepareCompleted
        // event.
        Assert.True(card.iLoading.Enabled);

        ((ScriptedPlayer)card.vPlayer).Ready();

        Assert.False(card.iLoading.Enabled);
        Assert.Same(card.vPlayer.Texture, card.rImg.Texture);
        Assert.True(card.vPlayer.IsPlaying && card.vPlayer.IsLooping);
    }

    [Fact]
    public void Without_ffmpeg_the_card_shows_the_game_s_name_and_logs_the_error()
    {
        // Leaves the player factory alone, so the ffmpeg player itself meets the missing path.
        using var f = new PromoFixture(scriptedPlayers: false);
        AppSettings.Set(FfmpegVideoPlayer.FfmpegPathKey, "/nonexistent/ffmpeg");
        AppSettings.Set(SettingsAndroidBridge.OsDescriptionKey, "Android OS 10 / API-29");
        RelatedAppsManager.isFetched = true;
        var manager = f.StartManager();
        // Four cached bytes are enough to give the card a file, so the failure comes from the
        // player and not from a download.
        manager.LoadCatalogue(CachedCatalogue([0, 0, 0, 24], Store + "com.a"));

        manager.ShowRelatedApps();
        f.Host.RunFor(0.7f);

        var card = manager.Items[0];
        Assert.Contains(f.Host.Logs.Lines, l => l.StartsWith("Không thể play video ", StringComparison.Ordinal) && l.Contains("ffmpeg"));
        Assert.Contains(f.Host.Logs.Lines, l => l.StartsWith("More games: \"com.a\"", StringComparison.Ordinal) && l.Contains("could not be played"));
        // The catalogue entry has no AppName, so the label falls back to the package id in the
        // store link.
        Assert.Equal((false, true, "com.a"), (card.iLoading.Enabled, card.nameLabel!.Enabled, card.nameLabel.Value));
        Assert.Null(card.rImg.Texture);
    }

    /// <summary>
    /// Four cards cover the outcomes: a cached trailer, a failed download, a download still running
    /// when the wait ends, and an entry with neither name nor link.
    /// </summary>
    [Fact]
    public void A_card_whose_trailer_does_not_come_shows_the_game_s_name_and_says_why_once()
    {
        using var f = new PromoFixture();
        AppSettings.Set(SettingsAndroidBridge.OsDescriptionKey, "Android OS 10 / API-29");
        RelatedAppsManager.isFetched = true;
        var cached = f.Url("/cached.mp4");
        File.WriteAllBytes(RelatedAppsManager.CachePath(cached), PromoFixtures.Video(1000));
        // Answered long after the panel's wait is over: a host that takes the connection and hangs.
        f.Server.Serve("/slow.mp4", 200, PromoFixtures.Video(2000), delayMs: 8000);
        var m = f.StartManager();
        m.LoadCatalogue("{\"Apps\":[" + string.Join(",", new[]
        {
            ("Cached", "com.a", cached),
            ("Missing", "com.b", f.Url("/missing.mp4")),
            ("Slow", "com.c", f.Url("/slow.mp4")),
            ("", "com.tavimo.nameless", ""),
        }.Select(a => $"{{\"AppName\":\"{a.Item1}\",\"StoreUrl\":\"{Store}{a.Item2}\",\"VideoUrl\":\"{a.Item3}\"}}")) + "]}");
        var cards = m.Items;
        // The failure has to arrive before the panel opens, so that its reason is known when the
        // wait begins. Pump also gives the local server real time to answer.
        Assert.True(f.Pump(() => cards[1].StillReason is not null), "the failed download never reached its card");

        m.ShowRelatedApps();
        f.Host.RunFor(1f);
        ((ScriptedPlayer)cards[0].vPlayer).Ready();
        // One second in, the slow card still waits; only the further StillAfterSeconds below makes
        // it give up.
        Assert.True(cards[2].iLoading.Enabled, "a card gave up waiting before its time");
        f.Host.RunFor(RelatedAppsManager.StillAfterSeconds);

        Assert.Equal([false, true, true, true], cards.Select(c => c.nameLabel!.Enabled));
        Assert.Equal([false, false, false, false], cards.Select(c => c.iLoading.Enabled));
        Assert.Equal(["Missing", "Slow", "com.tavimo.nameless"], cards.Skip(1).Select(c => c.nameLabel!.Value));
        string[] why = ["could not be downloaded", "still being fetched", "no trailer link"];
        // Reads the log afresh on each call, so the final count covers both openings.
        List<string> Lines() => [.. f.Host.Logs.Lines.Where(l => l.StartsWith("More games: ", StringComparison.Ordinal))];
        Assert.Equal(3, Lines().Count);
        // Card 0 plays and has no line, hence the shift: why[0] belongs to cards[1], the missing
        // one.
        for (var i = 0; i < 3; i++)
            Assert.Single(Lines(), l => l.Contains($"\"{cards[i + 1].nameLabel!.Value}\"", StringComparison.Ordinal) && l.Contains(why[i], StringComparison.Ordinal));

        // The next opening: the slow card waits again (quietly), the others keep their look.
        m.HideRelatedApps();
        m.ShowRelatedApps();
        f.Host.RunFor(1f);
        ((ScriptedPlayer)cards[0].vPlayer).Ready();
        Assert.Equal([true, false, true], cards.Skip(1).Select(c => c.nameLabel!.Enabled));
        Assert.True(cards[2].iLoading.Enabled);
        f.Host.RunFor(RelatedAppsManager.StillAfterSeconds);
        // The slow card's second wait has run out too, but the count stays at three: a reason is
        // logged once per card, not once per opening.
        Assert.Equal(3, Lines().Count);
    }

    [Fact]
    public void A_card_reused_for_another_game_forgets_the_last_one_s_missing_trailer()
    {
        using var f = new PromoFixture();
        var m = f.StartManager();
        // An empty link sets StillReason during loading, with no need to open the panel.
        m.LoadCatalogue(Catalogue(Store + "com.a"));
        Assert.NotNull(m.Items[0].StillReason);

        m.LoadCatalogue(CachedCatalogue(PromoFixtures.Video(100), Store + "com.b"));

        Assert.Null(m.Items[0].StillReason);
        // The spinner and label are checked as well, since clearing only the reason would leave
        // the old name on show.
        Assert.Equal((true, false), (m.Items[0].iLoading.Enabled, m.Items[0].nameLabel!.Enabled));
    }

    [Fact]
    public void The_row_slides_to_the_card_the_keys_focus_and_rests_with_whole_cards_in_view_also_after_a_drag_that_opens_nothing()
    {
        using var f = new PromoFixture();
        var m = f.StartManager();
        m.LoadCatalogue(Catalogue([.. Enumerable.Range(0, 6).Select(i => Store + "com.g" + i)]));
        // A focus target outside the row, used to take the focus away while the row is still
        // moving.
        var elsewhere = Tavimo.Game.Layouts.Ui.Button(m.RelatedAppsObject.Transform, "Elsewhere", new Vector2(0, 400), new Vector2(100, 60), () => { });
        m.ShowRelatedApps();
        f.Host.RunFor(0.6f);
        // Alpha by card: 1 is in view, 0 is hidden. Three of the six fit at a time.
        float[] Shown() => [.. m.Items.Select(c => c.GameObject.GetComponent<Tavimo.Engine.UI.CanvasGroup>()!.Alpha)];
        Assert.Equal([1f, 1f, 1f, 0f, 0f, 0f], Shown());

        // The fifth card takes the focus, which moves on before the row has got there.
        Tavimo.Engine.UI.Focus.Set(m.Items[4].GetComponent<Tavimo.Engine.UI.Button>()!);
        // Three frames are too few to finish the slide, so the row has to complete it after the
        // focus has gone.
        f.Host.RunFrames(3);
        Tavimo.Engine.UI.Focus.Set(elsewhere);
        f.Host.RunFor(1f);
        // Card index 4 ends up as the rightmost of the three in view, so the row moves only as far
        // as needed.
        Assert.Equal([0f, 0f, 1f, 1f, 1f, 0f], Shown());

        Tavimo.Engine.UI.Focus.Set(m.Items[0].GetComponent<Tavimo.Engine.UI.Button>()!);
        f.Host.RunFor(1f);
        Assert.Equal([1f, 1f, 1f, 0f, 0f, 0f], Shown());

        // Dragged two cards and a bit to the left and let go: it settles two cards on.
        var card = m.Items[1].GetComponent<Tavimo.Engine.UI.UIElement>()!;
        var canvas = card.Canvas!;
        // The start point is taken once, before the drag; the card moves with the row, so reading
        // it again would distort the path.
        var (center, _, _) = card.GetCanvasRect();
        f.Host.Press(canvas.CanvasToScreen(center));
        f.Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            // One frame per move, so the travel arrives gradually: at i = 5 the pointer is 1.1
            // spacings to the left.
            f.Host.Move(canvas.CanvasToScreen(center - new Vector2(RelatedAppsManager.CardSpacing * 2.2f * i / 10, 0)));
            f.Host.Step();
        }
        f.Host.Release(canvas.CanvasToScreen(center - new Vector2(RelatedAppsManager.CardSpacing * 2.2f, 0)));
        f.Host.RunFor(1f);
        // 2.2 spacings settle on 2, which leaves cards 2 to 4 in view.
        Assert.Equal([0f, 0f, 1f, 1f, 1f, 0f], Shown());
        // The slide was no tap on the card it started on; a tap after it is.
        Assert.Empty(f.Host.Urls.Opened);
        f.Host.TapControl(m.Items[3].GetComponent<Tavimo.Engine.UI.UIElement>()!);
        f.Host.Step();
        Assert.Equal([Store + "com.g3"], f.Host.Urls.Opened);
    }

    [Fact]
    public void A_spinner_turns_two_degrees_back_each_frame()
    {
        using var f = Panel("Android OS 10 / API-29", "", false, Store + "com.a");
        f.Manager.ShowRelatedApps();
        f.Host.Step();
        var start = f.Manager.Items[0].iLoading.Transform.LocalRotation;

        f.Host.RunFrames(10);

        // Ten frames at two degrees make 20, compared to three decimal places.
        Assert.Equal(start - 20f, f.Manager.Items[0].iLoading.Transform.LocalRotation, 3);
    }

    /// <summary>
    /// A link that already starts with the store prefix opens unchanged; any other is appended
    /// whole to that prefix.
    /// </summary>
    [Theory]
    [InlineData(Store + "com.a", Store + "com.a")]
    [InlineData("https://elsewhere.example/x", Store + "https://elsewhere.example/x")]
    public void A_tap_opens_the_store_page_of_the_package(string storeUrl, string opened)
    {
        using var f = Panel("Android OS 10 / API-29", "", false, storeUrl);

        f.Manager.Items[0].OnClick();

        Assert.Equal([opened], f.Host.Urls.Opened);
    }

    [Fact]
    public void The_remote_settings_hand_over_reaches_the_unit()
    {
        using var f = new PromoFixture();
        var manager = f.StartManager();

        // The hub has to find the manager started above. Both the flag and the two cards are
        // checked without stepping a frame.
        Tavimo.Game.Framework.CrossPromotionHub.HandOver(Catalogue(Store + "com.a", Store + "com.b"), fetched: true);

        Assert.True(RelatedAppsManager.isFetched);
        Assert.Equal(2, manager.Items.Count);
    }

    /// <summary>
    /// Treats two positions as equal when their distance is within the tolerance, so a slide may
    /// stop slightly off its target.
    /// </summary>
    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal can differ in their bits, so only a constant keeps their
        /// hashes equal.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
