/*
 * Saves a record through GameManager and compares the stored hash, the stored Base64 text and the
 * store file with values rebuilt by plain code. The expected value is made in two layers:
 * PlainRecordJson gives the record text, which is hashed and encoded, and PlainStore places both
 * results among the other entries. The test repeats the comparison on one host while the record
 * and the store change length, so a stale byte in a reused buffer would show. A field added to the
 * record must be added here too, at the same position.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;
using Tavimo.Game;
using Tavimo.Game.Data;

namespace Tavimo.Game.Tests.Data;

/// <summary>
/// The save after every drop writes through kept buffers. What reaches the disk must be, byte for
/// byte, what the straightforward way writes: the record through a fresh JSON writer into a
/// string, its MD5 with the best score appended, the Base64 of its UTF-8, and the whole store as
/// an indented JSON object sorted by key. The straightforward way is written out below.
/// </summary>
public sealed class SaveBytesTests : IDisposable
{
    public SaveBytesTests() => GameRun.Reset();

    public void Dispose() => GameRun.Reset();

    /// <summary>
    /// The order of the writes is part of the expected result, because both the hash and the Base64
    /// depend on the exact text.
    /// </summary>
    private static string PlainRecordJson(DataSaveModule d)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("openGameCount", d.openGameCount);
            w.WriteNumber("replayCount", d.replayCount);
            PlainSafeInt(w, "currentScore", d.currentScore);
            PlainSafeInt(w, "bestScore", d.bestScore);
            PlainInts(w, "board", d.board);
            PlainInts(w, "boardColor", d.boardColor);
            w.WriteStartArray("startIds");
            foreach (var b in d.startIds ?? [])
            {
                w.WriteStartObject();
                // A null list becomes an empty array, but a null entry within it still becomes an
                // object, with id -1.
                w.WriteNumber("id", b?.id ?? -1);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            PlainInts(w, "startBlockColor", d.startBlockColor);
            PlainInts(w, "startBlockVisible", d.startBlockVisible);
            w.WriteBoolean("isSoundOn", d.isSoundOn);
            w.WriteBoolean("isMusicOn", d.isMusicOn);
            w.WriteNumber("comboMatchCount", d.comboMatchCount);
            w.WriteBoolean("isLoginedGoogle", d.isLoginedGoogle);
            w.WriteBoolean("isRate", d.isRate);
            w.WriteNumber("date", d.date);
            w.WriteNumber("todayDate", d.todayDate);
            w.WriteNumber("numBlockInDayCount", d.numBlockInDayCount);
            w.WriteBoolean("isRate5Star", d.isRate5Star);
            w.WriteNumber("lastestDay", d.lastestDay);
            // Null strings are written as empty text, so the key keeps a string value.
            w.WriteString("lastLogin", d.lastLogin ?? "");
            w.WriteString("banner_ad_id", d.banner_ad_id ?? "");
            w.WriteString("inter_ad_id", d.inter_ad_id ?? "");
            w.WriteEndObject();
        }
        // Read after the writer's block has closed: disposing the writer flushes what it still
        // buffers.
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes the two stored halves and not the score, since the bytes must match the very pair the
    /// record holds.
    /// </summary>
    private static void PlainSafeInt(Utf8JsonWriter w, string key, SafeInt s)
    {
        w.WriteStartObject(key);
        w.WriteNumber("offset", s.offset);
        w.WriteNumber("value", s.value);
        w.WriteEndObject();
    }

    /// <summary>
    /// A null list gives an empty array, not a JSON null or a missing key.
    /// </summary>
    private static void PlainInts(Utf8JsonWriter w, string key, IEnumerable<int>? values)
    {
        w.WriteStartArray(key);
        foreach (var v in values ?? []) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>The store file the straightforward way would write for these entries.</summary>
    private static byte[] PlainStore(IEnumerable<KeyValuePair<string, object>> entries)
    {
        var obj = new JsonObject();
        // JsonObject keeps insertion order, so this sort decides the order in the file. Ordinal
        // comparison puts "AA first" ahead of "count".
        foreach (var (key, value) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // NaN and the infinities have no JSON number form, so such an entry is left out of the
            // file.
            if (value is float f && !float.IsFinite(f)) continue;
            obj[key] = value switch
            {
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                float x => JsonValue.Create(x),
                _ => null,
            };
        }
        // The default encoder escapes non-ASCII letters and '+', so a '+' in the Base64 text is
        // escaped in the file too.
        return Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void AssertSavedAsPlainWayWould(Dictionary<string, object> others)
    {
        // Saving comes first because it changes the record's times; text built before it would not
        // match.
        GameManager.Save();
        var d = GameManager.dataSave;
        var json = PlainRecordJson(d);
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(json + d.bestScore.ToString())));
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        Assert.Equal(hash, PlayerPrefs.GetString(GameManager.HashKey));
        Assert.Equal(base64, PlayerPrefs.GetString(GameManager.SaveKey));
        // A copy, so the caller's dictionary stays free of the two record keys and can be used for
        // the next comparison.
        var entries = new Dictionary<string, object>(others) { [GameManager.HashKey] = hash, [GameManager.SaveKey] = base64 };
        Assert.Equal(PlainStore(entries), File.ReadAllBytes(PlayerPrefs.FilePath!));
    }

    /// <summary>
    /// Best score, ad id text and combo count. The integer limits give the longest numbers, and the
    /// text of 5000 characters makes a record far longer than the others.
    /// </summary>
    public static TheoryData<int, string, int> Records => new()
    {
        { 0, "", 0 },
        { 1234, "ca-app-pub-3940256099942544/6300978111", 7 },
        // Text the writer escapes: quotes, a backslash, markup, accents, an emoji, a line break.
        { int.MaxValue, "\"ad\" \\ <b>&amp;</b> é ü 😀\n", -5 },
        { -17, new string('x', 5000), int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Save_writes_the_same_bytes_as_the_plain_way(int best, string adId, int combo)
    {
        using var host = new HeadlessHost();
        GameManager.LoadRecord();
        var others = new Dictionary<string, object>
        {
            ["volume"] = 0.35f,
            ["tiny"] = 1e-7f,
            ["count"] = -42,
            ["zz last+key/é"] = "a+b/c=d \"q\" ü",
            ["AA first"] = "",
        };
        foreach (var (key, value) in others)
        {
            // Sends each value through the setter of its own type, so the store holds the same
            // types PlainStore switches on.
            switch (value)
            {
                case string s: PlayerPrefs.SetString(key, s); break;
                case int i: PlayerPrefs.SetInt(key, i); break;
                case float f: PlayerPrefs.SetFloat(key, f); break;
            }
        }
        // Left out of others on purpose: the file must not contain it.
        PlayerPrefs.SetFloat("not a number", float.NaN);

        var d = GameManager.dataSave;
        d.bestScore = new SafeInt(best);
        d.currentScore = new SafeInt(best / 2);
        d.comboMatchCount = combo;
        d.banner_ad_id = adId;
        d.inter_ad_id = adId.ToUpperInvariant();
        // Index 9 is row 1, column 1 of the 8-wide board.
        d.board[9] = 1;
        d.boardColor[9] = 6;
        d.startIds[2] = new BlockInfo(31);
        AssertSavedAsPlainWayWould(others);

        // The second save reuses the buffers of the first, with a record of another length.
        d.inter_ad_id = "";
        d.startIds[0] = null!;
        // Flipping the lowest bit changes the score without overflow: 1234 becomes 1235, and
        // int.MaxValue becomes 2147483646 where adding 1 would wrap.
        d.bestScore = new SafeInt(best ^ 1);
        PlayerPrefs.SetString("AA first", "now longer than before, with ÿ");
        others["AA first"] = "now longer than before, with ÿ";
        // Removing an entry makes the store differ in its set of keys as well as in its lengths.
        PlayerPrefs.DeleteKey("count");
        others.Remove("count");
        AssertSavedAsPlainWayWould(others);

        // A record with its lists missing is still written as the plain way writes it.
        d.board = null!;
        d.startIds = null!;
        d.startBlockVisible = null!;
        AssertSavedAsPlainWayWould(others);
        // The hash appends this text to the JSON, so it must be plain decimal digits.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{best ^ 1}"), d.bestScore.ToString());
    }
}
