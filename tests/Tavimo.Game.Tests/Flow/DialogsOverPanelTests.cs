/*
 * Checks drawing order and tap routing when a dialog opens from the game-over popup while the
 * related-apps panel is showing. PanelBesidePopup launches a game up to that state, its Open
 * method brings up one of the dialogs, and the tests then inspect the recorded draw commands, the
 * raycaster's hits and the opened URLs. Screen size and system language are static settings: the
 * fixture sets the size for each game, and the language test restores the language itself.
 */
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Input;
using Tavimo.Engine.Physics;
using Tavimo.Engine.UI;
using Tavimo.Game.Promo;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>
/// What the game-over popup opens (the rating dialog, the quit dialog, the share notice) lies
/// above the related-apps panel that opens beside the popup: drawn after it, dimming included,
/// and every tap on a dialog stays on the dialog, so no store page opens behind it.
/// </summary>
public sealed class DialogsOverPanelTests
{
    private const string Store = "https://play.google.com/store/apps/details?id=";

    public enum Opened { Rating, Quit, Share }

    /// <summary>
    /// Holds a running game with popup and panel both open. The constructor asserts that state, so
    /// a test never goes on without the panel it is about.
    /// </summary>
    private sealed class PanelBesidePopup : IDisposable
    {
        public PanelBesidePopup(int width = 720, int height = 1280)
        {
            var record = GameHost.Record(bestScore: 300, score: 40);
            // These counts bring the popup up in its normal layout with the panel beside it; other
            // counts can keep the panel closed or choose another layout.
            record.openGameCount = 3;
            record.replayCount = 5;
            var catalogue = "{\"Apps\":[" + string.Join(",", new[] { "com.tavimo.a", "com.tavimo.b", "com.tavimo.c" }
                .Select(p => $"{{\"Show\":true,\"AppName\":\"{p}\",\"StoreUrl\":\"{Store}{p}\",\"VideoUrl\":\"\",\"IconUrl\":\"\"}}")) + "]}";
            var remote = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["cross_ad_data"] = catalogue,
                ["start_daycheo_popup"] = 0,
                ["show_fullscreen_after"] = 1000,
            });
            Launch = new Launch(record, remote);
            // Set after the launch object exists but before play starts, so the screens are used
            // at the requested size.
            Screen.Width = width;
            Screen.Height = height;
            Launch.RunToPlay();
            Launch.Controller.OpenLosePopup();
            Popup = Launch.Controller.LosePopup!.GetComponent<LosePopupControl>()!;
            Assert.True(Host.RunUntil(() => Popup.GameObject.ActiveSelf, 240), "the game-over popup never opened");
            // The panel is checked only after another second, since the popup becoming active does
            // not mean that the panel is open yet.
            Host.RunFor(1f);
            Assert.True(Panel.ActiveSelf, "the related-apps panel did not open beside the popup");
            // A card without an app would have no store page to open, and the tap test would then
            // prove nothing.
            Assert.All(Cards, c => Assert.NotNull(c.AppInfo));
        }

        public Launch Launch { get; }
        public HeadlessHost Host => Launch.Host;
        public LosePopupControl Popup { get; }
        public GameObject Panel => RelatedAppsManager.instance!.RelatedAppsObject;
        public List<RelatedAppsItem> Cards => RelatedAppsManager.instance!.Items;

        /// <summary>
        /// Needs the popup to be open. Returns the root object of what was opened, after enough
        /// time for it to appear; the share notice is awaited by its active flag instead of a fixed
        /// delay.
        /// </summary>
        public GameObject Open(Opened what)
        {
            switch (what)
            {
                case Opened.Rating:
                    Host.TapControl(Popup.bRate!.GetComponent<Image>()!);
                    Host.RunFor(0.5f);
                    return Launch.Controller.RatePopup!.GameObject;
                case Opened.Quit:
                    Host.Back();
                    Host.RunFor(0.5f);
                    return Launch.Controller.QuitPopup!;
                default:
                    Host.TapControl(Popup.bShare!.GetComponent<Image>()!);
                    Assert.True(Host.RunUntil(() => Popup.shareNoticeBox!.ActiveSelf, 120), "no share notice");
                    return Popup.shareNoticeBox!;
            }
        }

        /// <summary>Where in the frame's drawing order the last command of the panel and the first of <paramref name="above"/> come.</summary>
        public (int PanelLast, int First) DrawOrder(GameObject above)
        {
            // Recording must be on before the step, because the commands are read from the frame
            // which that step draws.
            Host.RecordDraws = true;
            Host.Step();
            // -1 means that nothing was drawn, which the callers test for. If the panel draws at 4
            // to 9 and the dialog from 12 on, the result is (9, 12).
            int panelLast = -1, first = -1;
            var commands = Host.LastFrame.Commands;
            for (var i = 0; i < commands.Length; i++)
            {
                // Commands that do not come from a component cannot be assigned to either side and
                // are skipped.
                if (commands[i].Source2 is not Component c) continue;
                if (IsUnder(c.GameObject, Panel)) panelLast = i;
                else if (first < 0 && IsUnder(c.GameObject, above)) first = i;
            }
            return (panelLast, first);
        }

        public void Dispose() => Launch.Dispose();
    }

    /// <summary>
    /// Walks up the parents until it meets root or runs out. The root counts as being under itself.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    [Theory]
    [InlineData(Opened.Rating)]
    [InlineData(Opened.Quit)]
    [InlineData(Opened.Share)]
    public void What_the_popup_opens_is_drawn_above_the_panel_with_its_dimming(Opened what)
    {
        using var game = new PanelBesidePopup();
        var opened = game.Open(what);
        Assert.True(opened.ActiveInHierarchy);

        var (panelLast, first) = game.DrawOrder(opened);
        Assert.True(panelLast >= 0, "the panel drew nothing");
        // Comparing the dialog's first draw with the panel's last covers all the others in
        // between. It also fails when the dialog drew nothing, as -1 is never greater.
        Assert.True(first > panelLast, $"{what} starts at draw {first}, under the panel's last draw {panelLast}");
        if (what != Opened.Share)
        {
            var dimmer = opened.Transform.Find("Dimmer")!.GameObject.GetComponent<Image>()!;
            Assert.True(dimmer.Stretch && dimmer.Color.A > 0.5f);
            // The dimmer has to be the dialog's very first draw: coming after the panel it darkens
            // it, and coming before the window it leaves that clear.
            Assert.Same(dimmer, game.Host.LastFrame.Commands[first].Source2);
        }
    }

    [Theory]
    [InlineData(Opened.Rating)]
    [InlineData(Opened.Quit)]
    public void A_tap_on_a_card_behind_an_open_dialog_opens_no_store_page(Opened what)
    {
        using var game = new PanelBesidePopup();
        // Taken before the dialog opens, so the later taps land exactly where the cards were shown
        // to react.
        var points = game.Cards.Select(c => HeadlessHost.ControlToScreen(c.GetComponent<UIElement>()!)).ToArray();
        // The points do reach the cards while nothing covers them.
        game.Host.Tap(points[1]);
        Assert.Equal([Store + "com.tavimo.b"], game.Host.Urls.Opened);
        // Drops the URL from the control tap, so the final check sees only what was opened with
        // the dialog up.
        game.Host.Urls.Opened.Clear();

        var dialog = game.Open(what);
        foreach (var point in points)
        {
            // The raycast is checked as well as the URLs, so a tap that falls through to something
            // harmless also fails the test.
            Assert.True(IsUnder(UIRaycaster.Hit(point)!.GameObject, dialog), $"a tap at {point} reaches something outside the {what} dialog");
            game.Host.Tap(point);
        }
        Assert.Empty(game.Host.Urls.Opened);
        Assert.True(dialog.ActiveSelf);
    }

    public static TheoryData<SystemLanguage, int, int> LanguagesAndSizes()
    {
        var data = new TheoryData<SystemLanguage, int, int>();
        SystemLanguage[] languages =
        [
            SystemLanguage.English, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Indonesian,
            SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Spanish,
            SystemLanguage.Thai, SystemLanguage.Turkish, SystemLanguage.Ukrainian, SystemLanguage.Vietnamese,
        ];
        (int, int)[] sizes = [(450, 800), (800, 800), (450, 1000), (1280, 720)];
        // English, at index 0, gets all four sizes and each other language gets one in rotation:
        // index 1 takes (800, 800) and index 4 is back at (450, 800). That makes 4 + 12 = 16
        // cases.
        for (var i = 0; i < languages.Length; i++)
            foreach (var (w, h) in i == 0 ? sizes : [sizes[i % sizes.Length]]) data.Add(languages[i], w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void Every_control_of_the_rating_dialog_takes_its_own_taps_in_every_language_and_window(SystemLanguage language, int width, int height)
    {
        // Static, so it is put back in the finally block; otherwise a failed case would change the
        // language of later tests.
        var before = Application.SystemLanguage;
        Application.SystemLanguage = language;
        try
        {
            using var game = new PanelBesidePopup(width, height);
            var dialog = game.Open(Opened.Rating);
            var rate = game.Launch.Controller.RatePopup!;
            Assert.Equal(Tavimo.Game.Dialogs.RateTexts.For(language).Description, rate.Description!.Value);
            var controls = dialog.GetComponentsInChildren<Component>().Where(c => c is Button or Toggle).ToList();
            Assert.Contains(controls, c => c.GameObject.Name == "EmailButton");
            // A lower bound, so that the loop below cannot pass by finding few controls or none.
            Assert.True(controls.Count >= 8, $"only {controls.Count} controls on the rating dialog");
            foreach (var control in controls)
            {
                var point = HeadlessHost.ControlToScreen(control.GetComponent<UIElement>()!);
                UIRaycaster.Hit(point, out var selectable);
                // Must be the very same control: a neighbour overlapping its centre, perhaps
                // through a longer translation, would be returned instead.
                Assert.True(ReferenceEquals(selectable, control), $"{control.GameObject.Name} does not take a tap at its centre");
            }

            // Ends with a real tap, which must open exactly one mail link and no store page from
            // the panel behind.
            game.Host.TapControl(dialog.Transform.Find("Window")!.Find("EmailButton")!.GameObject.GetComponent<Image>()!);
            Assert.Single(game.Host.Urls.Opened, u => u.StartsWith("mailto:", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Host.Urls.Opened, u => u.StartsWith(Store, StringComparison.Ordinal));
        }
        finally
        {
            Application.SystemLanguage = before;
        }
    }
}
