using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Platform.Network;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.RemoteValues;

/// <summary>
/// This copy's installation at the installations service, which the remote-config fetch names
/// and proves: created once (<c>POST {base}/v1/projects/{project}/installations</c> with the API
/// key, a fid made here, the app id and "FIS_v2"), its fid, refresh token and auth token (with
/// the token's end) kept in the data folder's installation file, the auth token renewed
/// (<c>…/installations/{fid}/authTokens:generate</c>, signed "FIS_v2 {refresh token}") an hour
/// before it ends. A refused create is tried once more with a new fid; an installation the service
/// no longer knows is made again once. Tokens are never logged.
/// </summary>
public sealed class Installation
{
    public static string BaseKey => LocalSettings.RemoteConfigInstallationsBase.Key;
    public static string AndroidPackageKey => LocalSettings.RemoteConfigAndroidPackage.Key;
    public static string AndroidCertKey => LocalSettings.RemoteConfigAndroidCert.Key;

    // Names in the installation file.
    public const string FidName = "fis_fid";
    public const string RefreshTokenName = "fis_refresh_token";
    public const string AuthTokenName = "fis_auth_token";
    public const string AuthExpiresName = "fis_auth_expires";

    /// <summary>A token is renewed this long before it ends, as the phone's client does.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromHours(1);

    private readonly Uri origin;
    private readonly string projectId;
    private readonly string apiKey;
    private readonly string appId;
    private readonly TimeSpan timeout;
    private readonly SemaphoreSlim gate = new(1, 1);

    public Installation(Uri origin, string projectId, string apiKey, string appId, TimeSpan timeout)
    {
        this.origin = origin;
        this.projectId = projectId;
        this.apiKey = apiKey;
        this.appId = appId;
        this.timeout = timeout;
    }

    /// <summary>The version string this client gives the services.</summary>
    public static string SdkVersion => "tavimo:" + Application.Version;

    /// <summary>The headers of a key restricted to the Android app, when the settings give them.</summary>
    public static List<KeyValuePair<string, string>> RestrictionHeaders()
    {
        var headers = new List<KeyValuePair<string, string>>();
        var package = LocalSettings.RemoteConfigAndroidPackage.Value.Trim();
        var cert = LocalSettings.RemoteConfigAndroidCert.Value.Trim();
        if (package.Length > 0) headers.Add(KeyValuePair.Create("X-Android-Package", package));
        if (cert.Length > 0) headers.Add(KeyValuePair.Create("X-Android-Cert", cert));
        return headers;
    }

    /// <summary>
    /// A fid as the service's clients make them: 17 random bytes whose first four bits are 0111,
    /// written in URL-safe Base64 and cut to 22 characters (so it starts with c, d, e or f).
    /// </summary>
    public static string NewFid()
    {
        var bytes = RandomNumberGenerator.GetBytes(17);
        bytes[0] = (byte)(0b0111_0000 | (bytes[0] & 0x0F));
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_')[..22];
    }

    /// <summary>The fid and a valid auth token, creating or renewing as needed; null (with a log line) when the service would not give one.</summary>
    public async Task<(string Fid, string Token)?> TokenAsync(CancellationToken cancel = default)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var fid = InstallationIds.TryGet(FidName);
            var refresh = InstallationIds.TryGet(RefreshTokenName);
            if (fid is not null && refresh is not null)
            {
                var token = InstallationIds.TryGet(AuthTokenName);
                if (token is not null && ReadExpiry() is { } ends && ends - RenewBefore > DateTimeOffset.UtcNow) return (fid, token);
                var renewed = await RenewAsync(fid, refresh, cancel).ConfigureAwait(false);
                if (renewed is not null) return (fid, renewed);
                if (!forgotten) return null;
            }
            // No installation yet, or one the service no longer knows: create one (a refused fid once more with a new one).
            forgotten = false;
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var created = await CreateAsync(NewFid(), cancel).ConfigureAwait(false);
                if (created is { } c) return c;
                if (!lastRefused) break;
            }
            return null;
        }
        finally
        {
            gate.Release();
        }
    }

    // Set when a renewal found the installation gone, so that a new one is made.
    private bool forgotten;

    // Set when the service answered the last create with a refusal (not a lost connection).
    private bool lastRefused;

    private static DateTimeOffset? ReadExpiry() =>
        InstallationIds.TryGet(AuthExpiresName) is { } text && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            ? DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(seconds, 0, 253402300799)) : null;

    private IEnumerable<KeyValuePair<string, string>> KeyHeaders(string? authorization = null)
    {
        var headers = new List<KeyValuePair<string, string>> { KeyValuePair.Create("x-goog-api-key", apiKey) };
        if (authorization is not null) headers.Add(KeyValuePair.Create("Authorization", authorization));
        headers.AddRange(RestrictionHeaders());
        return headers;
    }

    private string ProjectPath => "/v1/projects/" + Uri.EscapeDataString(projectId) + "/installations";

    private async Task<(string Fid, string Token)?> CreateAsync(string fid, CancellationToken cancel)
    {
        lastRefused = false;
        var body = System.Text.Encoding.UTF8.GetBytes(new JsonObject
        {
            ["fid"] = fid,
            ["appId"] = appId,
            ["authVersion"] = "FIS_v2",
            ["sdkVersion"] = SdkVersion,
        }.ToJsonString());
        var reply = await ServiceHttp.PostJsonAsync(ServiceOrigin.Join(origin, ProjectPath), body, KeyHeaders(), timeout, cancel).ConfigureAwait(false);
        if (!reply.Ok)
        {
            lastRefused = reply.Outcome == ServiceOutcome.Answered && reply.Status is >= 400 and < 500;
            Report("the installation could not be created", reply);
            return null;
        }
        if (!TryReadCreated(reply.Body, out var issuedFid, out var refresh, out var token, out var expiresIn))
        {
            Log.Warning("remote config: the installation service's reply is not an installation");
            return null;
        }
        // The service may give the installation another fid; its own is the one to use.
        issuedFid ??= fid;
        Keep(issuedFid, refresh, token, expiresIn);
        Log.Info("remote config: installation created");
        return (issuedFid, token);
    }

    /// <summary>A renewed token; null when it failed (<see cref="forgotten"/> says whether the installation is gone).</summary>
    private async Task<string?> RenewAsync(string fid, string refresh, CancellationToken cancel)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["installation"] = new JsonObject { ["sdkVersion"] = SdkVersion } }.ToJsonString());
        var url = ServiceOrigin.Join(origin, ProjectPath + "/" + Uri.EscapeDataString(fid) + "/authTokens:generate");
        var reply = await ServiceHttp.PostJsonAsync(url, body, KeyHeaders("FIS_v2 " + refresh), timeout, cancel).ConfigureAwait(false);
        if (!reply.Ok)
        {
            // A refresh token the service refuses, or an installation it deleted: make a new one.
            if (reply.Outcome == ServiceOutcome.Answered && reply.Status is 401 or 403 or 404)
            {
                InstallationIds.Set((FidName, null), (RefreshTokenName, null), (AuthTokenName, null), (AuthExpiresName, null));
                forgotten = true;
            }
            Report("the installation's token could not be renewed", reply);
            return null;
        }
        if (!TryReadToken(reply.Body, out var token, out var expiresIn))
        {
            Log.Warning("remote config: the installation service's reply is not a token");
            return null;
        }
        Keep(fid, refresh, token, expiresIn);
        return token;
    }

    private static void Keep(string fid, string refresh, string token, TimeSpan expiresIn)
    {
        var ends = DateTimeOffset.UtcNow + expiresIn;
        if (!InstallationIds.Set((FidName, fid), (RefreshTokenName, refresh), (AuthTokenName, token), (AuthExpiresName, ends.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture))))
            Log.Warning("remote config: the installation could not be kept; the next start makes another");
    }

    private void Report(string what, ServiceReply reply)
    {
        if (reply.Outcome != ServiceOutcome.Answered)
        {
            Log.Debug("remote config: " + what + ": " + reply.Describe());
            return;
        }
        Log.Warning("remote config: " + what + " (" + ServiceError.Describe(reply, apiKey) + ")" + ServiceError.Hint(reply, forInstallations: true));
    }

    internal static bool TryReadCreated(string body, out string? fid, out string refresh, out string token, out TimeSpan expiresIn)
    {
        fid = null;
        refresh = token = "";
        expiresIn = default;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("refreshToken", out var r) || r.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("authToken", out var a) || a.ValueKind != JsonValueKind.Object)
                return false;
            if (root.TryGetProperty("fid", out var f) && f.ValueKind == JsonValueKind.String && IsPlain(f.GetString()!)) fid = f.GetString();
            refresh = r.GetString()!;
            return IsPlain(refresh) && ReadToken(a, out token, out expiresIn);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    internal static bool TryReadToken(string body, out string token, out TimeSpan expiresIn)
    {
        token = "";
        expiresIn = default;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && ReadToken(doc.RootElement, out token, out expiresIn);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool ReadToken(JsonElement obj, out string token, out TimeSpan expiresIn)
    {
        token = "";
        expiresIn = TimeSpan.FromHours(1);
        if (!obj.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String || !IsPlain(t.GetString()!)) return false;
        token = t.GetString()!;
        // A duration as the service writes one: seconds with an "s", e.g. "604800s".
        if (obj.TryGetProperty("expiresIn", out var e) && e.ValueKind == JsonValueKind.String
            && e.GetString() is { } text && text.EndsWith('s')
            && double.TryParse(text[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && double.IsFinite(seconds) && seconds > 0)
            expiresIn = TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.FromDays(365).TotalSeconds));
        return true;
    }

    // Tokens and fids go into headers and the file: printable text of a sane length only.
    private static bool IsPlain(string text) => text.Length is > 0 and <= 4096 && !text.AsSpan().ContainsAnyExceptInRange('!', '~');
}

/// <summary>The error replies of the Google services (<c>{"error": {"code", "message", "status"}}</c>), for a log line.</summary>
internal static class ServiceError
{
    /// <summary>The status, the error's status name and its message (cut, with the key taken out should the service echo it).</summary>
    public static string Describe(ServiceReply reply, string apiKey)
    {
        var (status, message) = Read(reply.Body);
        var text = "status " + reply.Status;
        if (status.Length > 0) text += " " + status;
        if (message.Length > 0)
        {
            if (apiKey.Length > 0) message = message.Replace(apiKey, "(the key)", StringComparison.Ordinal);
            text += ": " + LogText.Quote(message, 200);
        }
        return text;
    }

    /// <summary>What to check for this refusal, or nothing when no setting fits.</summary>
    public static string Hint(ServiceReply reply, bool forInstallations = false)
    {
        var (status, message) = Read(reply.Body);
        var m = message.ToLowerInvariant();
        if (m.Contains("api key not valid", StringComparison.Ordinal) || m.Contains("api_key_invalid", StringComparison.Ordinal) || (reply.Status == 400 && m.Contains("api key", StringComparison.Ordinal)))
            return "; the key is invalid: check " + RestRemoteConfig.ApiKeyKey;
        if (m.Contains("android client application", StringComparison.Ordinal) || m.Contains("blocked", StringComparison.Ordinal) || m.Contains("referer", StringComparison.Ordinal))
            return "; the key is restricted: set " + Installation.AndroidPackageKey + " and " + Installation.AndroidCertKey + " to the app it is restricted to, or lift the restriction";
        if (m.Contains("has not been used", StringComparison.Ordinal) || m.Contains("is disabled", StringComparison.Ordinal) || status == "SERVICE_DISABLED")
            return forInstallations ? "; enable the installations API for the project" : "; enable the remote config API for the project";
        if (reply.Status == 401 || status == "UNAUTHENTICATED" || m.Contains("token", StringComparison.Ordinal))
            return forInstallations ? "; the installation's token was refused: a new installation is made" : "; the installation's token was refused: the next start asks for a new one";
        if (reply.Status == 404 || status == "NOT_FOUND")
            return "; the project was not found: check " + RestRemoteConfig.ProjectIdKey + " and " + RestRemoteConfig.AppIdKey;
        if (reply.Status == 403)
            return "; check " + RestRemoteConfig.ApiKeyKey + " and " + RestRemoteConfig.AppIdKey;
        return "";
    }

    private static (string Status, string Message) Read(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.Object)
            {
                var status = e.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
                var message = e.TryGetProperty("message", out var msg) && msg.ValueKind == JsonValueKind.String ? msg.GetString()! : "";
                // The status is an upper-case name such as "PERMISSION_DENIED".
                if (status.Length > 64 || !status.All(c => c is (>= 'A' and <= 'Z') or '_')) status = "";
                return (status, message);
            }
        }
        catch (JsonException) { }
        return ("", "");
    }
}
