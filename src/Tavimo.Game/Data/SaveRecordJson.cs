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
    public static bool TryRead(string text, out DataSaveModule record)
    {
        record = null!;
        using (var doc = TolerantJson.Parse(text))
        {
            var o = doc.Root;
            if (o.ValueKind != JsonValueKind.Object || doc.IsBroken) return false;
            doc.LogProblems("saved game: ");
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
            if (!d.HasWholeGame)
            {
                Log.Warning("saved game: the stored board or tray is damaged; starting an empty board");
                d.ClearGameInProgress();
            }
            record = d;
            return true;
        }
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

    private static long Long(JsonElement o, string key) =>
        o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : 0;

    private static bool Bool(JsonElement o, string key) =>
        o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.True;

    private static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";

    // A damaged score reads as 0: for the best score the hash check then fails and the
    // redundant copy restores it.
    private static SafeInt SafeIntOf(JsonElement o, string key)
    {
        if (o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("offset", out var off) && TryInt(off, out var offset)
            && e.TryGetProperty("value", out var val) && TryInt(val, out var masked))
            return SafeInt.FromMasked(offset, masked);
        return new SafeInt(0);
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
