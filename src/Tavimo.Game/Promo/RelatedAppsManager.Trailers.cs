using System.Collections;
using System.Collections.Concurrent;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Web;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Promo;

public sealed partial class RelatedAppsManager
{
    /// <summary>Trailers are several megabytes; they get longer than an ordinary request.</summary>
    public static readonly TimeSpan TrailerTimeout = TimeSpan.FromSeconds(120);

    public const long TrailerMaxBytes = 48L * 1024 * 1024;

    public const float SettleSeconds = 5f;

    /// <summary>
    /// How many links are resolved and downloaded at the same time; the others wait their turn, so
    /// a long catalogue costs the network, the disk and memory no more than two would.
    /// </summary>
    public const int MaxConcurrentDownloads = 2;

    // Trailers handed to a card in this run (full path to size): they count against the cache's
    // cap and are never removed from under their card. The cache's jobs read it off the main thread.
    private readonly ConcurrentDictionary<string, long> trailersInUse = new(StringComparer.Ordinal);

    // Links being fetched, with everyone waiting for the same file (and for word of its failure).
    private readonly Dictionary<string, List<TrailerWaiter>> fetching = new(StringComparer.Ordinal);

    private readonly record struct TrailerWaiter(Action<string> OnDone, Action<string>? OnUnavailable);

    private int activeDownloads;
    private WaitUntil? downloadSlot;

    /// <summary>Links resolving or downloading right now, or waiting for their turn.</summary>
    public int TrailerFetchesInProgress => fetching.Count;

    /// <summary>The most downloads that used the network at once in this manager's life.</summary>
    public int MostDownloadsAtOnce { get; private set; }

    public static string CachePath(string link) => Path.Combine(Application.Folders.Cache, MD5Hash(link) + ".mp4");

    private long TrailerBytesInUse()
    {
        long total = 0;
        foreach (var size in trailersInUse.Values) total += size;
        return total;
    }

    /// <summary>
    /// Resolves a trailer link to its cached file, downloading it first when needed. Calls back
    /// with the path, with "" after a failed download, and not at all when there is nothing to fetch.
    /// Whenever no trailer comes of it, <paramref name="onUnavailable"/> hears why, in a few words.
    /// </summary>
    public IEnumerator FetchTrailer(string? link, Action<string> onDone, Action<string>? onUnavailable = null)
    {
        if (string.IsNullOrEmpty(link))
        {
            onUnavailable?.Invoke("the catalogue gives no trailer link");
            yield break;
        }
        var path = CachePath(link);
        var key = TrailerCache.Key(path);
        var cap = TrailerCache.CapBytes;
        var cached = new FileInfo(path);
        if (cached.Exists)
        {
            if (trailersInUse.ContainsKey(key) || TrailerBytesInUse() + cached.Length <= cap)
            {
                trailersInUse[key] = cached.Length;
                onDone(path);
            }
            else
            {
                Log.Debug($"Trailer cache full ({cap} bytes): not using {link}");
                onUnavailable?.Invoke("the trailer cache is full");
            }
            yield break;
        }
        var waiter = new TrailerWaiter(onDone, onUnavailable);
        if (fetching.TryGetValue(key, out var waiting))
        {
            waiting.Add(waiter);
            yield break;
        }
        var waiters = new List<TrailerWaiter> { waiter };
        fetching[key] = waiters;

        downloadSlot ??= new WaitUntil(() => activeDownloads < MaxConcurrentDownloads);
        while (activeDownloads >= MaxConcurrentDownloads) yield return downloadSlot;
        activeDownloads++;
        if (activeDownloads > MostDownloadsAtOnce) MostDownloadsAtOnce = activeDownloads;
        var outcome = new TrailerOutcome();
        try
        {
            var room = cap - TrailerBytesInUse();
            bool isVideoSite = false;
            var normalized = "";
            if (room <= 0)
            {
                Log.Debug($"Trailer cache full ({cap} bytes): not downloading {link}");
                outcome.Reason = "the trailer cache is full";
            }
            else
            {
                try
                {
                    isVideoSite = TryNormalizeYoutubeUrl(link, out normalized);
                }
                catch (FormatException e)
                {
                    Log.Debug($"Link video khong hop le {link}: {e.Message}");
                    outcome.Reason = "its trailer link cannot be read";
                }
            }

            if (outcome.Reason is not null)
            {
                // Nothing to fetch.
            }
            else if (!isVideoSite)
            {
                yield return Download(link, path, cap, room, outcome);
            }
            else
            {
                VideoInfo? chosen = null;
                yield return DownloadYoutubeUrl(normalized, infos => chosen = ChooseTrailerStream(infos));
                if (chosen is not null) yield return Download(chosen.DownloadUrl, path, cap, room, outcome);
                else outcome.Reason = "no playable stream was found for its video link";
            }
        }
        finally
        {
            activeDownloads--;
            fetching.Remove(key);
        }
        if (outcome.Path is { Length: > 0 }) yield return KelUtils.Yielder.GetTimeYielder(SettleSeconds);
        foreach (var w in waiters)
        {
            if (outcome.Path is not null) w.OnDone(outcome.Path);
            if (outcome.Path is not { Length: > 0 }) w.OnUnavailable?.Invoke(outcome.Reason ?? "its trailer could not be fetched");
        }
    }

    private sealed class TrailerOutcome
    {
        public string? Path;

        /// <summary>Why no trailer came of the fetch, for the card that waits for it.</summary>
        public string? Reason;
    }

    // The body streams into a temporary file beside the cache (never into memory). Off the main
    // thread it is checked to be a video and moved into place, making room under the cap, so an
    // error page or a half trailer is never served from the cache and the link is tried next run.
    private IEnumerator Download(string url, string path, long cap, long room, TrailerOutcome outcome)
    {
        var temporary = TrailerCache.TemporaryPath(path);
        var request = new WebRequest("GET", url)
        {
            Timeout = TrailerTimeout,
            MaxBodyBytes = Math.Min(TrailerMaxBytes, room),
            DownloadPath = temporary,
        }.Send();
        yield return request;
        if (!request.Succeeded)
        {
            Log.Debug($"Loi tai video {url}: {request.ErrorMessage}");
            outcome.Path = "";
            outcome.Reason = "its trailer could not be downloaded (" + request.ErrorMessage + ")";
            yield break;
        }
        var commit = BackgroundWork<TrailerCommit>.Run(() => TrailerCache.Commit(temporary, path, cap, trailersInUse));
        yield return commit;
        var result = commit.Error is null ? commit.Result : TrailerCommit.Failed;
        switch (result)
        {
            case TrailerCommit.Stored:
                outcome.Path = path;
                break;
            case TrailerCommit.NotVideo:
                Log.Debug($"Loi tai video {url}: the reply ({request.BytesReceived} bytes) is not a video");
                outcome.Path = "";
                outcome.Reason = "the trailer's address did not answer with a video";
                break;
            case TrailerCommit.TooLarge:
                Log.Debug($"Loi tai video {url}: {request.BytesReceived} bytes do not fit the trailer cache ({cap} bytes)");
                outcome.Path = "";
                outcome.Reason = "its trailer does not fit the trailer cache";
                break;
            default:
                Log.Debug($"Loi tai video {url}: could not write {path}{(commit.Error is null ? "" : ": " + commit.Error.Message)}");
                outcome.Path = "";
                outcome.Reason = "its trailer could not be written to the cache";
                break;
        }
    }

    // Marks this run's cached trailers as just used and brings the cache under its cap.
    private IEnumerator TrimTrailerCache()
    {
        var folder = Application.Folders.Cache;
        var cap = TrailerCache.CapBytes;
        yield return BackgroundWork<bool>.Run(() =>
        {
            TrailerCache.Trim(folder, cap, trailersInUse);
            return true;
        });
    }
}
