using System.Numerics;
using System.Text.Json;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Promo;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Services;

/// <summary>
/// The game-over popup's dialogs in the window, with the related-apps panel open beside the popup:
/// the rating dialog and the quit dialog dim the panel and cover it, their buttons take the taps
/// ("Send us feedback" writes the mail) and a tap where a card lies behind a dialog opens no store
/// page. The store and mail opener is a stand-in xdg-open that writes down what it was given.
/// </summary>
public sealed class DialogsOverPanelWindowTests
{
    private const string Package = "com.tavimo.behind";

    // Canvas points (origin at the centre, y up) of what the script presses: the popup's rate
    // button in its cross-promotion layout (window raised to 200 and scaled 0.86), the rating
    // dialog's feedback and close buttons.
    private static readonly Vector2 RateButton = new(-204 * 0.86f, 200 - 305 * 0.86f);
    private static readonly Vector2 EmailButton = new(0, 40 - 245);
    private static readonly Vector2 RateClose = new(262, 40 + 282);
    private static readonly Vector2 QuitNo = new(-125, 20 - 95);
    private static readonly Vector2 ShareButton = new(-68 * 0.86f, 200 - 305 * 0.86f);
    private static readonly Vector2 ShareNotice = new(0, -520);
    // The first card's green pill (below either dialog's window) and the middle card, where the slide leaves them.
    private static readonly Vector2 CardPill = RelatedAppsWindowTests.CardCenter(0) + new Vector2(0, -62);
    private static readonly Vector2 MiddleCard = RelatedAppsWindowTests.CardCenter(1);

    [WindowTheory]
    [InlineData("English", 450, 800)]
    [InlineData("Japanese", 800, 800)]
    [InlineData("Thai", 450, 1000)]
    [InlineData("Russian", 1000, 720)]
    public void The_dialogs_cover_the_panel_and_keep_their_taps(string language, int width, int height)
    {
        using var data = new TempFolder();
        var store = "https://store.example/details?id=";
        var catalogue = JsonSerializer.Serialize(new
        {
            Apps = Enumerable.Range(0, 3).Select(i => new { Show = true, AppName = "Behind", StoreUrl = store + Package + i, VideoUrl = "", IconUrl = "" }).ToArray(),
        });
        ServiceWindow.WritePanelAtGameOver(data, catalogue);
        var (bin, opened) = ServiceWindow.WriteOpener(data);

        string T(Vector2 p) => ServiceWindow.DesignText(p);
        var shots = new[] { "panel.png", "rate.png", "quit.png", "share.png" }.Select(data.File).ToArray();
        var script = $"""
            wait 7
            screenshot {shots[0]}
            press {T(RateButton)}
            release {T(RateButton)}
            wait 1
            screenshot {shots[1]}
            press {T(MiddleCard)}
            release {T(MiddleCard)}
            press {T(EmailButton)}
            release {T(EmailButton)}
            wait 0.5
            press {T(RateClose)}
            release {T(RateClose)}
            wait 2
            key escape
            wait 1
            screenshot {shots[2]}
            press {T(MiddleCard)}
            release {T(MiddleCard)}
            wait 0.5
            press {T(QuitNo)}
            release {T(QuitNo)}
            wait 0.5
            press {T(ShareButton)}
            release {T(ShareButton)}
            wait 1
            screenshot {shots[3]}
            quit
            """;
        var result = ServiceWindow.Run(data, $"{width}x{height}", script, bin,
            "--set", $"{LocalAdNetwork.FillRateKey}=0",
            "--set", $"{PromoSettings.StoreDetailsKey}={store}",
            "--set", $"language={language}");
        var log = result.Output;

        using (var panel = new Shot(shots[0]))
            Assert.True(Shot.IsGreen(panel.Mean(CardPill, new Vector2(100, 16))), $"no panel beside the popup\n{log}");
        foreach (var path in shots[1..3])
        {
            using var shot = new Shot(path);
            var pill = shot.Mean(CardPill, new Vector2(100, 16));
            Assert.True(!Shot.IsGreen(pill) && Shot.Brightness(pill) < 90f, $"the panel is not dimmed in {Path.GetFileName(path)}: {pill}\n{log}");
        }

        // The share notice: a dark strip with light writing where the panel's lower edge lies.
        using (var share = new Shot(shots[3]))
        {
            var (mean, spread) = share.Stats(ShareNotice, new Vector2(600, 30));
            Assert.True(Shot.Brightness(mean) < 90f && spread > 20f, $"no share notice above the panel: {mean} spread {spread}\n{log}");
        }

        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(opened) && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(300);
        var lines = File.Exists(opened) ? File.ReadAllLines(opened) : [];
        Assert.True(lines.Length == 1 && lines[0].StartsWith("mailto:", StringComparison.Ordinal), $"opened: {string.Join(" | ", lines)}\n{log}");
    }
}
