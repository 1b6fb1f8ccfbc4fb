using System.Buffers;
using System.Text;
using System.Text.Json;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Game.Data;

/// <summary>
/// The JSON form of <see cref="DataSaveModule"/>: keys in field order, a <see cref="SafeInt"/> as
/// {"offset":..,"value":..}, a <see cref="BlockInfo"/> as {"id":..}.
/// The reader never throws on content: the stored record is outside input (a hand-edited or
/// damaged preference file), so a key that is missing, null, of the wrong type or out of range
/// keeps the field's default, and a board or tray of the wrong shape is replaced by an empty
/// game in progress (the best score, counters and settings are kept).
/// </summary>
public static class SaveRecordJson
{
    private static readonly Lock WriteLock = new();
    private static readonly ArrayBufferWriter<byte> TextBuffer = new(2048);
    private static Utf8JsonWriter? writer;

    /// <summary>The record's JSON text.</summary>
    public static string Write(DataSaveModule d)
    {
        lock (WriteLock)
        {
            TextBuffer.ResetWrittenCount();
            Write(d, TextBuffer);
            return Encoding.UTF8.GetString(TextBuffer.WrittenSpan);
        }
    }

    /// <summary>
    /// Appends the record's JSON text as UTF-8 to <paramref name="output"/>: the same bytes as
    /// <see cref="Write(DataSaveModule)"/>, with one writer kept for every call, so a save after
    /// every drop makes no garbage here.
    /// </summary>
    public static void Write(DataSaveModule d, IBufferWriter<byte> output)
    {
        lock (WriteLock)
        {
            var w = writer ??= new Utf8JsonWriter(output);
            w.Reset(output);
            WriteRecord(w, d);
            w.Flush();
        }
    }

    private static void WriteRecord(Utf8JsonWriter w, DataSaveModule d)
    {
        w.WriteStartObject();
        w.WriteNumber("openGameCount", d.openGameCount);
        w.WriteNumber("replayCount", d.replayCount);
        WriteSafeInt(w, "currentScore", d.currentScore);
        WriteSafeInt(w, "bestScore", d.bestScore);
        WriteInts(w, "board", d.board);
        WriteInts(w, "boardColor", d.boardColor);
        w.WriteStartArray("startIds");
        if (d.startIds is { } ids)
        {
            foreach (var b in ids)
            {
                w.WriteStartObject();
                w.WriteNumber("id", b?.id ?? -1);
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        WriteInts(w, "startBlockColor", d.startBlockColor);
        WriteInts(w, "startBlockVisible", d.startBlockVisible);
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
        w.WriteString("lastLogin", d.lastLogin ?? "");
        w.WriteString("banner_ad_id", d.banner_ad_id ?? "");
        w.WriteString("inter_ad_id", d.inter_ad_id ?? "");
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads a record; false when the text is not a JSON object even by lenient rules (the Base64
    /// form, a cut-off or garbled text: the load then makes a fresh record). Lesser damage costs
    /// only the fields it touches: a name given twice takes its later value; a string that cannot
    /// be read (a lone surrogate escape), NaN, or an unrelated value nested too deep reads as absent.
    /// </summary>
    public static bool TryRead(string text, out DataSaveModule record) => TryRead(text, salvage: false, out record, out _);

    /// <summary>
    /// As <see cref="TryRead(string, out DataSaveModule)"/>, and with <paramref name="salvage"/>
    /// also a text whose structure is broken, for what it still proves (the best score and its
    /// hidden copy); <paramref name="facts"/> says which of those were there to be read.
    /// </summary>
    public static bool TryRead(string text, bool salvage, out DataSaveModule record, out RecordFacts facts)
    {
        record = null!;
        facts = default;
        using (var doc = TolerantJson.Parse(text))
        {
            var o = doc.Root;
            if (o.ValueKind != JsonValueKind.Object || (doc.IsBroken && !salvage)) return false;
            if (!doc.IsBroken) doc.LogProblems("saved game: ");
            facts = new RecordFacts(
                BestRead: TrySafeInt(o, "bestScore", out _),
                TodayRead: TryLong(o, "todayDate", out _),
                CopyRead: TryLong(o, "numBlockInDayCount", out _),
                Broken: doc.IsBroken);
            var d = new DataSaveModule
            {
                openGameCount = Int(o, "openGameCount"),
                replayCount = Int(o, "replayCount"),
                currentScore = SafeIntOf(o, "currentScore"),
                bestScore = SafeIntOf(o, "bestScore"),
                board = IntList(o, "board"),
                boardColor = IntList(o, "boardColor"),
                startIds = BlockList(o, "startIds"),
                startBlockColor = IntList(o, "startBlockColor"),
                startBlockVisible = [.. IntList(o, "startBlockVisible")],
                isSoundOn = Bool(o, "isSoundOn"),
                isMusicOn = Bool(o, "isMusicOn"),
                comboMatchCount = Int(o, "comboMatchCount"),
                isLoginedGoogle = Bool(o, "isLoginedGoogle"),
                isRate = Bool(o, "isRate"),
                date = Long(o, "date"),
                todayDate = Long(o, "todayDate"),
                numBlockInDayCount = Long(o, "numBlockInDayCount"),
                isRate5Star = Bool(o, "isRate5Star"),
                lastestDay = Int(o, "lastestDay"),
                lastLogin = Str(o, "lastLogin"),
                banner_ad_id = Str(o, "banner_ad_id"),
                inter_ad_id = Str(o, "inter_ad_id"),
            };
            // What the lenient reading lost (a damaged quote shifts every string after it, a stray
            // bracket ends the object early) is looked for in the writer's exact form.
            if (!doc.IsWhole) facts = Recover(d, text, facts);
            if (!d.HasWholeGame && !doc.IsBroken)
            {
                Log.Warning("saved game: the stored board or tray is damaged; starting an empty board");
                d.ClearGameInProgress();
            }
            record = d;
            return true;
        }
    }

    /// <summary>
    /// Fills the best score, the copy's two numbers and the save time where <paramref name="facts"/>
    /// says they were not read, from the text itself (see <see cref="Scan"/>); the facts then read.
    /// </summary>
    public static RecordFacts Recover(DataSaveModule d, string text, RecordFacts facts)
    {
        var found = Scan(text);
        if (!facts.BestRead && found.Best is { } best) d.bestScore = new SafeInt(best);
        if (!facts.TodayRead && found.Today is { } today) d.todayDate = today;
        if (!facts.CopyRead && found.Copy is { } copy) d.numBlockInDayCount = copy;
        if (string.IsNullOrEmpty(d.lastLogin) && found.Login is { } login) d.lastLogin = login;
        return facts with
        {
            BestRead = facts.BestRead || found.Best is not null,
            TodayRead = facts.TodayRead || found.Today is not null,
            CopyRead = facts.CopyRead || found.Copy is not null,
        };
    }

    /// <summary>
    /// The best score, its hidden copy's two numbers and the save time, looked for in a text as
    /// the writer above writes them (no spaces, these names, these shapes); each null unless found
    /// exactly once.
    /// </summary>
    public static (int? Best, long? Today, long? Copy, string? Login) Scan(string text)
    {
        var best = Once(text, "\"bestScore\":{\"offset\":(-?[0-9]{1,10}),\"value\":(-?[0-9]{1,10})}");
        int? bestValue = best is { } m && int.TryParse(m.Groups[1].ValueSpan, out var offset) && int.TryParse(m.Groups[2].ValueSpan, out var masked)
            ? SafeInt.FromMasked(offset, masked).GetValue()
            : null;
        return (bestValue, Number(text, "todayDate"), Number(text, "numBlockInDayCount"),
            Once(text, "\"lastLogin\":\"([^\"\\\\]{1,64})\"")?.Groups[1].Value);
    }

    /// <summary>The text with the number under <paramref name="key"/> (found exactly once) replaced; null when it is not there once.</summary>
    public static string? WithNumber(string text, string key, string number)
    {
        if (Once(text, "\"" + key + "\":(-?[0-9]{0,19}[^,}\"]{0,4})[,}]") is not { } m) return null;
        var g = m.Groups[1];
        return string.Concat(text.AsSpan(0, g.Index), number, text.AsSpan(g.Index + g.Length));
    }

    private static long? Number(string text, string key) =>
        Once(text, "\"" + key + "\":(-?[0-9]{1,19})[,}]") is { } m && long.TryParse(m.Groups[1].ValueSpan, out var v) ? v : null;

    private static System.Text.RegularExpressions.Match? Once(string text, string pattern)
    {
        var matches = System.Text.RegularExpressions.Regex.Matches(text, pattern, System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        return matches.Count == 1 ? matches[0] : null;
    }

    private static void WriteSafeInt(Utf8JsonWriter w, string key, SafeInt? s)
    {
        s ??= new SafeInt(0);
        w.WriteStartObject(key);
        w.WriteNumber("offset", s.offset);
        w.WriteNumber("value", s.value);
        w.WriteEndObject();
    }

    private static void WriteInts(Utf8JsonWriter w, string key, List<int>? values)
    {
        w.WriteStartArray(key);
        if (values is not null)
            foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static void WriteInts(Utf8JsonWriter w, string key, int[]? values)
    {
        w.WriteStartArray(key);
        if (values is not null)
            foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static bool TryInt(JsonElement e, out int v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    }

    private static int Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out var e) && TryInt(e, out var v) ? v : 0;

    private static long Long(JsonElement o, string key) => TryLong(o, key, out var v) ? v : 0;

    private static bool TryLong(JsonElement o, string key, out long v)
    {
        v = 0;
        return o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out v);
    }

    private static bool Bool(JsonElement o, string key) =>
        o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.True;

    private static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";

    // A damaged score reads as 0: for the best score the hash check then fails and the
    // redundant copy restores it.
    private static SafeInt SafeIntOf(JsonElement o, string key) => TrySafeInt(o, key, out var s) ? s : new SafeInt(0);

    private static bool TrySafeInt(JsonElement o, string key, out SafeInt s)
    {
        s = null!;
        if (!(o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("offset", out var off) && TryInt(off, out var offset)
            && e.TryGetProperty("value", out var val) && TryInt(val, out var masked)))
            return false;
        s = SafeInt.FromMasked(offset, masked);
        return true;
    }

    // Any entry that is not a 32-bit integer makes the whole list unusable (an empty list, which
    // fails the shape check), rather than shifting the entries after it.
    private static List<int> IntList(JsonElement o, string key)
    {
        var list = new List<int>();
        if (!o.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Array) return list;
        foreach (var item in e.EnumerateArray())
        {
            if (!TryInt(item, out var v)) return [];
            list.Add(v);
        }
        return list;
    }

    private static List<BlockInfo> BlockList(JsonElement o, string key)
    {
        var list = new List<BlockInfo>();
        if (!o.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Array) return list;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("id", out var id) || !TryInt(id, out var v)) return [];
            list.Add(new BlockInfo(v));
        }
        return list;
    }
}

/// <summary>
/// Which of the facts the best score is checked against a stored record held in readable form:
/// the best score itself, the day of the last save and the hidden copy; and whether the text
/// around them was broken (a damaged record, read only for what it proves).
/// </summary>
public readonly record struct RecordFacts(bool BestRead, bool TodayRead, bool CopyRead, bool Broken);
