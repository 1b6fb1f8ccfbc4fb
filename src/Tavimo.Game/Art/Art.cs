using System.Numerics;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;

namespace Tavimo.Game.Art;

/// <summary>
/// One picture the game draws, in design pixels (the 720 x 1280 design space; 80 design pixels
/// are one world unit, the size of a board square). A sheet holds <see cref="Frames"/> frames side by side.
/// </summary>
public sealed record ArtEntry(string Name, int Width, int Height, int Frames = 1, Vector4 Border = default, float PixelsPerUnit = Art.DesignPixelsPerUnit, bool Repeat = false);

/// <summary>Paints the pixels of the game's pictures; the desktop supplies one, the headless host none.</summary>
public interface IArtPainter
{
    /// <summary>How many texture pixels a design pixel gets (2 keeps the art crisp in large windows).</summary>
    int Scale { get; }

    void Paint(ArtEntry entry, Texture texture);

    /// <summary>Sets the texture up to be painted when it is first drawn (<see cref="Texture.Painter"/>); a painter that cannot wait paints now.</summary>
    void PaintWhenDrawn(ArtEntry entry, Texture texture) => Paint(entry, texture);
}

/// <summary>
/// The game's pictures by name, made on first use from <see cref="ArtCatalog"/>. Without a painter
/// the textures have a size and no pixels, which is all the game logic and the tests need.
/// </summary>
public static class Art
{
    public const float DesignPixelsPerUnit = 80f;

    private static readonly Dictionary<string, Sprite[]> Cache = new(StringComparer.Ordinal);
    private static Dictionary<string, ArtEntry>? entries;

    public static IArtPainter? Painter { get; set; }

    /// <summary>
    /// Whether pictures asked for from now on are painted when first drawn rather than at once.
    /// Off while a host prepares its first frame beside the window opening (the pictures wait for
    /// the window's context there); on, a picture of a screen that has not been shown yet holds no
    /// pixels, and one shown is kept only where it is drawn from.
    /// </summary>
    public static bool PaintWhenDrawn { get; set; }

    public static Sprite Get(string name) => Frames(name)[0];

    private static Dictionary<string, ArtEntry> ByName(IReadOnlyList<ArtEntry> catalog)
    {
        var byName = new Dictionary<string, ArtEntry>(catalog.Count, StringComparer.Ordinal);
        foreach (var entry in catalog) byName.Add(entry.Name, entry);
        return byName;
    }

    /// <summary>The frames of a sheet, left to right.</summary>
    public static Sprite[] Frames(string name)
    {
        if (Cache.TryGetValue(name, out var cached)) return cached;
        entries ??= ByName(ArtCatalog.Entries);
        if (!entries.TryGetValue(name, out var entry))
        {
            Log.Warning($"art: no picture named {name}; drawing a placeholder");
            entry = new ArtEntry(name, 16, 16);
        }
        var scale = Math.Max(1, Painter?.Scale ?? 1);
        var texture = new Texture(name, entry.Width * entry.Frames * scale, entry.Height * scale) { Repeat = entry.Repeat };
        if (PaintWhenDrawn) Painter?.PaintWhenDrawn(entry, texture);
        else Painter?.Paint(entry, texture);
        var sprites = new Sprite[entry.Frames];
        for (var i = 0; i < entry.Frames; i++)
        {
            sprites[i] = new Sprite(texture, new Rect(i * entry.Width * scale, 0, entry.Width * scale, entry.Height * scale), new Vector2(0.5f, 0.5f), entry.PixelsPerUnit * scale)
            {
                Border = entry.Border * scale,
                Name = entry.Frames == 1 ? name : $"{name}_{i}",
            };
        }
        Cache[name] = sprites;
        return sprites;
    }

    /// <summary>
    /// Paints again the pictures of <paramref name="names"/> that have been made (a setting they
    /// are painted from changed: the colour symbols); the renderer uploads them anew. Pictures not
    /// made yet will be painted with the setting as it is when they are.
    /// </summary>
    public static void Repaint(IEnumerable<string> names)
    {
        if (Painter is not { } painter) return;
        entries ??= ByName(ArtCatalog.Entries);
        foreach (var name in names)
            if (Cache.TryGetValue(name, out var sprites) && entries.TryGetValue(name, out var entry)) painter.Paint(entry, sprites[0].Texture);
    }

    /// <summary>Forgets every made picture (a new painter, or a test); pictures are painted at once again.</summary>
    public static void Reset()
    {
        Cache.Clear();
        entries = null;
        PaintWhenDrawn = false;
    }
}
