/*
 * Starts the built program on a fresh data folder for each case, lets it run a set number of
 * frames and measures colours in the picture it leaves. A test prepares a saved record or passes
 * none; Run stores it, launches the process, checks its exit and log, and returns a Shot that the
 * test must dispose. Boxes around the screen are given in design units, which Shot turns into
 * pixels, and board squares come from BoardPicture, so one set of positions serves the three
 * window shapes.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Engine.Storage;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Flow;

/// <summary>
/// The screens around the board in a real window, judged by the last frame's screenshot: the
/// loading scene, a game in play, the game-over popup with a new best score, the tutorial's first
/// step and the rating dialog in scripts other than Latin. Set TAVIMO_KEEP_SHOTS to a folder to
/// keep the pictures.
/// </summary>
public sealed class FlowWindowTests
{
    private const int Single = 0;
    private const int FourSquare = 11;

    /// <summary>
    /// The one free 2 x 2 space is the top-left corner. A single cell dropped at (0, 0) completes
    /// no line and spoils that space, so the four-square left in the tray cannot be placed and the
    /// game ends.
    /// </summary>
    private static readonly string[] AlmostFull =
    [
        "..1.1.1.", "..1.1.1.", ".1.1.1.1", "1.1.1.1.",
        ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.",
    ];

    /// <summary>
    /// No two empty squares touch along a side, so a 2 x 2 piece never fits.
    /// StatisticsDailyWindowTests uses this board and the next one too.
    /// </summary>
    internal static readonly string[] Checkerboard =
    [
        "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1",
        "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1",
    ];

    internal static readonly string[] SomeGame =
    [
        "........", "..3.....", "..3.....", "........",
        "....55..", "........", "........", "6......2",
    ];

    private sealed record Shot(SKBitmap Bitmap, string Output, int Width, int Height) : IDisposable
    {
        /// <summary>A point of the 720 x 1280 design space (origin at the centre, y up) in screenshot pixels.</summary>
        public Vector2 Design(float x, float y)
        {
            // The smaller ratio keeps the whole design space in view: 800 x 800 gives min(1.11,
            // 0.625) = 0.625, with spare room at the sides.
            var s = Math.Min(Width / 720f, Height / 1280f);
            // Design y grows upwards and pixel y downwards, hence the minus: (-200, -300) in a 450
            // x 800 window is pixel (100, 587.5).
            return new Vector2(Width / 2f + x * s, Height / 2f - y * s);
        }

        /// <summary>The mean colour of a design-space box (centre and size in design units).</summary>
        public Vector3 Mean(float x, float y, float w, float h)
        {
            var s = Math.Min(Width / 720f, Height / 1280f);
            var c = Design(x, y);
            return BoardPicture.MeanColour(Bitmap, SKRect.Create(c.X - w * s / 2, c.Y - h * s / 2, w * s, h * s), keep: 1f);
        }

        /// <summary>How many pixels of a design-space box satisfy <paramref name="test"/>.</summary>
        public int Count(float x, float y, float w, float h, Func<SKColor, bool> test)
        {
            var s = Math.Min(Width / 720f, Height / 1280f);
            var c = Design(x, y);
            var n = 0;
            // Edges are cut to whole pixels, and the bounds test lets a box reach past the
            // picture: pixels outside it are not counted.
            for (var py = (int)(c.Y - h * s / 2); py < (int)(c.Y + h * s / 2); py++)
                for (var px = (int)(c.X - w * s / 2); px < (int)(c.X + w * s / 2); px++)
                    if (px >= 0 && py >= 0 && px < Width && py < Height && test(Bitmap.GetPixel(px, py))) n++;
            return n;
        }

        public void Dispose() => Bitmap.Dispose();
    }

    private static Shot Run(string name, int width, int height, int frames, DataSaveModule? record, string? script = null, params string[] settings)
    {
        using var data = new TempFolder();
        if (record is not null) Store(data.Path, record);
        var shot = data.File("shot.png");
        // Frames times step is the game time at the picture: 200 frames are about 3.3 seconds,
        // however fast the machine is.
        var args = new List<string>
        {
            "--data-dir", data.Path, "--window", $"{width}x{height}", "--fixed-step", "0.016666", "--seed", "3",
            "--set", $"{LocalAdNetwork.FillRateKey}=0",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
        };
        foreach (var s in settings) args.AddRange(["--set", s]);
        if (script is not null)
        {
            File.WriteAllText(data.File("play.txt"), script);
            args.AddRange(["--play", data.File("play.txt")]);
        }
        var result = DesktopProcess.Run([.. args]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.True(File.Exists(shot), $"no screenshot\n{result.Output}\n{result.Error}");
        // Copied before the glyph and size checks, so a picture that fails them is still kept. The
        // size in the name stops the cases of one test overwriting one another.
        if (Environment.GetEnvironmentVariable("TAVIMO_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"{name}_{width}x{height}.png"), overwrite: true);
        }
        Assert.DoesNotContain("missing glyphs", result.Output + result.Error, StringComparison.Ordinal);
        var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        return new Shot(bitmap, result.Output, width, height);
    }

    private static void Store(string folder, DataSaveModule record)
    {
        // The store is opened through static calls, so it is shared by the whole test process. It
        // is closed before the program starts on the same folder, and also when storing throws, so
        // that no later case finds it open.
        PlayerPrefs.Open(folder);
        try { GameHost.StoreRecord(record); }
        finally { PlayerPrefs.Close(); }
    }

    private static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;

    private static bool IsGold(SKColor c) => c.Red > 200 && c.Green > 150 && c.Blue < 110;

    private static bool IsInk(SKColor c) => c.Red < 90 && c.Green < 100 && c.Blue < 140;

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    [InlineData(450, 1000)]
    public void Loading_scene_shows_the_name_and_a_bar_filling_from_the_left(int width, int height)
    {
        using var shot = Run("loading", width, height, 40, null);
        // The name's tiles are bright and colourful; the bar is lit on its left third only.
        Assert.True(shot.Count(0, 170, 520, 110, c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 120) > 2000 * shot.Width / 720);
        // After 40 frames, about 0.67 seconds, the fill must have passed x = -200 and not yet
        // reached 200, so a change to the loading time can fail this test.
        var left = Brightness(shot.Mean(-200, -300, 40, 16));
        var right = Brightness(shot.Mean(200, -300, 40, 16));
        Assert.True(left > right + 60, $"bar left {left} right {right}");
    }

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    [InlineData(450, 1000)]
    public void Game_in_play_shows_the_saved_board_and_the_top_bar(int width, int height)
    {
        using var shot = Run("play", width, height, 200, GameHost.Record(bestScore: 300, score: 42, board: SomeGame, tray: [3, 0, 11]));
        var background = BoardPicture.BackgroundFromLog(shot.Output);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var colour = BoardPicture.FaceColour(shot.Bitmap, BoardPicture.Square(x, y, width, height));
                var filled = SomeGame[y][x] != '.';
                var saturation = Math.Max(colour.X, Math.Max(colour.Y, colour.Z)) - Math.Min(colour.X, Math.Min(colour.Y, colour.Z));
                // The comparison binds before the equality: filled == (saturation > 90). An empty
                // square that shows strong colour fails as surely as a filled one that looks grey.
                Assert.True(filled == saturation > 90, $"square ({x}, {y}) filled={filled} shows {colour}");
            }
        }
        // The pause button stands out from the background at the top-left.
        var ppu = BoardPicture.PixelsPerUnit(width, height);
        var at = new SKRect(width / 2f - 3.75f * ppu - 0.3f * ppu, height / 2f - 7.2f * ppu - 0.3f * ppu, width / 2f - 3.75f * ppu + 0.3f * ppu, height / 2f - 7.2f * ppu + 0.3f * ppu);
        var contrast = Vector3.Abs(BoardPicture.MeanColour(shot.Bitmap, at, keep: 1f) - background);
        Assert.True(contrast.X + contrast.Y + contrast.Z > 30, $"no pause button at {at}");
    }

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    [InlineData(450, 1000)]
    public void Game_over_with_a_new_best_shows_the_popup_with_the_banner_and_the_final_score(int width, int height)
    {
        // Score and best start equal, so the one point of the dropped cell is enough for a new
        // best.
        var record = GameHost.Record(bestScore: 10, score: 10, board: AlmostFull, tray: [Single, FourSquare, -1]);
        // The drag takes tray slot 0 to column 0, row 0 after 2.4 seconds; 480 frames make 8
        // seconds, which leaves about 5.6 for the popup to appear.
        using var shot = Run("gameover", width, height, 480, record, "wait 2.4\ndrag 0 0 0\n");
        // The light panel, the gold "NEW BEST!" banner and the dark score digits.
        Assert.True(Brightness(shot.Mean(-230, -20, 60, 60)) > 200, "no popup panel");
        // The count asked for grows with the window's width: 250 gold pixels at 450, 444 at 800.
        Assert.True(shot.Count(0, 240, 440, 80, IsGold) > 400 * width / 720, "no new-best banner");
        Assert.True(shot.Count(0, 110, 300, 110, IsInk) > 300 * width / 720, "no final score");
    }

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    [InlineData(450, 1000)]
    public void Tutorial_step_one_dims_the_screen_around_the_lit_board_and_shows_the_hand(int width, int height)
    {
        // Like the loading test this starts with no save, but 200 frames carry it past the loading
        // scene into the tutorial.
        using var shot = Run("tutorial", width, height, 200, null);
        var background = Brightness(BoardPicture.BackgroundFromLog(shot.Output));
        var outside = Brightness(shot.Mean(0, -560, 300, 60));
        Assert.True(outside < background - 10, $"not dimmed: {outside} against {background}");
        // Step one fills row 4 but for the three target squares; the hand is white.
        var ppu = BoardPicture.PixelsPerUnit(width, height);
        var filled = BoardPicture.MeanColour(shot.Bitmap, BoardPicture.Square(0, 4, width, height));
        Assert.True(filled.X > 150, $"row four's first square is not lit: {filled}");
        var board = BoardPicture.Square(0, 0, width, height);
        var whites = 0;
        for (var y = (int)board.Top; y < (int)(board.Top + 8 * ppu) && y < height; y++)
            for (var x = (int)board.Left; x < (int)(board.Left + 8 * ppu) && x < width; x++)
                if (shot.Bitmap.GetPixel(x, y) is { Red: > 235, Green: > 235, Blue: > 235 }) whites++;
        // One square covers ppu x ppu pixels, so the white found must exceed 30 percent of a
        // single square.
        Assert.True(whites > ppu * ppu * 0.3f, $"no hand on the board ({whites} white pixels)");
    }

    [WindowTheory]
    [InlineData("Japanese", 450, 800)]
    [InlineData("Thai", 450, 800)]
    [InlineData("Russian", 450, 800)]
    [InlineData("Japanese", 800, 800)]
    [InlineData("Thai", 450, 1000)]
    public void Rating_dialog_in_its_language_shows_the_question_the_stars_and_the_hint(string language, int width, int height)
    {
        // Neither piece in the tray fits the checkerboard, so the game cannot go on and no script
        // is needed.
        var record = GameHost.Record(bestScore: 300, score: 40, board: Checkerboard, tray: [FourSquare, FourSquare, -1]);
        record.openGameCount = 3;
        record.replayCount = 5;
        using var shot = Run("rating_" + language, width, height, 420, record, null, "language=" + language);
        // Shows that the setting took effect; the colour checks below would accept a dialog in
        // another language.
        Assert.Contains($"system language: {language}", shot.Output, StringComparison.Ordinal);
        Assert.True(Brightness(shot.Mean(-250, -100, 40, 40)) > 200, "no dialog panel");
        Assert.True(shot.Count(0, 250, 520, 110, IsInk) > 500 * width / 720, "no question text");
        Assert.True(shot.Count(0, 10, 520, 60, c => c.Blue > c.Red + 40 && c.Blue < 200) > 200 * width / 720, "no hint text");
        // Here the count has an upper limit: a few gold-like pixels are tolerated, fewer than 125
        // at a width of 450.
        var starsLit = shot.Count(0, 110, 500, 92, IsGold);
        Assert.True(starsLit < 200 * width / 720, "stars are lit before any tap");
    }
}
