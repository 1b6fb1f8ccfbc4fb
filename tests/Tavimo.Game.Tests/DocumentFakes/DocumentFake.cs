/*
 * Listens on a free loopback port and answers HTTP requests from state held in memory. One
 * background thread accepts connections and hands each to the thread pool, where Answer records
 * the request, Route picks a handler by path, and the handler either refuses or builds a reply
 * that a script may replace. Handlers can overlap with each other and with the test's thread, so
 * the state they share sits in concurrent collections. A client has to create an installation
 * first: that issues the auth token a fetch must present, and the refresh token that buys further
 * auth tokens.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tavimo.Game.Tests.DocumentFakes;

/// <summary>
/// The three services as their public documents describe them, on 127.0.0.1, written from those
/// documents alone: the installations REST API (create, token generation), the remote-config
/// REST fetch, the measurement protocol (collect and its validation server) and the title-data
/// web API (client login, client and server reads, server write). It refuses what the documents
/// say is refused (a wrong key, a fetch without an issued installation token, a charset in the
/// title data's Content-Type, names the validation server refuses) and records every refusal in
/// <see cref="Refusals"/>, so a test can say "nothing was refused". A test may script a reply for a
/// path (<see cref="Serve(string, Response)"/>); it is given only to a request the documents accept.
/// </summary>
internal sealed partial class DocumentFake : IDisposable
{
    /// <summary>
    /// DelayMs is slept after the request was recorded and its handler ran, so tokens are already
    /// issued while the client still waits.
    /// </summary>
    public sealed record Response(int Status, byte[] Body, int DelayMs = 0)
    {
        /// <summary>
        /// Null adds no headers. A Content-Type given here has no effect, because Answer sets its
        /// own afterwards.
        /// </summary>
        public IReadOnlyDictionary<string, string>? Headers { get; init; }
    }

    public sealed record Request(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body)
    {
        /// <summary>
        /// "/mp/collect?a=1" gives "/mp/collect". Routing, scripts and CountPath compare this form,
        /// so none of them sees the query.
        /// </summary>
        public string Path => PathAndQuery.Split('?')[0];
    }

    /// <summary>What was refused, by which service, and why (the document's reason).</summary>
    public sealed record Refusal(string Service, string Path, string Reason);

    // The project as the maker set it up on each service's side.
    public string ProjectId { get; init; } = "tavimo-docs";
    public string ApiKey { get; init; } = "AIzaDocsKey-00000000000000000000000";
    public string AppId { get; init; } = "1:1234567890:android:0123456789abcdef";
    public string MeasurementId { get; init; } = "G-DOCS0001";
    public string ApiSecret { get; init; } = "docs-api-secret-0001";
    public string TitleId { get; init; } = "D0C5";
    public string SecretKey { get; init; } = "DOCSSECRETKEY0000000000000000000000000000000000000";

    /// <summary>A key restricted to an Android app: requests must name its package and certificate.</summary>
    public (string Package, string Cert)? KeyRestriction { get; init; }

    /// <summary>Whether the fetch's ETag goes without quotes (the service has sent both forms).</summary>
    public bool ETagWithoutQuotes { get; set; }

    /// <summary>The remote-config template's values; empty means the project has none.</summary>
    public ConcurrentDictionary<string, string> Template { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Changing Template does not change this. A test that edits values must set a new version too,
    /// or a client sending the earlier ETag is still told NO_CHANGE.
    /// </summary>
    public string TemplateVersion { get; set; } = "1";

    /// <summary>The title's title data.</summary>
    public ConcurrentDictionary<string, string> TitleData { get; } = new(StringComparer.Ordinal);

    /// <summary>How long an issued auth token lasts.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(7);

    private readonly HttpListener listener = new();
    private readonly Thread loop;
    private readonly ConcurrentQueue<Request> requests = new();
    private readonly ConcurrentQueue<Refusal> refusals = new();
    private readonly ConcurrentQueue<JsonElement> delivered = new();
    /// <summary>
    /// Keyed by path without query; a later Serve for the same path replaces the earlier one.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Request, Response?>> scripted = new(StringComparer.Ordinal);
    /// <summary>
    /// Fid to its one current refresh token. Creating the same fid again overwrites it, and
    /// GenerateToken then answers the earlier token with 401.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> refreshTokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by token, not by fid, so one installation can hold several valid tokens at once; a new
    /// one does not cancel the others.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Fid, DateTimeOffset Ends)> authTokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> tickets = new(StringComparer.Ordinal);
    private int counter;

    public DocumentFake()
    {
        // Port 0 makes the system choose a free port. HttpListener needs the number in its prefix,
        // so a socket finds it first and must let go of it before the listener binds.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Started only after listener.Start(), since Listen returns at once if the listener is not
        // listening. As a background thread it cannot keep the test process alive.
        loop = new Thread(Listen) { IsBackground = true, Name = "document fake" };
        loop.Start();
    }

    public int Port { get; }

    public string Base => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// A copy taken at the call, so a test can enumerate it while requests still arrive; read it
    /// again to see later ones.
    /// </summary>
    public IReadOnlyList<Request> Requests => [.. requests];

    public IReadOnlyList<Refusal> Refusals => [.. refusals];

    /// <summary>The events the measurement protocol took (valid, with the right secret), as sent.</summary>
    public IReadOnlyList<JsonElement> Delivered => [.. delivered];

    public void Dispose()
    {
        // Stopping makes the blocked GetContext throw, which ends the Listen thread. On a second
        // Dispose the listener is already closed and Stop throws ObjectDisposedException, hence
        // the catch.
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }

    /// <summary>
    /// Counts refused and scripted requests as well, because recording comes before routing.
    /// </summary>
    public int CountPath(string path) => Requests.Count(r => r.Path == path);

    public string FetchPath => "/v1/projects/" + ProjectId + "/namespaces/firebase:fetch";

    public string InstallationsPath => "/v1/projects/" + ProjectId + "/installations";

    /// <summary>The installations the service issued (fid to refresh token).</summary>
    public IReadOnlyDictionary<string, string> Installations => refreshTokens;

    /// <summary>Makes every issued auth token expired, as time passing would.</summary>
    public void ExpireTokens()
    {
        // ConcurrentDictionary allows writing during its own enumeration. Refresh tokens are left
        // alone, so a client can recover through GenerateToken, and tokens issued after this call
        // are not affected.
        foreach (var (token, (fid, _)) in authTokens) authTokens[token] = (fid, DateTimeOffset.UtcNow.AddSeconds(-1));
    }

    /// <summary>Forgets every installation, as the project's deletion of them would.</summary>
    public void ForgetInstallations()
    {
        // With both maps empty, an old refresh token gets 404 and an old auth token 403, so the
        // client has to create an installation again.
        refreshTokens.Clear();
        authTokens.Clear();
    }

    /// <summary>Scripts the reply to an accepted request for <paramref name="path"/> (no query).</summary>
    public void Serve(string path, Response response) => scripted[path] = _ => response;

    /// <summary>Scripts replies by what was asked; a null answer leaves the request to the documented reply.</summary>
    public void Serve(string path, Func<Request, Response?> answer) => scripted[path] = answer;

    public void Serve(string path, int status, byte[] body) => Serve(path, new Response(status, body));

    public void Serve(string path, string text, int status = 200) => Serve(path, new Response(status, Encoding.UTF8.GetBytes(text)));

    private void Listen()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // GetContext blocks until a request comes; an exception, as when Dispose stops the
            // listener, is the normal way out of the loop.
            try { context = listener.GetContext(); }
            catch (Exception) { return; }
            // Answering on the pool keeps a delayed reply from holding up the next request.
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var res = context.Response;
        try
        {
            var req = context.Request;
            // HTTP header names ignore case, and the handlers look them up in mixed spellings such
            // as "x-goog-api-key" and "X-Android-Cert".
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? key in req.Headers.AllKeys)
                if (key is not null) headers[key] = req.Headers[key] ?? "";
            string body;
            using (var reader = new StreamReader(req.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            var request = new Request(req.HttpMethod, req.Url!.PathAndQuery, headers, body);
            // Recorded before routing, so a request that is refused, or whose handler throws,
            // still shows in Requests.
            requests.Enqueue(request);
            var reply = Route(request, req.QueryString);
            if (reply.DelayMs > 0) Thread.Sleep(reply.DelayMs);
            res.StatusCode = reply.Status;
            foreach (var (name, value) in reply.Headers ?? new Dictionary<string, string>()) res.Headers[name] = value;
            res.ContentType = "application/json; charset=UTF-8";
            res.ContentLength64 = reply.Body.Length;
            res.OutputStream.Write(reply.Body);
            res.Close();
        }
        catch (Exception)
        {
            // A throw, for instance from a scripted answer, drops the connection: the client sees
            // a transport failure, not a status code.
            res.Abort();
        }
    }

    private Response Route(Request request, System.Collections.Specialized.NameValueCollection query)
    {
        var path = request.Path;
        // Checked before the path, so a GET to a known path gives 405 rather than 404.
        if (request.Method != "POST") return Refuse("http", path, "only POST is documented", 405, "{}");
        if (path == InstallationsPath) return CreateInstallation(request);
        // The slice skips the slash after InstallationsPath and stops before the suffix:
        // ".../installations/cXYZ/authTokens:generate" yields the fid "cXYZ".
        if (path.StartsWith(InstallationsPath + "/", StringComparison.Ordinal) && path.EndsWith("/authTokens:generate", StringComparison.Ordinal))
            return GenerateToken(request, path[(InstallationsPath.Length + 1)..^"/authTokens:generate".Length]);
        // The fetch takes its key from the query; the installations calls read it from the
        // x-goog-api-key header.
        if (path == FetchPath) return Fetch(request, query["key"]);
        if (path is "/mp/collect" or "/debug/mp/collect") return Collect(request, query, debug: path.StartsWith("/debug", StringComparison.Ordinal));
        if (path is "/Client/LoginWithCustomID" or "/Client/GetTitleData" or "/Server/GetTitleData" or "/Server/SetTitleData") return TitleDataCall(request);
        // Must stay below the exact matches. It catches other projects and unknown calls under the
        // same prefix, and answers in Google's error form instead of "{}".
        if (path.StartsWith("/v1/projects/", StringComparison.Ordinal)) return GoogleError("http", path, 404, "NOT_FOUND", "Requested entity was not found.");
        return Refuse("http", path, "no such path", 404, "{}");
    }

    /// <summary>
    /// Handlers call this last, with the documented reply already built, so tokens are issued and
    /// stored even when a script replaces the answer. The script's Response is used whole: a
    /// scripted fetch has no ETag unless the script sets one.
    /// </summary>
    private Response Scripted(Request request, Response documented) =>
        scripted.TryGetValue(request.Path, out var answer) && answer(request) is { } reply ? reply : documented;

    /// <summary>
    /// The refusal is queued before the reply is sent, so a test that has received the reply
    /// already finds it in Refusals.
    /// </summary>
    private Response Refuse(string service, string path, string reason, int status, string body)
    {
        refusals.Enqueue(new Refusal(service, path, reason));
        return new Response(status, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>
    /// Here code is the HTTP status and status the error name. For a bad fid the body is
    /// {"error":{"code":400,"message":"Invalid FID.","status":"INVALID_ARGUMENT"}} and the recorded
    /// reason "INVALID_ARGUMENT: Invalid FID.".
    /// </summary>
    private Response GoogleError(string service, string path, int code, string status, string message) =>
        Refuse(service, path, status + ": " + message, code, JsonSerializer.Serialize(new { error = new { code, message, status } }));

    private static Response Json(object body, int status = 200) => new(status, JsonSerializer.SerializeToUtf8Bytes(body));

    /// <summary>
    /// Null for malformed or empty text and also for valid JSON that is not an object, such as
    /// "[]"; callers turn each case into a 400.
    /// </summary>
    private static JsonObject? Body(Request request)
    {
        try { return JsonNode.Parse(request.Body) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// A missing name, a JSON null and a value of another type all give null, so a number where a
    /// string belongs is refused like an absent field.
    /// </summary>
    private static string? Text(JsonObject obj, string name) =>
        obj.TryGetPropertyValue(name, out var v) && v is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// The counter is shared by the kinds: in a new fake the first installation gets "refresh.1."
    /// and "auth.2.", each followed by a GUID. Interlocked keeps the numbers distinct when handlers
    /// overlap.
    /// </summary>
    private string NewToken(string kind) => kind + "." + Interlocked.Increment(ref counter) + "." + Guid.NewGuid().ToString("N");

    // Google's APIs: the key (header or query), and a key restricted to an Android app needs both of its headers.
    private Response? KeyProblem(string service, Request request, string? key)
    {
        // Null means the request may go on; anything else is the refusal to return. The key comes
        // before the restriction, so a wrong key gives 400 even if the Android headers are wrong
        // too.
        if (key != ApiKey) return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "API key not valid. Please pass a valid API key.");
        // A missing header and a differing value are refused alike, and the values are compared
        // with case.
        if (KeyRestriction is { } r && (!request.Headers.TryGetValue("X-Android-Package", out var p) || p != r.Package || !request.Headers.TryGetValue("X-Android-Cert", out var c) || c != r.Cert))
            return GoogleError(service, request.Path, 403, "PERMISSION_DENIED", "Requests from this Android client application <empty> are blocked.");
        return null;
    }

    /// <summary>
    /// In base64url, c to f are the values 28 to 31, all 0111 in their upper four bits: the fixed
    /// start of an installation ID. Another 21 characters must follow.
    /// </summary>
    [GeneratedRegex("^[cdef][A-Za-z0-9_-]{21}$")]
    private static partial Regex FidForm();

    private Response CreateInstallation(Request request)
    {
        const string service = "installations";
        if (KeyProblem(service, request, request.Headers.GetValueOrDefault("x-goog-api-key")) is { } refused) return refused;
        var body = Body(request);
        if (body is null) return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "Invalid JSON payload received.");
        var fid = Text(body, "fid");
        if (fid is null || !FidForm().IsMatch(fid)) return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "Invalid FID.");
        if (Text(body, "appId") != AppId) return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "Invalid app id.");
        if (Text(body, "authVersion") != "FIS_v2") return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "Unsupported auth version.");
        if (string.IsNullOrEmpty(Text(body, "sdkVersion"))) return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "sdkVersion is required.");
        var refresh = NewToken("refresh");
        refreshTokens[fid] = refresh;
        var token = NewToken("auth");
        // The end is fixed at issue, so a later change of TokenLifetime touches only new tokens.
        // The reply gives whole seconds: the default 7 days become "604800s".
        authTokens[token] = (fid, DateTimeOffset.UtcNow + TokenLifetime);
        return Scripted(request, Json(new
        {
            name = "projects/" + ProjectId + "/installations/" + fid,
            fid,
            refreshToken = refresh,
            authToken = new { token, expiresIn = (long)TokenLifetime.TotalSeconds + "s" },
        }));
    }

    private Response GenerateToken(Request request, string fid)
    {
        const string service = "installations";
        if (KeyProblem(service, request, request.Headers.GetValueOrDefault("x-goog-api-key")) is { } refused) return refused;
        // Looked up before the credential is compared, so an unknown or forgotten installation
        // gives 404 and a wrong refresh token 401.
        if (!refreshTokens.TryGetValue(fid, out var refresh)) return GoogleError(service, request.Path, 404, "NOT_FOUND", "Installation not found.");
        if (request.Headers.GetValueOrDefault("Authorization") != "FIS_v2 " + refresh)
            return GoogleError(service, request.Path, 401, "UNAUTHENTICATED", "Request is missing required authentication credential: a valid refresh token.");
        var token = NewToken("auth");
        authTokens[token] = (fid, DateTimeOffset.UtcNow + TokenLifetime);
        return Scripted(request, Json(new { token, expiresIn = (long)TokenLifetime.TotalSeconds + "s" }));
    }

    /// <summary>
    /// Without quotes, for instance "etag-tavimo-docs-1"; Fetch adds them when it sends the header.
    /// </summary>
    public string CurrentETag => "etag-" + ProjectId + "-" + TemplateVersion;

    private Response Fetch(Request request, string? key)
    {
        const string service = "remote config";
        if (KeyProblem(service, request, key) is { } refused) return refused;
        var body = Body(request);
        if (body is null) return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "Invalid JSON payload received.");
        if (Text(body, "appId") != AppId) return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "Invalid app id.");
        var fid = Text(body, "appInstanceId");
        var token = Text(body, "appInstanceIdToken");
        if (string.IsNullOrEmpty(fid) || string.IsNullOrEmpty(token))
            return GoogleError(service, request.Path, 400, "INVALID_ARGUMENT", "appInstanceId and appInstanceIdToken are required.");
        // The token must be known, belong to the fid in the body and not have ended; one that ends
        // exactly now counts as expired.
        if (!authTokens.TryGetValue(token, out var issued) || issued.Fid != fid || issued.Ends <= DateTimeOffset.UtcNow)
            return GoogleError(service, request.Path, 403, "PERMISSION_DENIED", "The installation token is invalid or expired.");
        // The token has to arrive twice, in the body and in this header, and both must be the
        // same.
        if (request.Headers.GetValueOrDefault("X-Goog-Firebase-Installations-Auth") != token)
            return GoogleError(service, request.Path, 403, "PERMISSION_DENIED", "The X-Goog-Firebase-Installations-Auth header does not carry the installation token.");
        var etag = ETagWithoutQuotes ? CurrentETag : "\"" + CurrentETag + "\"";
        var headers = new Dictionary<string, string> { ["ETag"] = etag };
        Response documented;
        // Trimming quotes lets either ETag form match. This test precedes the empty-template one,
        // so a client that already holds the current ETag gets NO_CHANGE even when Template is
        // empty.
        if (request.Headers.TryGetValue("If-None-Match", out var seen) && seen.Trim('"') == CurrentETag)
            documented = Json(new { state = "NO_CHANGE", templateVersion = TemplateVersion }) with { Headers = headers };
        else if (Template.IsEmpty)
            documented = Json(new { state = "NO_TEMPLATE" }) with { Headers = headers };
        else
            documented = Json(new { entries = new Dictionary<string, string>(Template), state = "UPDATE", templateVersion = TemplateVersion }) with { Headers = headers };
        return Scripted(request, documented);
    }
}
