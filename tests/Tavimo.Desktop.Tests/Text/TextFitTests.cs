using Tavimo.Desktop.Text;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;
using Tavimo.Game.Ads;
using Tavimo.Game.Promo;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Game.Texts;
using Tavimo.Platform;
using Tavimo.Platform.Leaderboard;

namespace Tavimo.Desktop.Tests.Text;

/// <summary>
/// Every text of the play scene, in every language, measured with the text layer the window uses
/// at the smallest window of each shape: it fits its box, with letters of at least 12 pixels, and
/// every character has a glyph.
/// </summary>
[Collection(InProcess.Name)]
public sealed class TextFitTests : IDisposable
{
    /// <summary>The least size a player must be able to read, in window pixels.</summary>
    public const float LeastPixels = 12f;

    private readonly TextRasterizer rasterizer = new();

    public void Dispose() => rasterizer.Dispose();

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in UiLanguage.All) data.Add(l.Code);
        return data;
    }

    /// <summary>The smallest portrait window, and the smallest one wide enough for the landscape layout.</summary>
    private static readonly (int Width, int Height)[] Smallest =
        [(WindowPlacement.MinWidth, WindowPlacement.MinHeight), (WindowPlacement.MinHeight * 4 / 3 + 40, WindowPlacement.MinHeight)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_fits_its_box_at_the_smallest_window_in_letters_of_at_least_12_pixels(string code)
    {
        var before = Application.SystemLanguage;
        var language = UiLanguage.ByCode(code);
        var problems = new List<string>();
        var measured = 0;
        using var game = new GameHost(GameHost.Record());
        // The service units' screens: the offline notice, the more-games panel and the house advertisements.
        var units = new GameObject("Units");
        units.AddComponent<NetworkManager>();
        units.AddComponent<RelatedAppsManager>();
        HouseAdView.Ensure(units.Transform);
        try
        {
            UiText.Use(language);
            rasterizer.Locale = language.FontLocale;
            foreach (var (width, height) in Smallest)
            {
                Screen.Width = width;
                Screen.Height = height;
                game.Step(2);
                foreach (var (text, values) in Texts(game, units))
                {
                    foreach (var value in values)
                    {
                        measured++;
                        if (Problem(text, value) is not { } problem) continue;
                        problems.Add($"{width}x{height} {Path(text)} \"{value}\": {problem}");
                    }
                }
            }
        }
        finally
        {
            UiText.Use(before);
        }
        Assert.True(measured > 60, $"only {measured} texts measured");
        Assert.True(problems.Count == 0, $"{code}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_game_over_popup_s_captions_in_capitals_stand_as_tall_as_in_English(string code)
    {
        var before = Application.SystemLanguage;
        using var game = new GameHost(GameHost.Record());
        try
        {
            Screen.Width = WindowPlacement.MinWidth;
            Screen.Height = WindowPlacement.MinHeight;
            game.Step(2);
            var window = game.Scene.root.GetComponentInChildren<LosePopupControl>(includeInactive: true)!.tBestCaption!.Transform.Parent!;
            var small = new List<string>();
            foreach (var name in new[] { "ScoreCaption", "BestCaption", "NewBest/Text", "PlayButton/Caption", "DailyButton/Caption" })
            {
                var at = window;
                foreach (var part in name.Split('/')) at = at.Find(part)!;
                var caption = at.GameObject.GetComponent<Tavimo.Engine.UI.Text>()!;
                UiText.Use(UiLanguage.English);
                rasterizer.Locale = UiLanguage.English.FontLocale;
                var english = InkHeight(caption, caption.Value);
                var language = UiLanguage.ByCode(code);
                UiText.Use(language);
                rasterizer.Locale = language.FontLocale;
                var ink = InkHeight(caption, caption.Value);
                if (ink < english * 0.9f) small.Add($"{name} \"{caption.Value}\": letters {ink} px tall, English's {english} px");
            }
            Assert.True(small.Count == 0, $"{code}:\n" + string.Join("\n", small));
        }
        finally
        {
            UiText.Use(before);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void In_a_landscape_window_the_controls_list_gives_each_description_one_line_above_the_banner_strip(string code)
    {
        var before = Application.SystemLanguage;
        using var game = new GameHost(GameHost.Record());
        try
        {
            var language = UiLanguage.ByCode(code);
            UiText.Use(language);
            rasterizer.Locale = language.FontLocale;
            (Screen.Width, Screen.Height) = Smallest[1];
            game.Step(2);
            var help = HelpView.Find()!;
            help.Toggle();
            game.Step(30);
            Assert.True(help.IsOpen);
            var window = help.root.Transform.Find("Window")!;
            for (var i = 0; i < HelpView.Lines.Length; i++)
            {
                var does = window.Find("Does" + i)!.GameObject.GetComponent<Tavimo.Engine.UI.Text>()!;
                var (r, _, _, _) = Draw(does, does.Value);
                Assert.True(r.LineCount == 1, $"{code} \"{does.Value}\" takes {r.LineCount} lines");
            }
            // The banner strip is the window's bottom 100 design units.
            var (center, size, _) = window.GameObject.GetComponent<UIElement>()!.GetCanvasRect();
            var canvas = window.GameObject.GetComponent<UIElement>()!.Canvas!;
            Assert.True(center.Y - size.Y / 2 > -canvas.Size.Y / 2 + 100, $"the card reaches down to {center.Y - size.Y / 2} of {-canvas.Size.Y / 2}");
        }
        finally
        {
            UiText.Use(before);
        }
    }

    /// <summary>Every text control on an enabled canvas with what it shows, and what the screens put into the ones filled while playing.</summary>
    private static IEnumerable<(Tavimo.Engine.UI.Text Text, string[] Values)> Texts(GameHost game, GameObject units)
    {
        var filled = new Dictionary<Tavimo.Engine.UI.Text, string[]>();
        var popup = game.Scene.root.GetComponentInChildren<LosePopupControl>(includeInactive: true);
        if (popup?.shareNotice is { } share)
            filled[share] = [UiText.Format(new TextKey("share.saved_to"), "/home/player/.local/share/Tavimo/Shared/tavimo-20270103-120000-000.png")];
        // The daily challenge's popup names the classic game on the Daily button and today's best under the score.
        if (popup?.tDailyCaption is { } daily) filled[daily] = [UiText.Get(StatsTexts.DailyButton), UiText.Get(StatsTexts.ClassicButton)];
        if (popup?.tBestCaption is { } best) filled[best] = [UiText.Get(StatsTexts.Best), UiText.Get(StatsTexts.BestToday)];
        if (game.Scene.root.GetComponentInChildren<SaveFailureNotice>(includeInactive: true)?.where is { } where)
            filled[where] =
            [
                SaveFailureNotice.WhereText("/home/player/.local/share/Tavimo/prefs.json"),
                SaveFailureNotice.HeldText(Engine.Storage.SaveHold.Unreadable, "/home/player/.local/share/Tavimo/prefs.json")!,
                SaveFailureNotice.HeldText(Engine.Storage.SaveHold.NoCopy, "/home/player/.local/share/Tavimo/prefs.json")!,
            ];
        if (LeaderboardView.instance is { } board)
        {
            var row = LeaderboardView.Columns(10, new ScoreEntry(1234567, new DateTime(2027, 12, 28), 188));
            foreach (var columns in board.rows)
                for (var c = 0; c < columns.Length && c < row.Length; c++) filled[columns[c]] = [row[c], c == 2 ? UiText.Get(new TextKey("leaderboard.lines.one")) : row[c]];
            if (board.emptyNote is { } empty) filled[empty] = [UiText.Get(new TextKey("leaderboard.empty"))];
        }
        var seen = new HashSet<Tavimo.Engine.UI.Text>();
        var canvases = Canvas.AllEnabled.Concat(game.Scene.root.GetComponentsInChildren<Canvas>(includeInactive: true))
            .Concat(units.GetComponentsInChildren<Canvas>(includeInactive: true)).Distinct();
        foreach (var canvas in canvases)
        {
            foreach (var text in canvas.GameObject.GetComponentsInChildren<Tavimo.Engine.UI.Text>(includeInactive: true))
            {
                if (!seen.Add(text)) continue;
                string[] values = filled.TryGetValue(text, out var f) ? f : text.GameObject.Name switch
                {
                    "TutorialCaption" => [UiText.Get(new TextKey("tutorial.step1")), UiText.Get(new TextKey("tutorial.step2")), UiText.Get(new TextKey("tutorial.step3"))],
                    "Format" => [UiText.Get(new TextKey("ads.sponsored")), UiText.Get(new TextKey("ads.tag"))],
                    "Countdown" => ["5"],
                    _ => [text.Value],
                };
                values = [.. values.Where(v => v.Length > 0)];
                if (values.Length > 0) yield return (text, values);
            }
        }
    }

    private static string Path(Tavimo.Engine.UI.Text text)
    {
        var names = new List<string>();
        for (var t = text.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>How many window pixels the letters of <paramref name="value"/> span from top to bottom, drawn in the box of <paramref name="text"/> as the window draws it.</summary>
    private int InkHeight(Tavimo.Engine.UI.Text text, string value)
    {
        var (r, k, _, _) = Draw(text, value);
        int top = -1, bottom = -1;
        for (var y = 0; y < r.Height; y++)
        {
            for (var x = 0; x < r.Width; x++)
            {
                if (r.Rgba[(y * r.Width + x) * 4 + 3] < 128) continue;
                if (top < 0) top = y;
                bottom = y;
                break;
            }
        }
        return top < 0 ? 0 : (int)MathF.Round((bottom - top + 1) * k);
    }

    /// <summary><paramref name="value"/> drawn in the box of <paramref name="text"/> as the window draws it, the window pixels per bitmap pixel, the box in window pixels and the size asked.</summary>
    private (RenderedText Text, float K, System.Numerics.Vector2 Box, float Font) Draw(Tavimo.Engine.UI.Text text, string value)
    {
        var canvas = text.Canvas!;
        var s = canvas.ScaleFactor;
        var (_, size, scale) = text.GetCanvasRect();
        if (scale <= 0.01f)
        {
            size /= Math.Max(scale, 1e-6f);
            scale = 1f;
        }
        var box = new System.Numerics.Vector2(MathF.Abs(size.X) * s, MathF.Abs(size.Y) * s);
        var font = text.FontSize * s * scale;
        var whole = Math.Max(1, (int)MathF.Round(font));
        var k = font / whole;
        var wrap = box.X > 1f ? (int)MathF.Round(box.X / k) : 0;
        var fit = text.BestFit && box.Y > 1f ? (int)MathF.Round(box.Y / k) : 0;
        return (rasterizer.Render(value, whole, text.Bold, wrap, fit, text.BestFit, TextAlign.Center), k, box, font);
    }

    /// <summary>What is wrong with <paramref name="value"/> in the box of <paramref name="text"/>, drawn as the window draws it; null when nothing.</summary>
    private string? Problem(Tavimo.Engine.UI.Text text, string value)
    {
        var canvas = text.Canvas!;
        var s = canvas.ScaleFactor;
        var (_, size, scale) = text.GetCanvasRect();
        // A closed menu or a popup before its opening tween stands at scale 0; it is read at rest (see Draw).
        if (scale <= 0.01f)
        {
            size /= Math.Max(scale, 1e-6f);
            if (size.X > 1e5f || size.Y > 1e5f) return null;
        }
        // A caption beside its button's icon must not reach under it: its box lies beside the icon.
        if (text.Transform.Parent is { } parent && parent.GameObject.GetComponent<Button>() is not null && parent.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon)
        {
            var (iconCenter, iconSize, _) = icon.GetCanvasRect();
            var (center, _, _) = text.GetCanvasRect();
            var overlap = Math.Min(center.X + size.X / 2, iconCenter.X + iconSize.X / 2) - Math.Max(center.X - size.X / 2, iconCenter.X - iconSize.X / 2);
            if (overlap > 0.5f) return $"its box runs {overlap * s:F0} px under the button's icon";
        }
        var (r, k, box, font) = Draw(text, value);
        var wrap = box.X > 1f ? (int)MathF.Round(box.X / k) : 0;
        if (r.MissingCharacters.Count > 0 || r.NotdefGlyphs > 0) return $"no glyph for {string.Join(" ", r.MissingCharacters)} ({r.NotdefGlyphs} boxes)";
        var pixels = r.FontSize * k;
        if (pixels < LeastPixels - 0.05f) return $"letters of {pixels:F1} px (asked {font:F1} px in a box of {box.X:F0}x{box.Y:F0})";
        if (wrap > 0 && r.Width > wrap + 3) return $"{r.Width * k:F0} px wide in a box of {box.X:F0}";
        // A word wider than the box is broken between its letters: it fits, and it no longer reads.
        if (wrap > 0)
        {
            foreach (var word in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Thai and CJK break between syllables and characters, a path anywhere: only words of spaced scripts count.
                if (word.Length < 2 || !word.Any(char.IsLetter) || word.Any(c => c is '/' or '\\' || c >= 0x0E00 && c <= 0x0E7F || c >= 0x2E80)) continue;
                var alone = rasterizer.Render(word, r.FontSize, text.Bold);
                if (alone.Width > wrap + 3) return $"the word \"{word}\" ({alone.Width * k:F0} px) is broken in a box of {box.X:F0}";
            }
        }
        if (box.Y > 1f && r.Height * k > box.Y + 4 * k) return $"{r.Height * k:F0} px high ({r.LineCount} lines) in a box of {box.Y:F0}";
        return null;
    }
}
