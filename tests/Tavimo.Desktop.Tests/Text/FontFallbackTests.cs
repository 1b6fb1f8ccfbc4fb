/*
 * Checks font choice at two levels: PrimaryFace is called directly with a list collecting its
 * warnings, then a whole rasterizer draws a caption. The tests run against the machine's own
 * installed fonts, so they compare properties of the chosen face and name no expected fallback.
 */
using SkiaSharp;
using Tavimo.Desktop.Text;

namespace Tavimo.Desktop.Tests.Text;

/// <summary>
/// A family the system's font manager does not know (as "sans-serif" is unknown to Windows' and
/// macOS's) never stops the text: an installed face stands in for it, and the log says so once.
/// </summary>
public sealed class FontFallbackTests
{
    [Fact]
    public void A_family_the_system_lacks_falls_back_to_an_installed_face_with_one_warning()
    {
        const string missing = "Tavimo Test Family That Is Not Installed";
        var warnings = new List<string>();

        var first = TextRasterizer.PrimaryFace(SKFontManager.Default, missing, SKFontStyle.Normal, warnings.Add);
        // Asking again in another style shows that the single warning is counted per family, not
        // per style.
        var again = TextRasterizer.PrimaryFace(SKFontManager.Default, missing, SKFontStyle.Bold, warnings.Add);

        foreach (var face in new[] { first, again })
        {
            Assert.NotEqual(missing, face.FamilyName);
            Assert.NotEqual(0, face.GetGlyph('A'));
            using var data = face.OpenStream(out _);
            Assert.NotNull(data);
        }
        var warning = Assert.Single(warnings);
        Assert.Contains($"'{missing}' is not installed; using '{first.FamilyName}'", warning);
    }

    [Fact]
    public void An_installed_family_is_used_as_asked_without_a_warning()
    {
        var warnings = new List<string>();
        // Requiring a glyph for 'A' skips symbol-only families; a null match compares as false and
        // is skipped too.
        var installed = SKFontManager.Default.GetFontFamilies().First(f => SKFontManager.Default.MatchFamily(f)?.GetGlyph('A') > 0);

        var face = TextRasterizer.PrimaryFace(SKFontManager.Default, installed, SKFontStyle.Normal, warnings.Add);

        Assert.Equal(installed, face.FamilyName);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Captions_of_a_rasterizer_for_a_missing_family_have_every_glyph()
    {
        using var rasterizer = new TextRasterizer("Tavimo Test Family For Captions");

        var text = rasterizer.Render("Fill the lines. Clear the board. 0123456789", 30f, isBold: true);

        Assert.Empty(text.MissingCharacters);
        Assert.Equal(0, text.NotdefGlyphs);
        // Pixels take four bytes with alpha last, so indexes 3, 7, 11 are kept; one above 200
        // proves that ink was drawn, which a blank bitmap would not show.
        Assert.Contains(text.Rgba.Where((_, i) => i % 4 == 3), a => a > 200);
    }
}
