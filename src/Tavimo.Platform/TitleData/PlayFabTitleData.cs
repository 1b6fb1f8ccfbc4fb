using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Platform.Network;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.TitleData;

/// <summary>
/// The server API: "/Server/GetTitleData" and "/Server/SetTitleData" with the title's secret key
/// in the "X-SecretKey" header, sent to the title's own host only (no redirect is followed).
/// </summary>
public sealed class PlayFabServerTitleData : ITitleData
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    public TitleDataCall GetTitleData(TitleDataTarget target, byte[] body) => Post(target, "/Server/GetTitleData", body);

    public TitleDataCall SetTitleData(TitleDataTarget target, byte[] body) => Post(target, "/Server/SetTitleData", body);

    private static TitleDataCall Post(TitleDataTarget target, string path, byte[] body)
    {
        var call = new TitleDataCall();
        if (!ServiceOrigin.TryParse(target.ApiBase, out var origin, out _) || target.SecretKey.Length == 0)
        {
            MainThread.Post(() => call.Complete(false, ""));
            return call;
        }
        var headers = new[] { KeyValuePair.Create("X-SecretKey", target.SecretKey) };
        _ = Task.Run(async () =>
        {
            var reply = await ServiceHttp.PostJsonAsync(ServiceOrigin.Join(origin, path), body, headers, Timeout).ConfigureAwait(false);
            MainThread.Post(() =>
            {
                // A write's reply is not examined; a read's refusal is named in the log.
                if (path.EndsWith("/GetTitleData", StringComparison.Ordinal)) TitleDataRefusal.Report(path, reply);
                call.Complete(reply.Ok, reply.Body);
            });
        });
        return call;
    }
}

/// <summary>
/// The client API: a player login ("/Client/LoginWithCustomID" with this installation's custom id,
/// creating the player on first use), then "/Client/GetTitleData" with the session ticket in the
/// "X-Authorization" header. The ticket is kept in memory for the run only and never logged; a
/// ticket the service no longer accepts is renewed once.
/// </summary>
public sealed class PlayFabClientTitleData : ITitleData
{
    public const string CustomIdName = "playfab_custom_id";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly object gate = new();
    private string? ticket;

    public TitleDataCall GetTitleData(TitleDataTarget target, byte[] body)
    {
        var call = new TitleDataCall();
        if (!ServiceOrigin.TryParse(target.ApiBase, out var origin, out _) || target.TitleId.Length == 0)
        {
            MainThread.Post(() => call.Complete(false, ""));
            return call;
        }
        var customId = InstallationIds.Get(CustomIdName);
        _ = Task.Run(async () =>
        {
            var (ok, text) = (false, "");
            // The call always completes, so the routine that waits on it ends.
            try { (ok, text) = await ReadAsync(origin, target.TitleId, customId, body).ConfigureAwait(false); }
            catch (Exception) { }
            MainThread.Post(() => call.Complete(ok, text));
        });
        return call;
    }

    public TitleDataCall SetTitleData(TitleDataTarget target, byte[] body)
    {
        // Writing title data needs the secret key, which a player's copy does not have.
        Log.Debug("PlayFab title data not written: client mode cannot write title data");
        var call = new TitleDataCall();
        MainThread.Post(() => call.Complete(false, ""));
        return call;
    }

    private async Task<(bool, string)> ReadAsync(Uri origin, string titleId, string customId, byte[] body)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            string? current;
            lock (gate) current = ticket;
            current ??= await LoginAsync(origin, titleId, customId).ConfigureAwait(false);
            if (current is null) return (false, "");
            var headers = new[] { KeyValuePair.Create("X-Authorization", current) };
            var reply = await ServiceHttp.PostJsonAsync(ServiceOrigin.Join(origin, "/Client/GetTitleData"), body, headers, Timeout).ConfigureAwait(false);
            if (reply.Outcome == ServiceOutcome.Answered && reply.Status == 401 && attempt == 0)
            {
                lock (gate) if (ticket == current) ticket = null;
                continue;
            }
            TitleDataRefusal.Report("/Client/GetTitleData", reply);
            return (reply.Ok, reply.Body);
        }
        return (false, "");
    }

    private async Task<string?> LoginAsync(Uri origin, string titleId, string customId)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(new System.Text.Json.Nodes.JsonObject { ["TitleId"] = titleId, ["CustomId"] = customId, ["CreateAccount"] = true }.ToJsonString());
        var reply = await ServiceHttp.PostJsonAsync(ServiceOrigin.Join(origin, "/Client/LoginWithCustomID"), body, null, Timeout).ConfigureAwait(false);
        TitleDataRefusal.Report("/Client/LoginWithCustomID", reply);
        if (!reply.Ok) return null;
        string? found = null;
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("SessionTicket", out var t) && t.ValueKind == JsonValueKind.String)
                found = t.GetString();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        // A ticket goes into a header: printable text only.
        if (string.IsNullOrEmpty(found) || found.Length > 4096 || !found.All(c => c is >= ' ' and <= '~')) return null;
        lock (gate) ticket = found;
        return found;
    }
}

/// <summary>
/// The log line of a refused title-data request: the status and the service's own "code",
/// "errorCode" and "error" name from its error envelope, with a hint for the usual causes. The
/// message text and the request are never written (the key travels in a header, never in the reply).
/// </summary>
internal static class TitleDataRefusal
{
    public static void Report(string path, ServiceReply reply)
    {
        if (reply.Outcome != ServiceOutcome.Answered || reply.Ok) return;
        Log.Warning(Line(path, reply.Status, reply.Body));
    }

    internal static string Line(string path, int status, string body)
    {
        long? code = null, errorCode = null;
        string? error = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("code", out var c) && c.TryGetInt64(out var cv)) code = cv;
                if (root.TryGetProperty("errorCode", out var e) && e.TryGetInt64(out var ev)) errorCode = ev;
                // The error's name is an identifier such as "NotAuthorized": letters and digits only.
                if (root.TryGetProperty("error", out var n) && n.ValueKind == JsonValueKind.String
                    && n.GetString() is { Length: > 0 and <= 64 } name && name.All(char.IsAsciiLetterOrDigit))
                    error = name;
            }
        }
        catch (JsonException) { }
        var line = "title data: " + path + " refused (status " + status;
        if (code is { } cd) line += ", code " + cd;
        if (errorCode is { } ec) line += ", errorCode " + ec;
        if (error is not null) line += ", " + error;
        return line + ")" + Hint(status, errorCode);
    }

    private static string Hint(int status, long? errorCode) => (status, errorCode) switch
    {
        (_, 1144) => "; the request's content type was refused",
        (_, 1004) => "; check playfab.title_id",
        (_, 1074) => "; the session ticket was refused (client mode logs in again at the next read)",
        (_, 1089) => "; check " + PlatformServices.TitleDataSecretKey,
        (401 or 403, _) => "; check " + PlatformServices.TitleDataSecretKey + " (server mode) or that the title allows this login (client mode)",
        (404, _) => "; check playfab.title_id",
        _ => "",
    };
}
