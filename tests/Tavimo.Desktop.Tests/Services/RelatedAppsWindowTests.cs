using Tavimo.Game.Tests.Promo;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Promo;
using Tavimo.Platform.Ads;
using Tavimo.Platform.Android;

namespace Tavimo.Desktop.Tests.Services;

/// <summary>
/// The cross-promotion panel in the window, with a catalogue from the remote values file that
/// points only at a server on 127.0.0.1: at game over the panel slides in with a card per entry,
/// the card whose trailer is already cached plays it, and a tap on it opens the store page through
/// the desktop's URL opener (here a stand-in xdg-open on PATH that writes down what it was given).
/// </summary>
public sealed class RelatedAppsWindowTests
{
    private const string Cached = "com.tavimo.cached";
    private const string Fetched = "com.tavimo.fetched";
    private const string Missing = "com.tavimo.missing";

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    public void The_game_over_panel_shows_the_cards_plays_the_cached_trailer_and_a_tap_opens_the_store(int width, int height)
    {
        using var data = new TempFolder();
        using var server = new LocalServer();
        var ffmpeg = MakeTrailer(data.File("trailer.mp4"));
        var trailer = ffmpeg ? File.ReadAllBytes(data.File("trailer.mp4")) : "not a video"u8.ToArray();
        server.Serve("/fetched.mp4", 200, trailer);

        var store = server.Base + "/store/details?id=";
        var cachedLink = server.Base + "/cached.mp4";
        File.WriteAllBytes(Path.Combine(data.Path, RelatedAppsManager.MD5Hash(cachedLink) + ".mp4"), trailer);
        var catalogue = JsonSerializer.Serialize(new
        {
            Apps = new[]
            {
                new { Show = true, AppName = "Cached", StoreUrl = store + Cached, VideoUrl = cachedLink, IconUrl = "" },
                new { Show = true, AppName = "Fetched", StoreUrl = store + Fetched, VideoUrl = server.Base + "/fetched.mp4", IconUrl = "" },
                new { Show = true, AppName = "Missing", StoreUrl = store + Missing, VideoUrl = server.Base + "/missing.mp4", IconUrl = "" },
            },
        });
        ServiceWindow.WritePanelAtGameOver(data, catalogue);
        // The store opener: an xdg-open that only writes its argument down.
        var (bin, opened) = ServiceWindow.WriteOpener(data);

        var card = CardCenter(0);
        var tap = ServiceWindow.DesignText(card);
        var shots = new[] { "panel1.png", "panel2.png", "panel3.png" }.Select(data.File).ToArray();
        var script = $"""
            wait 7
            screenshot {shots[0]}
            wait 2
            screenshot {shots[1]}
            wait 2
            screenshot {shots[2]}
            press {tap}
            release {tap}
            wait 1
            quit
            """;
        var result = ServiceWindow.Run(data, $"{width}x{height}", script, bin,
            "--set", $"{LocalAdNetwork.FillRateKey}=0",
            "--set", $"{PromoSettings.StoreDetailsKey}={store}",
            "--set", $"{SettingsAndroidBridge.InstalledPackagesKey}={Cached},{Fetched}");
        var log = result.Output;

        var pictures = new List<string>();
        var videoShown = false;
        foreach (var path in shots)
        {
            using var shot = new Shot(path);
            var title = shot.Mean(PanelPoint(new Vector2(250, 130)), new Vector2(60, 30));
            Assert.True(Shot.Brightness(title) > 200f, $"no related-apps panel in {Path.GetFileName(path)}: {title}\n{log}");
            for (var i = 0; i < 3; i++)
            {
                var pill = shot.Mean(CardCenter(i) + new Vector2(0, -62), new Vector2(100, 16));
                Assert.True(Shot.IsGreen(pill), $"card {i} is not drawn in {Path.GetFileName(path)}: {pill}");
            }
            var cached = shot.Stats(VideoCenter(0), new Vector2(120, 60));
            var missing = shot.Stats(VideoCenter(2), new Vector2(120, 60));
            pictures.Add($"{Path.GetFileName(path)}: cached card {cached}, missing card {missing}");
            // The test picture's colour bars against a dark screen with only the spinner on it.
            if (cached.Spread > 60f && Shot.Brightness(cached.Mean) > Shot.Brightness(missing.Mean) + 40f) videoShown = true;
            Assert.True(Shot.Brightness(missing.Mean) < 110f, $"the card whose trailer failed shows something other than its dark screen: {missing}");
        }
        if (ffmpeg) Assert.True(videoShown, $"the cached trailer never showed on its card:\n{string.Join('\n', pictures)}\n{log}");
        else Assert.Contains("Không thể play video", log, StringComparison.Ordinal);

        // The game quit with the panel open and its trailer playing: no decoder of it is left.
        var gone = DateTime.UtcNow.AddSeconds(2);
        while (DecodersOf(data.Path) > 0 && DateTime.UtcNow < gone) Thread.Sleep(50);
        Assert.Equal(0, DecodersOf(data.Path));

        // The cached trailer was handed over without a request; the others were fetched once each.
        Assert.Equal(["/fetched.mp4", "/missing.mp4"], server.Requests.Select(r => r.PathAndQuery).Order(StringComparer.Ordinal));
        Assert.Equal(trailer, File.ReadAllBytes(Path.Combine(data.Path, RelatedAppsManager.MD5Hash(server.Base + "/fetched.mp4") + ".mp4")));
        Assert.False(File.Exists(Path.Combine(data.Path, RelatedAppsManager.MD5Hash(server.Base + "/missing.mp4") + ".mp4")), "a failed download left a cache file");

        // The opener runs on its own; give it a moment to write.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(opened) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(File.Exists(opened), $"tapping the card opened nothing\n{log}");
        Assert.Equal([store + Cached], File.ReadAllLines(opened));
    }

    // Where the slide leaves the panel: the last frame that starts before the half second ends.
    private static Vector2 ContentAtRest()
    {
        var step = float.Parse(ServiceWindow.FixedStep, CultureInfo.InvariantCulture);
        var elapsed = 0f;
        var last = 0f;
        while (elapsed < RelatedAppsManager.SlideSeconds)
        {
            last = elapsed / RelatedAppsManager.SlideSeconds;
            elapsed += step;
        }
        var from = RelatedAppsManager.HiddenPosition;
        var to = RelatedAppsManager.ShownPosition;
        return new Vector2(from.X + (to.X - from.X) * last, from.Y + (to.Y - from.Y) * last);
    }

    internal static Vector2 PanelPoint(Vector2 local) => ContentAtRest() + RelatedAppsManager.PanelOffset + local;

    internal static Vector2 CardCenter(int i) =>
        PanelPoint(RelatedAppsManager.CardRowOffset + new Vector2((i - 1) * RelatedAppsManager.CardSpacing, 0));

    private static Vector2 VideoCenter(int i) => CardCenter(i) + new Vector2(0, 41);

    /// <summary>Live (not zombie) ffmpeg processes decoding a file in the given folder, whoever their parent is now.</summary>
    private static int DecodersOf(string folder)
    {
        var n = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var close = stat.LastIndexOf(')');
                if (!stat.Contains("(ffmpeg)", StringComparison.Ordinal) || close < 0 || stat[(close + 2)..].StartsWith('Z')) continue;
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(folder, StringComparison.Ordinal)) n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }

    /// <summary>A two-second test picture from ffmpeg; false when there is no ffmpeg to make (or play) one.</summary>
    private static bool MakeTrailer(string path)
    {
        try
        {
            var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=256x144:rate=24", "-t", "2", "-pix_fmt", "yuv420p", path })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(path);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
