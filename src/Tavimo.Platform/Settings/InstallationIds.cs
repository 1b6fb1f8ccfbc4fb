using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Platform.Settings;

/// <summary>
/// Random identifiers of this installation, one per service that needs one (the remote-config
/// app instance, the analytics client, the title-data player login), kept in "installation.json"
/// in the data folder so that every run is the same installation to the services. The
/// identifiers only name this copy of the game; the installation service's tokens kept here
/// beside them (<see cref="TryGet"/>, <see cref="Set"/>) are credentials of this copy and never logged.
/// </summary>
public static class InstallationIds
{
    public const string FileName = "installation.json";

    private static readonly object Gate = new();

    public static string PathOf(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>The identifier under <paramref name="name"/>, made and stored on first use.</summary>
    public static string Get(string name, Func<string>? make = null)
    {
        lock (Gate)
        {
            var path = PathOf(Application.PersistentDataPath);
            var ids = Read(path);
            if (ids.TryGetPropertyValue(name, out var node) && node is JsonValue v && v.TryGetValue<string>(out var known) && IsUsable(known))
                return known;
            var id = (make ?? NewId)();
            ids[name] = id;
            Write(path, ids);
            return id;
        }
    }

    /// <summary>The value under <paramref name="name"/>, or null when there is none usable.</summary>
    public static string? TryGet(string name)
    {
        lock (Gate)
        {
            var ids = Read(PathOf(Application.PersistentDataPath));
            return ids.TryGetPropertyValue(name, out var node) && node is JsonValue v && v.TryGetValue<string>(out var known) && IsUsable(known) ? known : null;
        }
    }

    /// <summary>Stores (or, with a null value, removes) several values at once; false when the file could not be written.</summary>
    public static bool Set(params (string Name, string? Value)[] values)
    {
        lock (Gate)
        {
            var path = PathOf(Application.PersistentDataPath);
            var ids = Read(path);
            foreach (var (name, value) in values)
            {
                if (value is null) ids.Remove(name);
                else ids[name] = value;
            }
            return Write(path, ids);
        }
    }

    /// <summary>32 random hexadecimal digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    // An identifier is sent in bodies and headers: plain printable text of a sane length only
    // (an installation's tokens are a few hundred characters).
    private static bool IsUsable(string id) => id.Length is > 0 and <= 4096 && !id.AsSpan().ContainsAnyExceptInRange('!', '~');

    private static JsonObject Read(string path)
    {
        var ids = new JsonObject();
        if (!File.Exists(path)) return ids;
        // A damaged file keeps the identifiers it still holds; the others are made again.
        using var doc = TolerantJson.ReadFile(path);
        // Said by count only: a problem's text can quote what it could not read, and this file holds tokens.
        if (!doc.IsWhole) Log.Warning("installation ids: " + FileName + " is damaged; what it still holds is kept");
        if (!doc.IsObject) return ids;
        foreach (var member in doc.Root.EnumerateObject())
            if (member.Value.ValueKind == JsonValueKind.String) ids[member.Name] = member.Value.GetString();
        return ids;
    }

    private static bool Write(string path, JsonObject ids)
    {
        // The id still serves this run; the next run makes another.
        if (AtomicFile.WriteAllText(path, ids.ToJsonString())) return true;
        Log.Warning("installation ids not kept");
        return false;
    }
}
