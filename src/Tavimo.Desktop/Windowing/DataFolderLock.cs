using Tavimo.Engine.Storage;

namespace Tavimo.Desktop;

/// <summary>
/// One running copy per data folder. The first start holds an operating-system lock on
/// <c>tavimo.lock</c> in the folder (an open file no one else may share, so a copy that died
/// leaves nothing behind: the system lets go with the process); a second start on the same folder
/// finds it held, asks the first to come to the front by replacing <c>tavimo.raise</c>, which the
/// first watches, and ends. Two copies would each keep the record in memory and write the whole
/// store, the last one closed winning over the other's games.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tavimo.lock";
    public const string RaiseFileName = "tavimo.raise";

    private static int raiseAsked;

    private readonly FileStream held;
    private readonly FileSystemWatcher? watcher;

    private DataFolderLock(FileStream held, FileSystemWatcher? watcher)
    {
        this.held = held;
        this.watcher = watcher;
    }

    /// <summary>True once for each time another start asked this copy's window to come to the front (read on the window's thread).</summary>
    public static bool TakeRaiseRequest() => Interlocked.Exchange(ref raiseAsked, 0) == 1;

    /// <summary>
    /// Takes the folder for this run. Null with <paramref name="otherCopy"/> set when another copy
    /// holds it (that copy has been asked to come to the front); null without it when the lock
    /// cannot be made at all (the folder's own problem is told by the start that follows).
    /// </summary>
    public static DataFolderLock? Take(string folder, out bool otherCopy)
    {
        otherCopy = false;
        var path = Path.Combine(folder, FileName);
        FileStream held;
        try
        {
            Directory.CreateDirectory(folder);
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException) when (File.Exists(path))
        {
            otherCopy = true;
            AskToRaise(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        FileSystemWatcher? watcher = null;
        try
        {
            watcher = new FileSystemWatcher(folder, RaiseFileName) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            watcher.Created += Asked;
            watcher.Changed += Asked;
            watcher.Renamed += Asked;
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // No watch (too many watches on this machine): the lock still holds; only the raise is lost.
            watcher?.Dispose();
            watcher = null;
        }
        return new DataFolderLock(held, watcher);
    }

    private static void Asked(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref raiseAsked, 1);

    // Replaced whole by a rename, so a link in its place is not written through.
    private static void AskToRaise(string folder) =>
        AtomicFile.WriteAllText(Path.Combine(folder, RaiseFileName), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose()
    {
        watcher?.Dispose();
        held.Dispose();
    }
}
