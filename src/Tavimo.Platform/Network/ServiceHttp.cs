using System.Net;
using System.Net.Http.Headers;

namespace Tavimo.Platform.Network;

public enum ServiceOutcome { Answered, NoConnection, TimedOut, Offline }

/// <summary>What a service said: its status, body and the two headers the backends read.</summary>
public sealed record ServiceReply(ServiceOutcome Outcome, int Status, string Body, TimeSpan? RetryAfter = null, string? ETag = null)
{
    public bool Ok => Outcome == ServiceOutcome.Answered && Status is >= 200 and < 300;

    /// <summary>A short description for a log line: never the address (its query may hold a key).</summary>
    public string Describe() => Outcome switch
    {
        ServiceOutcome.Answered => "status " + Status,
        ServiceOutcome.TimedOut => "no answer in time",
        ServiceOutcome.Offline => "offline",
        _ => "no connection",
    };
}

/// <summary>
/// The requests of the service backends, which carry keys: JSON POSTs that never follow a
/// redirect (a key goes to its own origin and nowhere else), with a time-out and a cap on the
/// reply. Every outcome is reported to <see cref="Connectivity"/> unless the caller says its
/// service does not judge the connection. Nothing here logs; the callers
/// log what they may (never the address, whose query can hold a key).
/// </summary>
public static class ServiceHttp
{
    public const int MaxReplyBytes = 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Posts <paramref name="body"/>; <paramref name="judgesConnectivity"/> false keeps the outcome
    /// from <see cref="Connectivity"/> (a service whose host alone may be blocked, such as analytics,
    /// must not mark the whole game offline).
    /// </summary>
    public static async Task<ServiceReply> PostJsonAsync(Uri url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers, TimeSpan timeout, CancellationToken token = default, bool judgesConnectivity = true)
    {
        if (Connectivity.SimulateOffline) return new ServiceReply(ServiceOutcome.Offline, 0, "");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            // Exactly "application/json": the title-data service refuses the type with any parameter.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (headers is not null)
                foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            string text;
            // An oversized reply is unreadable, like any other garbage body.
            try { text = await ReadBoundedAsync(response, cts.Token).ConfigureAwait(false); }
            catch (InvalidDataException) { text = ""; }
            if (judgesConnectivity) Connectivity.ReportAnswered();
            return new ServiceReply(ServiceOutcome.Answered, (int)response.StatusCode, text, RetryAfterOf(response), ETagOf(response));
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            if (judgesConnectivity) Connectivity.ReportNoAnswer();
            return new ServiceReply(ServiceOutcome.TimedOut, 0, "");
        }
        catch (OperationCanceledException)
        {
            // The caller gave up (quit): no evidence either way.
            return new ServiceReply(ServiceOutcome.TimedOut, 0, "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            if (judgesConnectivity) Connectivity.ReportNoAnswer();
            return new ServiceReply(ServiceOutcome.NoConnection, 0, "");
        }
        catch (Exception)
        {
            // Whatever else went wrong (a header the client refuses), the caller still gets its
            // answer: a fetch that never ended would hold back everything that waits for it.
            return new ServiceReply(ServiceOutcome.NoConnection, 0, "");
        }
    }

    // The header as sent, quoted or not: the typed reading drops an ETag without quotes, which
    // the service may send, and it goes back as sent in If-None-Match.
    private static string? ETagOf(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("ETag", out var values)) return null;
        var etag = values.FirstOrDefault()?.Trim();
        return etag is { Length: > 0 and <= 512 } && !etag.AsSpan().ContainsAnyExceptInRange(' ', '~') ? etag : null;
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var retry = response.Headers.RetryAfter;
        if (retry?.Delta is { } delta) return delta;
        if (retry?.Date is { } date) return date - DateTimeOffset.UtcNow;
        return null;
    }

    private static async Task<string> ReadBoundedAsync(HttpResponseMessage response, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is long length && length > MaxReplyBytes)
            throw new InvalidDataException("reply too large");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxReplyBytes) throw new InvalidDataException("reply too large");
            buffer.Write(chunk, 0, read);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

/// <summary>
/// The base address of a service: https, or plain http to this machine only (a local test
/// server), no user name or password, no query. Keys are sent only to such a base.
/// </summary>
public static class ServiceOrigin
{
    public static bool TryParse(string text, out Uri origin, out string problem)
    {
        origin = null!;
        problem = "";
        if (!Uri.TryCreate(text.Trim().TrimEnd('/'), UriKind.Absolute, out var uri))
        {
            problem = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            problem = "not https (plain http only to 127.0.0.1 or localhost)";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "a base address has no user, query or fragment";
            return false;
        }
        origin = uri;
        return true;
    }

    /// <summary>
    /// A backend's settings: the <paramref name="required"/> values (trimmed, in order) and its base
    /// address; false with the reason when one is empty or the base is refused.
    /// </summary>
    public static bool TryReadSettings(string baseKey, string defaultBase, string[] required, out Uri origin, out string[] values, out string problem)
    {
        var read = Array.ConvertAll(required, k => Settings.AppSettings.GetString(k).Trim());
        values = read;
        var missing = new List<string>();
        for (var i = 0; i < required.Length; i++)
            if (read[i].Length == 0) missing.Add(required[i]);
        origin = null!;
        if (missing.Count > 0)
        {
            problem = "missing " + string.Join(", ", missing);
            return false;
        }
        if (!TryParse(Settings.AppSettings.GetString(baseKey, defaultBase), out origin, out var why))
        {
            problem = baseKey + " refused: " + why;
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The origin alone (scheme, host, port), safe for a log line.</summary>
    public static string Show(Uri uri) => uri.GetLeftPart(UriPartial.Authority);

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The base with a path (and query) added; the base's own path is kept as a prefix.</summary>
    public static Uri Join(Uri origin, string pathAndQuery) => new(origin.GetLeftPart(UriPartial.Path).TrimEnd('/') + pathAndQuery);
}
