using Tavimo.Desktop.Art;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Game.Art;
using Tavimo.Game.Screens;

namespace Tavimo.Desktop.Tests.Art;

[Collection(InProcess.Name)]
public class PaintedArtTests
{
    private static readonly SkiaArtPainter Painter = new();

    public static TheoryData<string> EntryNames() => new(ArtCatalog.Entries.Select(e => e.Name));

    public static TheoryData<string> IconNames() => new(ArtCatalog.Entries.Select(e => e.Name).Where(n => n.StartsWith("icon_", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(EntryNames))]
    public void Every_catalogue_picture_has_its_own_drawing_at_its_size_and_no_blank_frame(string name)
    {
        var entry = ArtCatalog.Entries.Single(e => e.Name == name);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var picture = Painted.Of(entry);

            Assert.True(SkiaArtPainter.CanPaint(name));
            // A name without a drawing is painted as a checker and logged by name, so a line with
            // this name would mean the fallback was used.
            Assert.DoesNotContain(log.Lines, l => l.Contains(name, StringComparison.Ordinal));
            Assert.Equal(entry.Width * entry.Frames * Painter.Scale, picture.Width);
            Assert.Equal(entry.Height * Painter.Scale, picture.Height);
            for (var f = 0; f < entry.Frames; f++)
                Assert.True(picture.Frame(f).Any(p => p.A >= 128), $"{name} frame {f} has no opaque pixel");
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Icons_are_white_glyphs_with_transparent_corners_so_they_tint(string name)
    {
        var icon = Painted.Of(ArtCatalog.Entries.Single(e => e.Name == name));

        foreach (var (x, y) in new[] { (0, 0), (icon.Width - 1, 0), (0, icon.Height - 1), (icon.Width - 1, icon.Height - 1) })
            Assert.Equal(0, icon.At(x, y).A);
        // Pixels with an alpha of 32 or less are left out, so the faintest edge pixels do not have
        // to be white.
        Assert.All(icon.Frame(0).Where(p => p.A > 32), p => Assert.True(p.R >= 240 && p.G >= 240 && p.B >= 240, $"{name} has a coloured pixel {p}"));
    }

    [Fact]
    public void A_name_without_a_drawing_gets_a_magenta_and_black_checker_and_a_log_line()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var picture = Painted.Of(new ArtEntry("no_such_picture", 16, 16));

            Assert.Contains(log.Lines, l => l.Contains("no_such_picture", StringComparison.Ordinal));
            var pixels = picture.Frame(0).ToList();
            Assert.All(pixels, p => Assert.True(p == new Rgba(255, 0, 255, 255) || p == new Rgba(0, 0, 0, 255), $"unexpected {p}"));
            // The check above would also pass for a picture of one plain colour, so each of the
            // two has to be found as well.
            Assert.Contains(new Rgba(255, 0, 255, 255), pixels);
            Assert.Contains(new Rgba(0, 0, 0, 255), pixels);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// The tiles must be told apart without hue (colour-blind players, and the grey tint of pieces
    /// that fit nowhere, which keeps lightness order). The palette spaces the seven colours about 23
    /// luma steps apart; 15 of 255 (about 6 %) is well above what reads as "the same grey" for two
    /// tiles side by side, and leaves room for the shading drawn over every tile. The tiles are
    /// measured without their glyphs: a large white glyph lifts a dark tile's mean far more than a
    /// light one's, and the glyphs have a greyscale test of their own below.
    /// </summary>
    [Fact]
    public void The_seven_tiles_differ_pairwise_in_lightness()
    {
        const double MinimumLumaStep = 15;
        Tavimo.Platform.Settings.AppSettings.Set(BoardArt.SymbolsKey, "false");
        double[] luma;
        // ToArray paints all tiles before the finally block clears the setting; a lazy query would
        // run later and measure tiles with their glyphs.
        try { luma = ArtCatalog.CellNames.Select(n => Painted.Of(Entry(n)).MeanOpaque().Luma).ToArray(); }
        finally { Tavimo.Platform.Settings.AppSettings.Clear(); }

        for (var a = 0; a < luma.Length; a++)
            for (var b = a + 1; b < luma.Length; b++)
                Assert.True(Math.Abs(luma[a] - luma[b]) >= MinimumLumaStep, $"cell_{a} ({luma[a]:F0}) and cell_{b} ({luma[b]:F0}) are too close in lightness");
    }

    /// <summary>Red sits between orange and pink on the hue circle, the tightest pair; 15 degrees keeps them clearly apart.</summary>
    [Fact]
    public void The_seven_tiles_differ_pairwise_in_hue()
    {
        const double MinimumHueDegrees = 15;
        // The glyphs can stay on here: mixing a neutral white or grey into a mean shrinks the
        // differences between the channels by the same factor, which leaves the hue where it was.
        var hue = ArtCatalog.CellNames.Select(n => Painted.Of(Entry(n)).MeanOpaque().Hue).ToArray();

        for (var a = 0; a < hue.Length; a++)
            for (var b = a + 1; b < hue.Length; b++)
                Assert.True(Rgba.HueDistance(hue[a], hue[b]) >= MinimumHueDegrees, $"cell_{a} ({hue[a]:F0}) and cell_{b} ({hue[b]:F0}) are too close in hue");
    }

    [Fact]
    public void Each_colour_burst_draws_from_frames_of_its_own_tile_colour()
    {
        var sheet = Painted.Of(Entry("burst_sheet"));
        var tileHues = ArtCatalog.CellNames.Select(n => Painted.Of(Entry(n)).MeanOpaque().Hue).ToArray();

        for (var colour = 0; colour < ExplosionController.FrameRanges.Length; colour++)
        {
            var (lower, upper) = ExplosionController.FrameRanges[colour];
            // The bounds are written to a few digits, so 18/21 reads as 0.85714; read them to the nearest frame below.
            var first = (int)Math.Floor(lower * ExplosionController.SheetFrames + 1e-3);
            // With 21 frames, 0.85714 * 21 is 17.99994 and would floor to 17; the added 0.001
            // lifts it over 18. The upper bound names a frame that still belongs to the colour, so
            // the loop includes it.
            var last = (int)Math.Floor(upper * ExplosionController.SheetFrames + 1e-3);
            for (var f = first; f <= last; f++)
            {
                var hue = Rgba.Mean(sheet.Frame(f).Where(p => p.A >= 128)).Hue;
                // The frame must be nearer to its own tile's hue than to any other tile's, so no
                // fixed tolerance is needed and the test follows a change of palette.
                var nearest = Enumerable.Range(0, tileHues.Length).MinBy(i => Rgba.HueDistance(hue, tileHues[i]));
                Assert.True(nearest == colour, $"burst frame {f} for colour {colour} looks like cell_{nearest}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_asked_for_after_the_boot_holds_no_pixels_until_drawn_and_then_paints_the_same(bool paintedAhead)
    {
        Tavimo.Game.Art.Art.Painter = Painter;
        Tavimo.Game.Art.Art.Reset();
        try
        {
            Tavimo.Game.Art.Art.PaintWhenDrawn = true;
            // Ahead: workers paint every picture at once, side by side, while this thread goes on.
            if (paintedAhead)
                foreach (var entry in ArtCatalog.Entries) Tavimo.Game.Art.Art.Get(entry.Name).Texture.PaintAhead();
            foreach (var entry in ArtCatalog.Entries)
            {
                var later = Tavimo.Game.Art.Art.Get(entry.Name).Texture;
                Assert.Null(later.Pixels);
                var now = new Texture(entry.Name, later.Width, later.Height);
                Painter.Paint(entry, now);
                var drawn = false;
                Assert.NotNull(later.Painter);
                later.Painter.Paint(later, (texture, rgba) =>
                {
                    drawn = true;
                    Assert.Same(later, texture);
                    Assert.True(rgba.SequenceEqual(now.Pixels), $"{entry.Name}: painted when drawn, the pixels differ");
                });
                Assert.True(drawn, $"{entry.Name}: nothing was painted");
            }
        }
        finally
        {
            Tavimo.Game.Art.Art.Painter = null;
            Tavimo.Game.Art.Art.Reset();
        }
    }

    [Theory]
    [InlineData("burst_sheet", 21)]
    [InlineData("digit", 10)]
    [InlineData("digit_small", 10)]
    public void Sheets_hold_one_sprite_per_frame(string name, int frames)
    {
        Tavimo.Game.Art.Art.Painter = Painter;
        Tavimo.Game.Art.Art.Reset();
        try
        {
            var sprites = Tavimo.Game.Art.Art.Frames(name);

            Assert.Equal(frames, sprites.Length);
            Assert.All(sprites, s => Assert.Same(sprites[0].Texture, s.Texture));
            // The sprite width times the frame count must fill the texture exactly, so no strip is
            // left over at the end of the sheet.
            Assert.Equal(frames * sprites[0].Rect.Width, sprites[0].Texture.Width);
        }
        finally
        {
            Tavimo.Game.Art.Art.Painter = null;
            Tavimo.Game.Art.Art.Reset();
        }
    }

    /// <summary>
    /// The glyph of each colour is what painting with "accessibility.symbols" on adds to the tile
    /// painted with it off: in lightness alone (greyscale) it must be large, stand out strongly from
    /// the tile under it, and differ in shape from every other colour's glyph. The dimmed tiles of
    /// a piece that fits nowhere keep their glyph.
    /// </summary>
    [Theory]
    [InlineData("cell_")]
    [InlineData("cell_dim_")]
    public void Each_colour_s_glyph_is_large_high_contrast_in_greyscale_and_its_own_shape(string prefix)
    {
        // GlyphLuma is the change in luma, out of 255, from which a pixel counts as part of the
        // glyph. The area is a share of the whole tile, the contrast a mean luma difference over
        // the glyph's pixels, and the shape difference a share of the pixels that either of two
        // glyphs covers.
        const double GlyphLuma = 40, MinimumArea = 0.07, MinimumContrast = 90, MinimumShapeDifference = 0.3;
        var masks = new List<bool[]>();
        for (var colour = 0; colour < ArtCatalog.CellNames.Length; colour++)
        {
            var entry = Entry(prefix + colour);
            // This is painted with the setting untouched, so the test relies on symbols being on
            // by default; otherwise both pictures would be equal and the area zero.
            var with = Painted.Of(entry);
            Tavimo.Platform.Settings.AppSettings.Set(BoardArt.SymbolsKey, "false");
            Painted without;
            try { without = Painted.Of(entry); }
            finally { Tavimo.Platform.Settings.AppSettings.Clear(); }

            var a = with.Frame(0).Select(p => p.Luma).ToArray();
            var b = without.Frame(0).Select(p => p.Luma).ToArray();
            // Both pictures are read in the same pixel order, so index i is the same spot in each.
            // Abs takes in pixels the glyph darkens as well as those it lightens.
            var mask = a.Select((l, i) => Math.Abs(l - b[i]) >= GlyphLuma).ToArray();
            var area = mask.Count(m => m) / (double)mask.Length;
            // The shape the eye reads: the glyph's light ink, not the dark outline every glyph has around it.
            var ink = a.Select((l, i) => l - b[i] >= GlyphLuma).ToArray();
            // DefaultIfEmpty gives 0 for a tile without a glyph. Average would otherwise throw on
            // the empty sequence before the area assertion below could name the tile.
            var contrast = mask.Select((m, i) => m ? Math.Abs(a[i] - b[i]) : 0).Where((_, i) => mask[i]).DefaultIfEmpty(0).Average();
            Assert.True(area >= MinimumArea, $"{entry.Name}: the glyph covers {area:P0} of the tile");
            Assert.True(contrast >= MinimumContrast, $"{entry.Name}: the glyph differs from its tile by {contrast:F0} of 255 in lightness");
            masks.Add(ink);
        }
        for (var a = 0; a < masks.Count; a++)
        {
            for (var b = a + 1; b < masks.Count; b++)
            {
                var union = masks[a].Where((m, i) => m || masks[b][i]).Count();
                // Two glyphs of 100 pixels sharing 80 have a union of 120 and differ in 40, which
                // passes the needed 36; sharing 90 they differ in 20 of 110 and fail.
                var differ = masks[a].Where((m, i) => m != masks[b][i]).Count();
                Assert.True(differ >= MinimumShapeDifference * union, $"{prefix}{a} and {prefix}{b}: glyphs differ in {differ} of {union} pixels");
            }
        }
    }

    /// <summary>A piece that fits nowhere keeps its hue, dimmer and greyer: never another colour of the set.</summary>
    [Fact]
    public void A_dimmed_tile_keeps_its_colour_s_hue_with_less_light_and_saturation()
    {
        // These are whole mean colours, not only hues, since luma and saturation are compared
        // below too.
        var hues = ArtCatalog.CellNames.Select(n => Painted.Of(Entry(n)).MeanOpaque()).ToArray();
        for (var colour = 0; colour < hues.Length; colour++)
        {
            var normal = hues[colour];
            var dim = Painted.Of(Entry(ArtCatalog.DimCellNames[colour])).MeanOpaque();
            var nearest = Enumerable.Range(0, hues.Length).MinBy(i => Rgba.HueDistance(dim.Hue, hues[i].Hue));
            Assert.True(nearest == colour, $"cell_dim_{colour} (hue {dim.Hue:F0}) looks like cell_{nearest}");
            Assert.True(dim.Luma < normal.Luma, $"cell_dim_{colour} is not darker than cell_{colour}");
            // A tile with saturation 0.80 must come out below 0.56 when dimmed.
            Assert.True(dim.Saturation < normal.Saturation * 0.7, $"cell_dim_{colour} keeps saturation {dim.Saturation:F2} of {normal.Saturation:F2}");
        }
    }

    /// <summary>
    /// Single throws when the name is missing or listed twice, so a misspelt name fails the test at
    /// once.
    /// </summary>
    private static ArtEntry Entry(string name) => ArtCatalog.Entries.Single(e => e.Name == name);

    /// <summary>The pixels of one painted picture, read back from its texture.</summary>
    private sealed class Painted(ArtEntry entry, Texture texture)
    {
        public int Width => texture.Width;
        public int Height => texture.Height;

        public static Painted Of(ArtEntry entry)
        {
            // The frames lie side by side, so only the width grows with their number; the
            // painter's scale applies to both directions.
            var texture = new Texture(entry.Name, entry.Width * entry.Frames * Painter.Scale, entry.Height * Painter.Scale);
            Painter.Paint(entry, texture);
            Assert.NotNull(texture.Pixels);
            // Four bytes for each pixel are what At relies on when it computes an index.
            Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels!.Length);
            return new Painted(entry, texture);
        }

        public Rgba At(int x, int y)
        {
            // Rows follow each other from the top with four bytes per pixel: in a texture 8 wide,
            // pixel (3, 2) starts at (2 * 8 + 3) * 4 = 76.
            var i = (y * texture.Width + x) * 4;
            var p = texture.Pixels!;
            return new Rgba(p[i], p[i + 1], p[i + 2], p[i + 3]);
        }

        public IEnumerable<Rgba> Frame(int frame)
        {
            // A sheet 84 wide with 21 frames has frames of 4, so frame 2 covers x 8 to 11. The
            // pixels are produced lazily, row by row, and read again on each enumeration.
            var frameWidth = texture.Width / entry.Frames;
            for (var y = 0; y < texture.Height; y++)
                for (var x = frame * frameWidth; x < (frame + 1) * frameWidth; x++)
                    yield return At(x, y);
        }

        /// <summary>
        /// Only frame 0 counts, and the high alpha limit keeps soft edges and translucent shading
        /// out of the mean.
        /// </summary>
        public Rgba MeanOpaque() => Rgba.Mean(Frame(0).Where(p => p.A >= 250));
    }

    /// <summary>
    /// Being a record struct, it compares by value, which the checker test uses to look for exact
    /// colours.
    /// </summary>
    private readonly record struct Rgba(byte R, byte G, byte B, byte A)
    {
        /// <summary>Rec. 601 luma of the stored (gamma-encoded) values, 0 to 255.</summary>
        public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;

        public double Saturation
        {
            get
            {
                double max = Math.Max(R, Math.Max(G, B)), min = Math.Min(R, Math.Min(G, B));
                // Black has no largest channel to divide by and counts as unsaturated. For (200,
                // 100, 50) the result is 150 / 200 = 0.75.
                return max <= 0 ? 0 : (max - min) / max;
            }
        }

        public double Hue
        {
            get
            {
                double r = R / 255.0, g = G / 255.0, b = B / 255.0;
                double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
                // Greys have no hue; they report 0, the same as pure red.
                if (d <= 0) return 0;
                var h = max == r ? (g - b) / d : max == g ? 2 + (b - r) / d : 4 + (r - g) / d;
                // The red branch goes negative when blue exceeds green: (255, 0, 128) gives about
                // -30, which adding 360 turns into 330. The remainder brings values of 360 or more
                // back into range.
                return (h * 60 + 360) % 360;
            }
        }

        public static double HueDistance(double a, double b)
        {
            // Hue is a circle, so the shorter way round counts: 350 and 10 are 340 apart one way
            // and 20 the other, and 20 is returned.
            var d = Math.Abs(a - b) % 360;
            return Math.Min(d, 360 - d);
        }

        public static Rgba Mean(IEnumerable<Rgba> pixels)
        {
            double r = 0, g = 0, b = 0;
            var n = 0;
            foreach (var p in pixels) { r += p.R; g += p.G; b += p.B; n++; }
            // An empty selection fails here with a clear message instead of dividing zero by zero
            // below.
            Assert.True(n > 0, "no pixels to average");
            // Each channel is a plain mean with the fraction cut off; the alpha of the pixels is
            // not used as a weight, so callers filter by alpha first.
            return new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
        }
    }
}
