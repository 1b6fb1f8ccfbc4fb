using System.Collections;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Web;
using Tavimo.Game.Framework;

namespace Tavimo.Game.Promo;

public sealed partial class RelatedAppsManager
{
    /// <summary>Trailers are several megabytes; they get longer than an ordinary request.</summary>
    public static readonly TimeSpan TrailerTimeout = TimeSpan.FromSeconds(120);

    public const long TrailerMaxBytes = 48L * 1024 * 1024;

    public const float SettleSeconds = 5f;

    public static string CachePath(string link) => Application.PersistentDataPath + "/" + MD5Hash(link) + ".mp4";

    /// <summary>
    /// Resolves a trailer link to its cached file, downloading it first when needed. Calls back
    /// with the path, with "" after a failed download, and not at all when there is nothing to fetch.
    /// </summary>
    public IEnumerator FetchTrailer(string? link, Action<string> onDone)
    {
        if (string.IsNullOrEmpty(link)) yield break;
        var path = CachePath(link);
        if (File.Exists(path))
        {
            onDone(path);
            yield break;
        }

        bool isVideoSite;
        string normalized;
        try
        {
            isVideoSite = TryNormalizeYoutubeUrl(link, out normalized);
        }
        catch (FormatException e)
        {
            Log.Debug($"Link video khong hop le {link}: {e.Message}");
            yield break;
        }

        if (!isVideoSite)
        {
            yield return Download(link, path, onDone);
            yield break;
        }

        VideoInfo? chosen = null;
        yield return DownloadYoutubeUrl(normalized, infos => chosen = ChooseTrailerStream(infos));
        if (chosen is null) yield break;
        yield return Download(chosen.DownloadUrl, path, onDone);
    }

    // The body goes to a temporary file that is renamed over the cache path only once complete, so
    // an interrupted run never leaves a half trailer that would be served from the cache forever.
    private static IEnumerator Download(string url, string path, Action<string> onDone)
    {
        var request = new WebRequest("GET", url) { Timeout = TrailerTimeout, MaxBodyBytes = TrailerMaxBytes }.Send();
        yield return request;
        if (!request.Succeeded)
        {
            Log.Debug($"Loi tai video {url}: {request.ErrorMessage}");
            onDone("");
            yield break;
        }
        if (!AtomicFile.WriteAllBytes(path, request.Bytes))
        {
            onDone("");
            yield break;
        }
        yield return KelUtils.Yielder.GetTimeYielder(SettleSeconds);
        onDone(path);
    }
}
