using System.Net.Http.Headers;
using System.Text;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Routines;

namespace Tavimo.Engine.Web;

public enum WebErrorKind { None, Connection, Protocol }

/// <summary>
/// One GET or POST. It runs on <see cref="HttpClient"/> with a timeout and a cap on the body,
/// and completes on the main thread at a frame boundary. A routine can yield it and resumes
/// once it is done.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public static long DefaultMaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    private static readonly HttpClient Client = NewClient(followRedirects: true);

    // For requests that carry a secret: a redirect is answered as it stands, never followed, so
    // the secret never reaches an origin other than the one asked.
    private static readonly HttpClient NoRedirectClient = NewClient(followRedirects: false);

    private static HttpClient NewClient(bool followRedirects) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public byte[]? Body { get; set; }
    public string ContentType { get; set; } = "application/json";
    public TimeSpan Timeout { get; set; } = DefaultTimeout;
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>
    /// When set, the body is streamed into this file as it arrives instead of being kept in
    /// <see cref="Bytes"/>, so a large download never sits in memory. The file is removed again
    /// when the request fails; on success it holds exactly <see cref="BytesReceived"/> bytes.
    /// </summary>
    public string? DownloadPath { get; set; }

    /// <summary>Length of the body received: of <see cref="Bytes"/>, or of the file at <see cref="DownloadPath"/>.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>False: a redirect reply completes the request as a protocol error instead of being followed.</summary>
    public bool FollowRedirects { get; set; } = true;

    public bool IsDone { get; private set; }
    public WebErrorKind Error { get; private set; }
    public string? ErrorMessage { get; private set; }
    public long StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Bytes);
    public bool Succeeded => IsDone && Error == WebErrorKind.None;

    /// <summary>Raised on the main thread when the request completes, whatever the outcome.</summary>
    public event Action<WebRequest>? Completed;

    public override bool KeepWaiting => !IsDone;

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new("POST", url) { Body = Encoding.UTF8.GetBytes(body), ContentType = contentType };

    public WebRequest SetHeader(string name, string value)
    {
        headers[name] = value;
        return this;
    }

    public IReadOnlyDictionary<string, string> Headers => headers;

    /// <summary>Starts the request; the result arrives through <see cref="MainThread"/>.</summary>
    public WebRequest Send()
    {
        _ = RunAsync();
        return this;
    }

    private async Task RunAsync()
    {
        WebErrorKind error = WebErrorKind.None;
        string? message = null;
        long status = 0;
        byte[] bytes = [];
        long received = 0;
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"not an http(s) address: {Url}");
            using var request = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (Body is not null)
            {
                request.Content = new ByteArrayContent(Body);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            }
            foreach (var (name, value) in headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    request.Content ??= new ByteArrayContent([]);
                    request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await (FollowRedirects ? Client : NoRedirectClient).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            if (DownloadPath is { } file) received = await SaveBoundedAsync(response, file, MaxBodyBytes, cts.Token).ConfigureAwait(false);
            else received = (bytes = await ReadBoundedAsync(response, MaxBodyBytes, cts.Token).ConfigureAwait(false)).Length;
            if (!response.IsSuccessStatusCode)
            {
                error = WebErrorKind.Protocol;
                message = $"HTTP/1.1 {status} {response.ReasonPhrase}";
            }
        }
        catch (Exception e)
        {
            error = WebErrorKind.Connection;
            message = e is OperationCanceledException ? "Request timeout" : e.Message;
        }
        if (error != WebErrorKind.None && DownloadPath is { } partial) DeleteQuietly(partial);
        MainThread.Post(() => Complete(error, message, status, bytes, received));
    }

    private static async Task<long> SaveBoundedAsync(HttpResponseMessage response, string path, long max, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is long length && length > max)
            throw new InvalidDataException($"response body of {length} bytes exceeds the limit of {max}");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        var chunk = new byte[81920];
        long total = 0;
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (total + read > max)
                throw new InvalidDataException($"response body exceeds the limit of {max} bytes");
            await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            total += read;
        }
        await file.FlushAsync(token).ConfigureAwait(false);
        file.Flush(flushToDisk: true);
        return total;
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the caller's temporary name; left for its own clean-up */ }
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpResponseMessage response, long max, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is long length && length > max)
            throw new InvalidDataException($"response body of {length} bytes exceeds the limit of {max}");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > max)
                throw new InvalidDataException($"response body exceeds the limit of {max} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private void Complete(WebErrorKind error, string? message, long status, byte[] bytes, long received)
    {
        BytesReceived = received;
        Error = error;
        ErrorMessage = message;
        StatusCode = status;
        Bytes = bytes;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"web completion handler failed: {e}"); }
    }
}
