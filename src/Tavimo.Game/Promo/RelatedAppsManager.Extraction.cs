using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Web;

namespace Tavimo.Game.Promo;

/// <summary>
/// Turning a trailer link on the video site into a direct stream address. Nothing is deciphered:
/// a stream that needs a deciphered signature is only marked, its scrambled signature left as is.
/// </summary>
public sealed partial class RelatedAppsManager
{
    public const string RateBypassFlag = "ratebypass";

    public const string MobileUserAgent =
        "Mozilla/5.0 (Linux; Android 12) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/98.0.4758.87 Mobile Safari/537.36";

    private const string TrailerTitle = "quangcao";

    [ThreadStatic] private static string? signatureQuery;

    /// <summary>
    /// Name of the signature parameter ("sig" until a stream sets it). It is set and read within one
    /// stream's step; pages are read on worker threads, so each thread has its own.
    /// </summary>
    public static string SignatureQuery
    {
        get => signatureQuery ?? "sig";
        set => signatureQuery = value;
    }

    /// <summary>A watch page is a few hundred kilobytes; anything past this is not one.</summary>
    public const long WatchPageMaxBytes = 8L * 1024 * 1024;

    // Built when the first watch page is read, not with the class: a run that reads none never
    // loads the regular-expression engine for them.
    private static class PagePatterns
    {
        public static readonly Regex LoginRequired = new(
            @"[""']status[""']\s*:\s*[""']LOGIN_REQUIRED", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(2));

        private static readonly Regex PlayerResponseStrict = new(
            @"ytInitialPlayerResponse\s*=\s*({.+?})\s*;\s*(?:var\s+meta|</script|\n)", RegexOptions.Multiline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(2));

        private static readonly Regex PlayerResponseLoose = new(
            @"ytInitialPlayerResponse\s*=\s*({.+?})\s*;", RegexOptions.Multiline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(2));

        public static readonly Regex[] PlayerResponse = [PlayerResponseStrict, PlayerResponseLoose];
    }

    /// <summary>
    /// Brings any accepted link form to the canonical watch link. A query with a repeated key, or a
    /// "/v/" link that is not an absolute address, throws <see cref="FormatException"/>; the caller
    /// treats that as a failed resolution.
    /// </summary>
    public static bool TryNormalizeYoutubeUrl(string url, out string normalizedUrl)
    {
        var host = PromoSettings.VideoHost;
        var serviceName = host.Split('.')[0];
        url = url.Trim();
        url = url.Replace(PromoSettings.VideoShortHost + "/", host + "/watch?v=", StringComparison.Ordinal);
        url = url.Replace("www." + serviceName, serviceName, StringComparison.Ordinal);
        url = url.Replace(host + "/embed/", host + "/watch?v=", StringComparison.Ordinal);
        if (url.Contains("/v/", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                throw new FormatException($"not an absolute address: {url}");
            url = "https://" + host + uri.AbsolutePath.Replace("/v/", "/watch?v=", StringComparison.Ordinal);
        }
        url = url.Replace("/watch#", "/watch?", StringComparison.Ordinal);
        var query = ParseQueryString(url);
        if (query.TryGetValue("v", out var v))
        {
            normalizedUrl = CanonicalPrefix + v;
            return true;
        }
        normalizedUrl = "";
        return false;
    }

    private static string CanonicalPrefix => "https://" + PromoSettings.VideoHost + "/watch?v=";

    /// <summary>Splits a query into raw (undecoded) keys and values; a repeated key throws <see cref="FormatException"/>.</summary>
    public static Dictionary<string, string> ParseQueryString(string s)
    {
        if (s.StartsWith("http", StringComparison.Ordinal))
        {
            var q = s.IndexOf('?');
            if (q >= 0) s = s[(q + 1)..];
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in s.Split('&'))
        {
            var parts = piece.Split('=');
            var value = parts.Length switch
            {
                1 => "",
                2 => parts[1],
                _ => string.Join("=", parts, 1, parts.Length - 1),
            };
            if (!map.TryAdd(parts[0], value)) throw new FormatException($"query key '{parts[0]}' occurs twice");
        }
        return map;
    }

    public static string UrlDecode(string url) => Uri.UnescapeDataString(url);

    /// <summary>Fetches the watch page of a canonical link as a phone's browser would, then extracts its streams.</summary>
    public IEnumerator DownloadYoutubeUrl(string url, Action<VideoInfo[]> onSuccess)
    {
        var response = new DownloadUrlResponse();
        var videoId = url.Replace(CanonicalPrefix, "", StringComparison.Ordinal);
        var request = WebRequest.Get(PromoSettings.VideoPageBase + "/watch?v=" + videoId + "&gl=US&hl=en&has_verified=1&bpctr=9999999999")
            .SetHeader("User-Agent", MobileUserAgent);
        request.MaxBodyBytes = WatchPageMaxBytes;
        request.Send();
        yield return request;
        response.httpCode = request.StatusCode;
        if (request.Error == WebErrorKind.Connection) Log.Debug($"Loi mang khi tai trang video: {request.ErrorMessage}");
        else if (request.Error == WebErrorKind.Protocol) Log.Debug($"Loi HTTP khi tai trang video: {request.ErrorMessage}");
        else if (request.StatusCode != 200) Log.Debug($"Trang video tra ve ma {request.StatusCode}");
        else if (request.Bytes.Length == 0) Log.Debug("Trang video: response null");
        else
        {
            var bytes = request.Bytes;
            var text = BackgroundWork<string>.Run(() => Encoding.UTF8.GetString(bytes));
            yield return text;
            response.isValid = true;
            response.data = text.Result ?? "";
        }
        yield return YoutubeURLDownloadFinished(response.data ?? "", videoId, onSuccess);
    }

    /// <summary>What reading a page (or the video-info reply) gave: the streams, a need to log in, or why not.</summary>
    private sealed record PageReading(VideoInfo[]? Infos, bool LoginRequired, string? Failure)
    {
        public static PageReading Failed(string why) => new(null, false, why);
    }

    /// <summary>
    /// The extraction step for one page text; any malformed part ends it without calling back.
    /// The page is searched and parsed on a worker thread (a crafted page can take the patterns
    /// seconds) and the streams come back on the main thread, so frames keep their pace meanwhile.
    /// </summary>
    public IEnumerator YoutubeURLDownloadFinished(string pageText, string videoId, Action<VideoInfo[]> onSuccess)
    {
        if (string.IsNullOrEmpty(pageText)) yield break;
        var page = BackgroundWork<PageReading>.Run(() => ReadWatchPage(pageText));
        yield return page;
        var reading = page.Result ?? PageReading.Failed(page.Error?.Message ?? "the page could not be read");
        if (reading.LoginRequired)
        {
            Log.Debug("MM");
            var request = WebRequest.Get(PromoSettings.VideoPageBase + "/get_video_info?video_id=" + videoId +
                    "&eurl=https://" + PromoSettings.VideoApiHost + "/v/" + videoId)
                .SetHeader("User-Agent", MobileUserAgent);
            request.MaxBodyBytes = WatchPageMaxBytes;
            request.Send();
            yield return request;
            if (request.Error == WebErrorKind.Connection) Log.Debug($"Loi mang khi tai thong tin video: {request.ErrorMessage}");
            else if (request.Error == WebErrorKind.Protocol) Log.Debug($"Loi HTTP khi tai thong tin video: {request.ErrorMessage}");
            else if (request.StatusCode != 200) Log.Debug($"Thong tin video tra ve ma {request.StatusCode}");
            var bytes = request.Bytes;
            var info = BackgroundWork<PageReading?>.Run(() => ReadVideoInfo(Encoding.UTF8.GetString(bytes)));
            yield return info;
            if (info.Error is null && info.Result is null)
            {
                Log.Debug("Thong tin video khong co player_response");
                yield break;
            }
            reading = info.Result ?? PageReading.Failed(info.Error!.Message);
        }
        if (reading.Infos is null)
        {
            Log.Debug($"Khong lay duoc link video: {reading.Failure}");
            yield break;
        }
        onSuccess(reading.Infos);
    }

    // Worker thread: the whole reading of a watch page, touching nothing but its text.
    private static PageReading ReadWatchPage(string page)
    {
        bool login;
        try
        {
            login = PagePatterns.LoginRequired.IsMatch(page);
        }
        catch (RegexMatchTimeoutException)
        {
            login = false;
        }
        if (login) return new PageReading(null, true, null);
        // The strict pattern first; the loose one whenever the strict one gives nothing readable,
        // whether it found no match, ran out of time or caught text that is no player response.
        PageReading? failed = null;
        foreach (var pattern in PagePatterns.PlayerResponse)
        {
            string found;
            try
            {
                var m = pattern.Match(page);
                if (!m.Success) continue;
                found = m.Groups[1].Value;
            }
            catch (RegexMatchTimeoutException)
            {
                continue;
            }
            var reading = ReadPlayerResponse(found);
            if (reading.Infos is not null) return reading;
            failed ??= reading;
        }
        return failed ?? ReadPlayerResponse("");
    }

    // Worker thread: the video-info reply; null when it has no player response.
    private static PageReading? ReadVideoInfo(string reply)
    {
        string? playerResponse;
        try
        {
            playerResponse = ParseQueryString(reply).TryGetValue("player_response", out var pr) ? UrlDecode(pr) : null;
        }
        catch (Exception e) when (IsMalformed(e))
        {
            return PageReading.Failed(e.Message);
        }
        return playerResponse is null ? null : ReadPlayerResponse(playerResponse);
    }

    private static PageReading ReadPlayerResponse(string playerResponse)
    {
        try
        {
            if (JsonNode.Parse(playerResponse) is not JsonObject json) throw new FormatException("player response is not a JSON object");
            return new PageReading(GetVideoInfos(ExtractDownloadUrls(json), TrailerTitle).ToArray(), false, null);
        }
        catch (Exception e) when (IsMalformed(e))
        {
            return PageReading.Failed(e.Message);
        }
    }

    private static bool IsMalformed(Exception e) =>
        e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or NullReferenceException;

    /// <summary>Every stream of the player response, muxed formats first, produced as it is read.</summary>
    public static IEnumerable<ExtractionInfo> ExtractDownloadUrls(JsonObject json)
    {
        var streaming = Member(json, "streamingData").AsObject();
        var formats = Member(streaming, "formats").AsArray();
        var adaptive = Member(streaming, "adaptiveFormats").AsArray();
        var all = formats.Concat(adaptive);

        string? cipherKey = null;
        if (formats.Count > 0 && formats[0] is JsonObject first)
        {
            if (first.ContainsKey("cipher")) cipherKey = "cipher";
            else if (first.ContainsKey("signatureCipher")) cipherKey = "signatureCipher";
        }

        if (cipherKey is not null)
        {
            foreach (var element in all)
            {
                var q = ParseQueryString(Text(element, cipherKey));
                SignatureQuery = q.ContainsKey("sp") ? "sig" : "signatures";
                bool requiresDecryption;
                string address;
                if (q.TryGetValue("s", out var signature) || q.TryGetValue("signature", out signature))
                {
                    requiresDecryption = q.ContainsKey("s");
                    address = string.Format(CultureInfo.InvariantCulture, "{0}&{1}={2}", Required(q, "url"), SignatureQuery, signature);
                    if (q.TryGetValue("fallback_host", out var fallback)) address += "&fallback_host=" + fallback;
                }
                else
                {
                    address = Required(q, "url");
                    requiresDecryption = false;
                }
                yield return Finish(address, requiresDecryption);
            }
        }
        else
        {
            foreach (var element in all)
                yield return Finish(Text(element, "url"), false);
        }
    }

    private static ExtractionInfo Finish(string address, bool requiresDecryption)
    {
        address = UrlDecode(UrlDecode(address));
        if (!ParseQueryString(address).ContainsKey(RateBypassFlag))
            address += string.Format(CultureInfo.InvariantCulture, "&{0}={1}", RateBypassFlag, "yes");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) throw new FormatException($"not an absolute stream address: {address}");
        return new ExtractionInfo(requiresDecryption, uri);
    }

    /// <summary>One record per stream, from the format table by its itag.</summary>
    public static List<VideoInfo> GetVideoInfos(IEnumerable<ExtractionInfo> infos, string videoTitle)
    {
        var list = new List<VideoInfo>();
        foreach (var info in infos)
        {
            var itagText = System.Web.HttpUtility.ParseQueryString(info.Uri.Query)["itag"];
            if (!int.TryParse(itagText, NumberStyles.None, CultureInfo.InvariantCulture, out var itag))
                throw new FormatException($"stream without a numeric itag: {info.Uri}");
            var row = VideoInfo.Lookup(itag);
            VideoInfo record;
            if (row is not null)
            {
                record = row.Copy();
                record.DownloadUrl = info.Uri.ToString();
                record.Title = videoTitle;
                record.RequiresDecryption = info.RequiresDecryption;
            }
            else
            {
                record = VideoInfo.UnknownFormat(itag);
                record.DownloadUrl = info.Uri.ToString();
            }
            list.Add(record);
        }
        return list;
    }

    /// <summary>The stream a trailer is downloaded from: the first MP4 of 240 lines, or none.</summary>
    public static VideoInfo? ChooseTrailerStream(IEnumerable<VideoInfo> infos)
    {
        foreach (var info in infos)
            if (info.VideoType == VideoType.Mp4 && info.Resolution == 240) return info;
        return null;
    }

    private static JsonNode Member(JsonObject obj, string name) =>
        obj[name] ?? throw new FormatException($"player response lacks \"{name}\"");

    private static string Text(JsonNode? element, string key) =>
        element is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var s)
            ? s
            : throw new FormatException($"stream lacks \"{key}\"");

    private static string Required(Dictionary<string, string> q, string key) =>
        q.TryGetValue(key, out var v) ? v : throw new FormatException($"stream cipher lacks \"{key}\"");
}
