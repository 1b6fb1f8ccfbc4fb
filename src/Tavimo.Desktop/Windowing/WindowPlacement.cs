using System.Text.Json;
using System.Text.Json.Serialization;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Desktop;

/// <summary>
/// The window's size and position, kept in <c>window.json</c> of the data folder so the next start
/// opens where the player left it. A damaged or absurd file falls back to the default portrait window.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X = null, int? Y = null)
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;
    public const int MinWidth = 300;
    public const int MinHeight = 400;
    private const int MaxSide = 16384;

    public static WindowPlacement Default { get; } = new(DefaultWidth, DefaultHeight);

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static WindowPlacement Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return Default;
        try
        {
            var read = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), Json);
            if (read is null) return Default;
            if (read.Width is < MinWidth or > MaxSide || read.Height is < MinHeight or > MaxSide)
            {
                Log.Warning($"window: ignoring the remembered size {read.Width}x{read.Height}");
                return Default;
            }
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"window: could not read {path} ({e.Message}); opening the default window");
            return Default;
        }
    }

    public bool Save(string dataFolder) =>
        AtomicFile.WriteAllText(Path.Combine(dataFolder, FileName), JsonSerializer.Serialize(this, Json));
}
