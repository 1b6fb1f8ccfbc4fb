using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Platform;
using Tavimo.Platform.Settings;
using Tavimo.Platform.TitleData;

namespace Tavimo.Game.Config;

public enum PlayfabRemoteConfigKeyName { RelatedApps = 0 }

/// <summary>
/// A second, small set of remote settings read from the title-data store of the backend: over its
/// server API with the title's secret key, or ("playfab.mode" = client) its client API after a
/// player login, so a player's copy needs no secret. The title and its secret key are settings of
/// the build ("playfab.title_id", "playfab.secret_key"); the key goes into the request header and
/// nowhere else.
/// </summary>
public sealed class PlayfabRemoteConfig : Component
{
    public static string TitleIdKey => LocalSettings.PlayFabTitleId.Key;
    public static string SecretKeyKey => LocalSettings.PlayFabSecretKey.Key;

    /// <summary>Replaces the per-title API host (scheme and host), for a proxy or a test server.</summary>
    public static string ApiBaseKey => LocalSettings.PlayFabApiBase.Key;

    
    public string secrectKey = LocalSettings.PlayFabSecretKey.Value;
    public string titleID = LocalSettings.PlayFabTitleId.Value;

    public static Dictionary<string, string>? RemoteDict { get => GameRun.State.TitleValues; set => GameRun.State.TitleValues = value; }

    public static Action? OnFetchComplete { get => GameRun.State.TitleFetchComplete; set => GameRun.State.TitleFetchComplete = value; }

    public sealed record GetTitleBodyModule(string[] Keys, string OverrideLabel);

    public sealed record SetTitleBodyModule(string Key, string Value);

    protected override void Start()
    {
        Init();
        OnFetchComplete += OnFetched;
    }

    private void OnFetched() => Log.Debug("FetchCompleted");

    public void Init()
    {
        RemoteDict = [];
        foreach (var name in Enum.GetNames<PlayfabRemoteConfigKeyName>()) RemoteDict[name] = "";
        Fetch();
    }

    private void Fetch() => StartCoroutine(FetchRoutine());

    public void SetData(string key, string value) => StartCoroutine(SetRoutine(key, value));

    /// <summary>The per-title API host, or the configured replacement; empty when no title is set.</summary>
    public string ApiBase
    {
        get
        {
            var configured = LocalSettings.PlayFabApiBase.Value;
            if (!string.IsNullOrEmpty(configured)) return configured.TrimEnd('/');
            return string.IsNullOrEmpty(titleID) ? "" : "https://" + titleID + ".playfabapi.com";
        }
    }

    /// <summary>
    /// The API host the secret key may be sent to, or null (with a warning) when there is none: no
    /// title, a title id that would not name a host of its own, or a base that is not https (plain
    /// http only to this machine, for tests and a local proxy).
    /// </summary>
    private static bool IsLettersAndDigits(string text)
    {
        foreach (var c in text)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    private string? TrustedApiBase()
    {
        if (string.IsNullOrEmpty(LocalSettings.PlayFabApiBase.Value))
        {
            if (string.IsNullOrEmpty(titleID))
            {
                Log.Warning("PlayFab title data not fetched: no title id is set (" + TitleIdKey + ")");
                return null;
            }
            if (!IsLettersAndDigits(titleID))
            {
                Log.Warning($"PlayFab title data not fetched: {TitleIdKey} \"{LogText.Quote(titleID)}\" is not a title id (letters and digits)");
                return null;
            }
        }
        var apiBase = ApiBase;
        if (!IsTrustedAddress(apiBase))
        {
            Log.Warning($"PlayFab title data not fetched: {ApiBaseKey} \"{LogText.Quote(apiBase)}\" is not an https address");
            return null;
        }
        return apiBase;
    }

    // Apart, so that a run without a title never loads the address parser.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsTrustedAddress(string apiBase) =>
        Uri.TryCreate(apiBase, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    // The transport (the server API with the secret key, or the client API after a player login)
    // is the platform's, chosen by "playfab.mode"; like the request before it, it follows no
    // redirect. This component keeps the table, the event and the log lines.
    private TitleDataTarget Target(string apiBase) => new(apiBase, titleID, secrectKey);

    private static byte[] Json(GetTitleBodyModule body) => JsonSerializer.SerializeToUtf8Bytes(body, TitleBodyJson.Default.GetTitleBodyModule);

    private static byte[] Json(SetTitleBodyModule body) => JsonSerializer.SerializeToUtf8Bytes(body, TitleBodyJson.Default.SetTitleBodyModule);

    private IEnumerator FetchRoutine()
    {
        if (RemoteDict is null) yield break;
        if (TrustedApiBase() is not { } apiBase) yield break;
        var names = new string[RemoteDict.Count];
        RemoteDict.Keys.CopyTo(names, 0);
        var request = PlatformServices.TitleData.GetTitleData(Target(apiBase), Json(new GetTitleBodyModule(names, "")));
        yield return request;
        if (!request.Succeeded) yield break;

        using (var reply = TolerantJson.Parse(request.Text))
        {
            if (reply.IsBroken)
            {
                Log.Debug("PlayFab title data is not JSON: " + string.Join("; ", reply.Problems));
                yield break;
            }
            if (reply.IsObject && reply.Root.TryGetProperty("data", out var outer) && outer.ValueKind == JsonValueKind.Object
                && outer.TryGetProperty("Data", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                foreach (var name in names)
                {
                    if (!RemoteDict.ContainsKey(name) || !data.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) continue;
                    RemoteDict[name] = TolerantJson.TextOf(value);
                }
            }
        }
        OnFetchComplete?.Invoke();
        foreach (var (name, value) in RemoteDict) Log.Debug("Key " + name + " co valua la " + Shown(value));
    }

    /// <summary>Values past this length are logged by their start and size: a catalogue can be megabytes.</summary>
    public const int LoggedValueLength = 200;

    private static string Shown(string value) =>
        value.Length <= LoggedValueLength ? value
        : LogText.Quote(value, 60) + " (" + value.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    private IEnumerator SetRoutine(string key, string value)
    {
        if (TrustedApiBase() is not { } apiBase) yield break;
        yield return PlatformServices.TitleData.SetTitleData(Target(apiBase), Json(new SetTitleBodyModule(key, value)));
    }

    public static int GetIntValue(PlayfabRemoteConfigKeyName name) =>
        RemoteDict is not null && RemoteDict.TryGetValue(name.ToString(), out var v) &&
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    public static string GetStringValue(PlayfabRemoteConfigKeyName name) =>
        RemoteDict is not null && RemoteDict.TryGetValue(name.ToString(), out var v) ? v : "";

    /// <summary>Read with the invariant culture: the backend writes "1.5" whatever the player's locale.</summary>
    public static float GetFloatValue(PlayfabRemoteConfigKeyName name) =>
        RemoteDict is not null && RemoteDict.TryGetValue(name.ToString(), out var v) &&
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
}

/// <summary>The title-data request bodies' JSON, generated at build time (no reflection at run time).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(PlayfabRemoteConfig.GetTitleBodyModule))]
[System.Text.Json.Serialization.JsonSerializable(typeof(PlayfabRemoteConfig.SetTitleBodyModule))]
internal sealed partial class TitleBodyJson : System.Text.Json.Serialization.JsonSerializerContext;
