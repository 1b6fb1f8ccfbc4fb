using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Platform.Share;

/// <summary>The platform's share sheet: a picture and a text offered to other apps through a chooser.</summary>
public interface IShareSheet
{
    /// <summary>Shares the file at <paramref name="filePath"/> with <paramref name="text"/>; returns where it went, or null.</summary>
    string? Share(string text, string filePath, string mimeType, string chooserTitle);
}

/// <summary>
/// On a desktop there is no share sheet: the picture and its text are copied into a "Shared"
/// folder of the data folder, named by the time, and the log says where they are.
/// </summary>
public sealed class FolderShareSheet(string folder) : IShareSheet
{
    public string Folder { get; } = folder;

    public List<(string Text, string File, string MimeType)> Shared { get; } = [];

    public string? Share(string text, string filePath, string mimeType, string chooserTitle)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            var extension = Path.GetExtension(filePath);
            var target = Path.Combine(Folder, $"tavimo-{stamp}{extension}");
            File.Copy(filePath, target, overwrite: true);
            FileWriter.Replace(Path.ChangeExtension(target, ".txt"), System.Text.Encoding.UTF8.GetBytes(text));
            Shared.Add((text, target, mimeType));
            Log.Info($"{chooserTitle}: the picture was saved to {target}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"share failed: {e.Message}");
            return null;
        }
    }
}

public static class ShareSheets
{
    public const string FolderName = "Shared";


    /// <summary>
    /// The share sheet in use. Unless one is set, shares go to the "Shared" folder of the data
    /// folder in use at the moment of sharing.
    /// </summary>
    public static IShareSheet Current
    {
        get => PlatformState.Current.ShareSheet ?? new FolderShareSheet(Path.Combine(Tavimo.Engine.App.Application.PersistentDataPath, FolderName));
        set => PlatformState.Current.ShareSheet = value;
    }

    /// <summary>Goes back to the desktop default.</summary>
    public static void Reset() => PlatformState.Current.ShareSheet = null;
}
