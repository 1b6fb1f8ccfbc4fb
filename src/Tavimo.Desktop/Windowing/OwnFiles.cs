using Tavimo.Engine.App;
using Tavimo.Engine.Storage;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Leaderboard;
using Tavimo.Platform.MeasurementProtocol;
using Tavimo.Platform.Notifications;
using Tavimo.Platform.RemoteValues;
using Tavimo.Platform.Settings;

namespace Tavimo.Desktop;

/// <summary>
/// The files the game keeps in its folders, so that nothing asked for on the command line or in
/// the settings (a screenshot, a recording) is written over one of them.
/// </summary>
internal static class OwnFiles
{
    private static readonly HashSet<string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        PlayerPrefs.FileName, AppSettings.FileName, InstallationIds.FileName, LocalRemoteConfig.FileName,
        RestRemoteConfig.CacheFileName, LocalLeaderboard.FileName, WindowPlacement.FileName,
        FileNotificationScheduler.FileName, LocalAnalytics.FileName, MeasurementProtocolAnalytics.QueueFileName,
        Program.LogFileName, Program.LogFileName + ".1", DataFolderLock.FileName, DataFolderLock.RaiseFileName,
    };

    /// <summary>Whether <paramref name="path"/> names one of the game's own files (or a copy or temporary of one) in its folders.</summary>
    public static bool Holds(AppFolders folders, string path)
    {
        if (!folders.Holds(path)) return false;
        var name = Path.GetFileName(Path.GetFullPath(path));
        if (name.EndsWith(PlayerPrefs.DamagedSuffix, StringComparison.OrdinalIgnoreCase)) name = name[..^PlayerPrefs.DamagedSuffix.Length];
        // The cache's trailers, and the half-written temporaries of the game's own writes.
        return Names.Contains(name) || name.StartsWith('.') || name.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase);
    }
}
