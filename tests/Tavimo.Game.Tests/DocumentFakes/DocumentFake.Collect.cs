using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tavimo.Game.Tests.DocumentFakes;

// The measurement protocol and the title-data web API, as their documents describe them.
internal sealed partial class DocumentFake
{
    // The protocol's public rules for names and its limits.
    private const int MaxEvents = 25;
    private const int MaxParams = 25;
    private const int MaxNameLength = 40;
    private const int MaxValueLength = 100;

    private static readonly string[] ReservedNamePrefixes = ["_", "firebase_", "ga_", "google_", "gtag."];

    private static readonly HashSet<string> ReservedEventNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_impression", "ad_query", "adunit_exposure", "app_clear_data",
        "app_install", "app_update", "app_remove", "error", "first_open", "first_visit", "in_app_purchase",
        "notification_dismiss", "notification_foreground", "notification_open", "notification_receive", "os_update",
        "screen_view", "session_start", "user_engagement", "click", "file_download", "form_start", "form_submit",
        "page_view", "scroll", "view_search_results", "video_start", "video_progress",
    };

    private static readonly HashSet<string> ReservedParameterNames = new(StringComparer.Ordinal) { "gclid", "session_number", "firebase_conversion" };

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex NameForm();

    private sealed record Message(string FieldPath, string Description, string ValidationCode);

    private static IEnumerable<Message> CheckName(string field, string name, HashSet<string> reserved)
    {
        if (name.Length > MaxNameLength) yield return new(field, "Name " + name + " exceeds " + MaxNameLength + " characters.", "VALUE_OUT_OF_BOUNDS");
        if (!NameForm().IsMatch(name)) yield return new(field, "Name " + name + " must start with a letter and hold only letters, digits and underscores.", "NAME_INVALID");
        if (reserved.Contains(name)) yield return new(field, "Name " + name + " is reserved.", "NAME_RESERVED");
        foreach (var prefix in ReservedNamePrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) yield return new(field, "Name " + name + " has the reserved prefix " + prefix + ".", "NAME_RESERVED");
    }

    private static List<Message> Validate(JsonObject? body)
    {
        var messages = new List<Message>();
        if (body is null) return [new("", "Unable to parse the request body as JSON.", "VALUE_INVALID")];
        if (string.IsNullOrEmpty(Text(body, "client_id"))) messages.Add(new("client_id", "client_id is required.", "VALUE_REQUIRED"));
        if (body["events"] is not JsonArray events || events.Count == 0) return [.. messages, new("events", "At least one event is required.", "VALUE_REQUIRED")];
        if (events.Count > MaxEvents) messages.Add(new("events", "At most " + MaxEvents + " events per request.", "EXCEEDED_MAX_ENTITIES"));
        for (var i = 0; i < events.Count; i++)
        {
            var path = "events[" + i + "]";
            if (events[i] is not JsonObject e || Text(e, "name") is not { } name)
            {
                messages.Add(new(path + ".name", "An event needs a name.", "VALUE_REQUIRED"));
                continue;
            }
            messages.AddRange(CheckName(path + ".name", name, ReservedEventNames));
            if (e["params"] is not JsonObject ps) continue;
            if (ps.Count > MaxParams) messages.Add(new(path + ".params", "At most " + MaxParams + " parameters per event.", "EXCEEDED_MAX_ENTITIES"));
            foreach (var (pname, value) in ps)
            {
                messages.AddRange(CheckName(path + ".params." + pname, pname, ReservedParameterNames));
                if (value is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > MaxValueLength)
                    messages.Add(new(path + ".params." + pname, "Value exceeds " + MaxValueLength + " characters.", "VALUE_OUT_OF_BOUNDS"));
            }
        }
        return messages;
    }

    private Response Collect(Request request, System.Collections.Specialized.NameValueCollection query, bool debug)
    {
        const string service = "measurement protocol";
        var body = Body(request);
        var messages = Validate(body);
        if (debug) return Json(new { validationMessages = messages.Select(m => new { fieldPath = m.FieldPath, description = m.Description, validationCode = m.ValidationCode }) });
        // The collect endpoint answers 2xx whatever it was sent; what it cannot take is dropped unseen.
        if (query["measurement_id"] != MeasurementId || query["api_secret"] != ApiSecret)
        {
            refusals.Enqueue(new Refusal(service, request.Path, "wrong measurement_id or api_secret: every event dropped"));
            return new Response(204, []);
        }
        foreach (var m in messages) refusals.Enqueue(new Refusal(service, request.Path, m.ValidationCode + " " + m.FieldPath + ": " + m.Description));
        var reply = Scripted(request, new Response(204, []));
        // A test's scripted failure (a 500, a refusal) delivers nothing.
        if (messages.Count == 0 && reply.Status is >= 200 and < 300 && body!["events"] is JsonArray events)
            foreach (var e in events) delivered.Enqueue(JsonDocument.Parse(e!.ToJsonString()).RootElement.Clone());
        return reply;
    }

    private Response PlayFabError(string path, int code, string status, string error, int errorCode, string message)
    {
        var body = JsonSerializer.Serialize(new { code, status, error, errorCode, errorMessage = message });
        return Refuse("title data", path, error + " (" + errorCode + ")", code, body);
    }

    private Response TitleDataCall(Request request)
    {
        var path = request.Path;
        // "The Content-Type header must be application/json. No other formats are accepted."
        if (request.Headers.GetValueOrDefault("Content-Type") != "application/json")
            return PlayFabError(path, 400, "BadRequest", "InvalidContentType", 1144, "Content-Type must be application/json");
        var body = Body(request);
        if (body is null) return PlayFabError(path, 400, "BadRequest", "InvalidRequest", 1071, "The request body is not valid JSON");
        switch (path)
        {
            case "/Client/LoginWithCustomID":
            {
                if (Text(body, "TitleId") != TitleId) return PlayFabError(path, 400, "BadRequest", "InvalidTitleId", 1004, "Invalid title id");
                var customId = Text(body, "CustomId");
                if (string.IsNullOrEmpty(customId)) return PlayFabError(path, 400, "BadRequest", "InvalidParams", 1000, "CustomId is required");
                var ticket = NewToken("ticket").Replace('.', '-');
                tickets[ticket] = customId;
                var login = Scripted(request, Json(new { code = 200, status = "OK", data = new { SessionTicket = ticket, PlayFabId = "P" + Math.Abs(customId.GetHashCode()), NewlyCreated = true } }));
                // A test's scripted login issues its own ticket, which the service then knows.
                if (login.Status == 200 && TicketOf(login.Body) is { } scripted) tickets[scripted] = customId;
                return login;
            }
            case "/Client/GetTitleData":
                if (!tickets.ContainsKey(request.Headers.GetValueOrDefault("X-Authorization") ?? ""))
                    return PlayFabError(path, 401, "Unauthorized", "NotAuthenticated", 1074, "This API method requires a session ticket");
                return Scripted(request, TitleDataReply(body));
            case "/Server/GetTitleData":
                if (request.Headers.GetValueOrDefault("X-SecretKey") != SecretKey)
                    return PlayFabError(path, 401, "Unauthorized", "NotAuthorized", 1089, "This API method requires the title's secret key");
                return Scripted(request, TitleDataReply(body));
            default:
                if (request.Headers.GetValueOrDefault("X-SecretKey") != SecretKey)
                    return PlayFabError(path, 401, "Unauthorized", "NotAuthorized", 1089, "This API method requires the title's secret key");
                if (Text(body, "Key") is not { Length: > 0 } key) return PlayFabError(path, 400, "BadRequest", "InvalidParams", 1000, "Key is required");
                if (Text(body, "Value") is { } value) TitleData[key] = value;
                else TitleData.TryRemove(key, out _);
                return Scripted(request, Json(new { code = 200, status = "OK", data = new { } }));
        }
    }

    private static string? TicketOf(byte[] body)
    {
        try { return JsonNode.Parse(body)?["data"]?["SessionTicket"] is JsonValue v && v.TryGetValue<string>(out var t) ? t : null; }
        catch (JsonException) { return null; }
    }

    private Response TitleDataReply(JsonObject body)
    {
        var data = new Dictionary<string, string>();
        if (body["Keys"] is JsonArray keys)
        {
            foreach (var k in keys)
                if (k is JsonValue v && v.TryGetValue<string>(out var key) && TitleData.TryGetValue(key, out var value)) data[key] = value;
        }
        else
        {
            foreach (var (key, value) in TitleData) data[key] = value;
        }
        return Json(new { code = 200, status = "OK", data = new { Data = data } });
    }

    /// <summary>The refusals as one text, for an assertion's message.</summary>
    public string Describe() => string.Join("\n", Refusals.Select(r => r.Service + " " + r.Path + ": " + r.Reason));

    /// <summary>The settings that point all three backends at this fake, as <c>key=value</c> pairs.</summary>
    public string[] Settings(string titleMode = "client") =>
    [
        "remote_config.backend=rest",
        "remote_config.project_id=" + ProjectId,
        "remote_config.api_key=" + ApiKey,
        "remote_config.app_id=" + AppId,
        "remote_config.base=" + Base,
        "remote_config.installations_base=" + Base,
        "analytics.backend=file,mp",
        "analytics.measurement_id=" + MeasurementId,
        "analytics.api_secret=" + ApiSecret,
        "analytics.base=" + Base,
        "playfab.mode=" + titleMode,
        "playfab.title_id=" + TitleId,
        "playfab.api_base=" + Base,
        .. titleMode == "server" ? new[] { "playfab.secret_key=" + SecretKey } : [],
        .. KeyRestriction is { } r ? new[] { "remote_config.android_package=" + r.Package, "remote_config.android_cert=" + r.Cert } : [],
    ];

}
