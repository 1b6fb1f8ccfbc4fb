using System.Text.Json;
using System.Text.Json.Serialization;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Desktop;

/// <summary>A monitor's work area (the part panels and docks leave free), in desktop pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>How many pixels of the given rectangle lie on this area.</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        long w = Math.Min(Right, x + width) - Math.Max(X, x);
        long h = Math.Min(Bottom, y + height) - Math.Max(Y, y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// The window's size and position, kept in <c>window.json</c> of the data folder so the next start
/// opens where the player left it. A damaged or absurd file counts as none.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X = null, int? Y = null)
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    private const int MaxSide = 16384;

    public static WindowPlacement Default { get; } = new(DefaultWidth, DefaultHeight);

    /// <summary>The share of a monitor's work area the first window may take, in each direction.</summary>
    public const float FirstShare = 0.9f;

    public static WindowPlacement Load(string dataFolder) => LoadRemembered(dataFolder) ?? Default;

    /// <summary>The remembered placement; null when there is none or it cannot be used.</summary>
    public static WindowPlacement? LoadRemembered(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (BoundedFile.KindOf(path) == FileKind.Missing) return null;
        try
        {
            // A placement is a few numbers: anything near the cap is not one.
            var text = BoundedFile.ReadText(path, 64 * 1024, out _, out var problem);
            if (text is null)
            {
                Log.Warning($"window: {path} {problem}; opening the default window");
                return null;
            }
            var read = JsonSerializer.Deserialize(text, WindowPlacementJson.Default.WindowPlacement);
            if (read is null) return null;
            if (read.Width is < MinWidth or > MaxSide || read.Height is < MinHeight or > MaxSide)
            {
                Log.Warning($"window: ignoring the remembered size {read.Width}x{read.Height}");
                return null;
            }
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"window: could not read {path} ({e.Message}); opening the default window");
            return null;
        }
    }

    /// <summary>
    /// Where the window opens on the monitors there are now. A size asked on the command line is
    /// kept as asked. A remembered size that no longer fits its monitor's work area shrinks, keeping
    /// its shape, until it does; with neither, the window takes the largest 9:16 size within
    /// <see cref="FirstShare"/> of the work area. A remembered position is pulled back until the
    /// whole window lies on the monitor it mostly was on; without one (or on no monitor any more) the
    /// window is centred on <paramref name="current"/>. No monitors known: the size alone, unchanged.
    /// </summary>
    public static WindowPlacement Choose(WindowPlacement? remembered, int? askedWidth, int? askedHeight, IReadOnlyList<ScreenArea> areas, int current)
    {
        var fallback = remembered ?? Default;
        if (areas.Count == 0) return new WindowPlacement(askedWidth ?? fallback.Width, askedHeight ?? fallback.Height, remembered?.X, remembered?.Y);

        var home = areas[Math.Clamp(current, 0, areas.Count - 1)];
        var placed = false;
        if (remembered is { X: int rx, Y: int ry })
        {
            long best = 0;
            foreach (var area in areas)
            {
                var overlap = area.Overlap(rx, ry, remembered.Width, remembered.Height);
                if (overlap <= best) continue;
                best = overlap;
                home = area;
                placed = true;
            }
        }

        int width, height;
        if (askedWidth is int aw && askedHeight is int ah) (width, height) = (aw, ah);
        else if (remembered is not null) (width, height) = ShrinkToFit(remembered.Width, remembered.Height, home.Width, home.Height);
        else (width, height) = FirstSize(home);

        int x, y;
        if (placed)
        {
            x = Pull(remembered!.X!.Value, home.X, home.Right - width);
            y = Pull(remembered.Y!.Value, home.Y, home.Bottom - height);
        }
        else
        {
            x = home.X + (home.Width - width) / 2;
            y = home.Y + (home.Height - height) / 2;
        }
        return new WindowPlacement(width, height, x, y);
    }

    /// <summary>The largest 9:16 size within <see cref="FirstShare"/> of the area, never below the window's minimum.</summary>
    public static (int Width, int Height) FirstSize(ScreenArea area)
    {
        var height = (int)(area.Height * FirstShare);
        var width = height * 9 / 16;
        var widest = (int)(area.Width * FirstShare);
        if (width > widest)
        {
            width = widest;
            height = width * 16 / 9;
        }
        return (Math.Max(MinWidth, width), Math.Max(MinHeight, height));
    }

    private static (int, int) ShrinkToFit(int width, int height, int roomWidth, int roomHeight)
    {
        if (width <= roomWidth && height <= roomHeight) return (width, height);
        var scale = Math.Min((double)roomWidth / width, (double)roomHeight / height);
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }

    // Into [low, high]; a window larger than its room keeps its top-left corner on the room.
    private static int Pull(int value, int low, int high) => Math.Max(low, Math.Min(value, high));

    public bool Save(string dataFolder) =>
        FileWriter.Replace(Path.Combine(dataFolder, FileName), JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
}

/// <summary>The placement file's JSON, generated at build time (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
