using System.Collections;
using System.Globalization;
using System.Text;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;

namespace Tavimo.Game.Data;

public sealed partial class GameManager
{
    /// <summary>Preference entry of the record (Base64 of its JSON text).</summary>
    public const string SaveKey = "fuckyou";

    /// <summary>Preference entry of the record's integrity hash.</summary>
    public const string HashKey = "Data_Hash";

    /// <summary>
    /// Loads the piece catalogue and the tutorial script, then the saved record (the load
    /// routine's first step runs now, the routine ends a frame later). A broken catalogue or
    /// tutorial throws <see cref="CatalogueException"/> before the record is touched, so nothing
    /// is written over the player's save.
    /// </summary>
    public void LoadDataSaved()
    {
        logicData = CatalogueLoader.LoadCatalogue();
        LoadTutorial();
        StartCoroutine(LoadRoutine());
    }

    private static IEnumerator LoadRoutine()
    {
        LoadRecord();
        yield return null;
    }

    /// <summary>The load routine's work: read the stored record, check its hash, repair or replace it.</summary>
    internal static void LoadRecord()
    {
        DailyChallenge.Load();
        var text = PlayerPrefs.GetString(SaveKey, "");
        if (string.IsNullOrEmpty(text))
        {
            NewRecord(firstLaunch: true);
            return;
        }

        var plain = SaveRecordJson.TryRead(text, salvage: false, out var record, out var facts);
        if (plain)
        {
            dataSave = record;
        }
        else if (TryDecode(text, out var decoded, out var recoded) && !recoded && SaveRecordJson.TryRead(decoded, salvage: false, out record, out facts))
        {
            dataSave = record;
            if (!HashMatches(decoded) || NegativeBest()) RepairBestScore(facts, decoded);
            Save();
        }
        else
        {
            // Damaged in its Base64 or its text (or a plain record whose text is broken): a fresh
            // record, with the best score the text still proves.
            var source = decoded.Length > 0 ? decoded : text;
            if (!SaveRecordJson.TryRead(source, salvage: true, out record, out facts))
            {
                record = new DataSaveModule();
                facts = SaveRecordJson.Recover(record, source, default);
            }
            NewRecordKeepingProvenBest(record, facts, source);
        }

        dataSave.openGameCount++;

        // A plain record without a date takes the branch below that gives it one, which skips the
        // hash check; its negative best score is repaired first, before a save rewrites the
        // hidden copy from it.
        if (plain && NegativeBest()) RepairBestScore(facts, text);

        if (dataSave.date == 0)
        {
            dataSave.date = Tavimo.Engine.Timing.Clock.Now.Ticks;
            Save();
            Log.Debug("data cu chua co date  , tao moi date");
        }
        else if (plain && (!HashMatches(text) || NegativeBest()))
        {
            Log.Debug("aaaaaaaaaaaaaaaaaaaaaaaaaaaaa Phat hien nghi van hack");
            RepairBestScore(facts, text);
            Save();
        }
    }

    /// <summary>Saves the record now: the hidden copy of the best score, the hash, the Base64 text.</summary>
    public void SaveData() => Save();

    /// <summary>While a game is on the board, snapshots it into the record and saves; otherwise nothing.</summary>
    public void SaveDataWhenPause()
    {
        var controller = Controller;
        if (controller is null) return;
        controller.InitDataAndSave(false);
        Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // Home already saved the game and showed the popup; the board behind it is not a game to keep.
        if (losePopupHomeButtonClick?.Invoke() == true) return;
        SaveDataWhenPause();
    }

    protected override void OnApplicationQuit() => SaveDataWhenPause();

    /// <summary>MD5 of the UTF-8 bytes, as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Sum(string strToEncrypt)
    {
        Span<byte> hash = stackalloc byte[Md5.HashSizeInBytes];
        Md5.HashData(Encoding.UTF8.GetBytes(strToEncrypt), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The hash of a record's JSON text with its best score appended in plain decimal.</summary>
    public static string RecordHash(string json, SafeInt bestScore)
    {
        Span<char> hex = stackalloc char[Md5.HashSizeInBytes * 2];
        RecordHash(Encoding.UTF8.GetBytes(json), bestScore.GetValue(), hex);
        return new string(hex);
    }

    /// <summary>
    /// The one definition of the record's hash, for the save and the load alike: MD5 of the
    /// record's UTF-8 JSON followed by the best score in plain decimal, as 32 lowercase
    /// hexadecimal digits written to <paramref name="hex"/>. It makes no garbage (a save runs after every drop).
    /// </summary>
    public static void RecordHash(ReadOnlySpan<byte> json, int bestScore, Span<char> hex)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(json.Length + 11);
        try
        {
            json.CopyTo(buffer);
            bestScore.TryFormat(buffer.AsSpan(json.Length), out var digits, default, CultureInfo.InvariantCulture);
            Span<byte> hash = stackalloc byte[Md5.HashSizeInBytes];
            Md5.HashData(buffer.AsSpan(0, json.Length + digits), hash);
            Convert.TryToHexStringLower(hash, hex, out _);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal static void Save()
    {
        var d = dataSave;
        if (d is null)
        {
            Log.Warning("saved game: nothing to save before the record is loaded");
            return;
        }
        Write(d, SaveKey, HashKey);
        // The daily game rides in the same store, so one atomic save keeps both games and the mode together.
        if (DailyChallenge.record is { } daily)
        {
            Write(daily, DailyChallenge.SaveKey, DailyChallenge.HashKey);
            DailyChallenge.Store();
        }
        PlayerPrefs.Save();
    }

    /// <summary>The record a game on the board is snapshot into: the daily game's while it is played, else the saved record.</summary>
    public static DataSaveModule PlayRecord => DailyChallenge.Active && DailyChallenge.record is { } daily ? daily : dataSave;

    // A record's text under saveKey (Base64) and its hash under hashKey, in the store (not yet on disk).
    private static void Write(DataSaveModule d, string saveKey, string hashKey)
    {
        var now = Tavimo.Engine.Timing.Clock.Now;
        d.todayDate = now.Ticks;
        // The text changes once a second; a save within the same second keeps the string it has.
        Span<char> login = stackalloc char[64];
        if (!now.TryFormat(login, out var loginLength, default, CultureInfo.CurrentCulture)) d.lastLogin = now.ToString(CultureInfo.CurrentCulture);
        else if (!login[..loginLength].SequenceEqual(d.lastLogin)) d.lastLogin = new string(login[..loginLength]);
        d.numBlockInDayCount = d.todayDate + d.bestScore.GetValue();
        lock (SaveBuffers.Bytes)
        {
            // The record's UTF-8 text, its hash and its Base64, in buffers kept for the next save.
            var bytes = SaveBuffers.Bytes;
            bytes.ResetWrittenCount();
            SaveRecordJson.Write(d, bytes);
            var json = bytes.WrittenSpan;
            Span<char> hex = stackalloc char[Md5.HashSizeInBytes * 2];
            RecordHash(json, d.bestScore.GetValue(), hex);
            PlayerPrefs.SetString(hashKey, hex);

            var base64Length = (json.Length + 2) / 3 * 4;
            if (SaveBuffers.Base64.Length < base64Length) SaveBuffers.Base64 = new char[base64Length * 2];
            Convert.TryToBase64Chars(json, SaveBuffers.Base64, out var written);
            PlayerPrefs.SetString(saveKey, SaveBuffers.Base64.AsSpan(0, written));
        }
    }

    // Kept between saves (one after every drop), so a save makes next to no garbage.
    private static class SaveBuffers
    {
        public static readonly System.Buffers.ArrayBufferWriter<byte> Bytes = new(2048);
        public static char[] Base64 = new char[4096];
    }

    private static void NewRecord(bool firstLaunch, int best = 0)
    {
        var d = new DataSaveModule
        {
            isSoundOn = true,
            isMusicOn = true,
            date = Tavimo.Engine.Timing.Clock.Now.Ticks,
            bestScore = new SafeInt(best),
            lastestDay = firstLaunch ? Tavimo.Engine.Timing.Clock.Now.DayOfYear : 0,
            banner_ad_id = AdDefaults.BannerId,
            inter_ad_id = AdDefaults.InterId,
            openGameCount = 0,
            replayCount = 0,
        };
        d.ClearGameInProgress();
        dataSave = d;
        Save();
    }

    // A negative best score (an edited record whose hash was edited too) would leave the player
    // with neither a tray nor the tutorial; it is repaired from the hidden copy like a failed hash.
    private static bool NegativeBest() => dataSave.bestScore is null || dataSave.bestScore.GetValue() < 0;

    private static bool HashMatches(string json) =>
        string.Equals(PlayerPrefs.GetString(HashKey, ""), RecordHash(json, dataSave.bestScore), StringComparison.Ordinal);

    /// <summary>
    /// The hash failed (or the best is negative): the hidden copy, numBlockInDayCount = todayDate +
    /// best score, decides, and only where it can be read and says otherwise. A copy that agrees
    /// with the stored best keeps it, whatever the day (a clock set back leaves the last save dated
    /// ahead of it). A copy that contradicts the best restores it from the copy, provided
    /// the game could have written it: a day that is a save time (lastLogin's, or not after
    /// tomorrow) and a copy at most int.MaxValue above it; else 0 rather than an invented score.
    /// Where the copy or its day is not there to be read, the best stays as stored; so does a best
    /// whose copy alone was damaged, which the hash shows: the text with the copy (or its day) put
    /// back as the best implies hashes to the stored hash.
    /// </summary>
    private static void RepairBestScore(RecordFacts facts, string json)
    {
        var best = dataSave.bestScore?.GetValue() ?? 0;
        var day = dataSave.todayDate;
        var copy = dataSave.numBlockInDayCount;
        if (best >= 0 && facts.CopyRead && CopyAgrees(best))
            return;
        if (best >= 0 && HashProvesBest(json, best))
        {
            Log.Info("saved game: the best score's hidden copy was damaged; the hash confirms the best score, which stays");
            return;
        }
        if (best >= 0 && (!facts.CopyRead || !facts.TodayRead))
        {
            Log.Info("saved game: the hash does not match and the best score's hidden copy cannot be read; the best score stays");
            return;
        }
        var restored = 0;
        if (!IsSaveDay(day))
            Log.Warning($"saved game: the best score cannot be restored: its day {day} is not a save time; it is set to 0");
        else if (copy < day || copy - day > int.MaxValue)
            Log.Warning($"saved game: the best score cannot be restored: its copy {copy} is outside the range of a score; it is set to 0");
        else
            restored = (int)(copy - day);
        dataSave.bestScore = new SafeInt(restored);
    }

    /// <summary>
    /// A record damaged in its text or its Base64 starts over as a fresh record, keeping only the
    /// best score it proves: the stored best where it and its hidden copy can both be read and
    /// agree, else the copy's where its day is confirmed by the last save's time; else none.
    /// </summary>
    private static void NewRecordKeepingProvenBest(DataSaveModule damaged, RecordFacts facts, string text)
    {
        var saved = dataSave;
        dataSave = damaged;
        var best = 0;
        var stored = damaged.bestScore?.GetValue() ?? -1;
        var fromCopy = facts.TodayRead && facts.CopyRead && damaged.numBlockInDayCount >= damaged.todayDate
            && damaged.numBlockInDayCount - damaged.todayDate <= int.MaxValue
            ? (int)(damaged.numBlockInDayCount - damaged.todayDate) : (int?)null;
        if (facts.BestRead && stored >= 0 && ((facts.CopyRead && CopyAgrees(stored)) || HashProvesBest(text, stored)))
            best = stored;
        // Best and copy disagree: the copy wins only where the hash shows the best alone was
        // damaged; where the best cannot be read, a copy whose day the save time confirms.
        else if (fromCopy is { } copy && (facts.BestRead ? HashProvesCopy(text, copy) : LoginConfirms(damaged.todayDate)))
            best = copy;
        dataSave = saved;
        Log.Warning(best > 0
            ? $"saved game: the stored record is damaged; a new one starts with the best score {best}, which its hidden copy confirms"
            : "saved game: the stored record is damaged and proves no best score; a new one starts");
        NewRecord(firstLaunch: false, best);
    }

    // The stored text with its best score's masked pair made to hold the copy's best (keeping one
    // of the pair's two numbers): when that text hashes to the stored hash, the copy is the saved best.
    private static bool HashProvesCopy(string json, int best)
    {
        var hash = PlayerPrefs.GetString(HashKey, "");
        if (hash.Length != 32) return false;
        var m = System.Text.RegularExpressions.Regex.Match(json, "\"bestScore\":\\{\"offset\":([^,}]{0,12}),\"value\":([^,}]{0,12})\\}",
            System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        if (!m.Success) return false;
        var inv = CultureInfo.InvariantCulture;
        var candidates = new List<(int Offset, int Value)>(2);
        if (int.TryParse(m.Groups[1].ValueSpan, NumberStyles.Integer, inv, out var offset)) candidates.Add((offset, best ^ offset));
        if (int.TryParse(m.Groups[2].ValueSpan, NumberStyles.Integer, inv, out var masked)) candidates.Add((best ^ masked, masked));
        foreach (var (o, v) in candidates)
        {
            var mended = string.Concat(json.AsSpan(0, m.Index), $"\"bestScore\":{{\"offset\":{o.ToString(inv)},\"value\":{v.ToString(inv)}}}", json.AsSpan(m.Index + m.Length));
            if (string.Equals(hash, Md5Sum(mended + best.ToString(inv)), StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // The stored text with one of the copy's numbers put back as the best score implies: when that
    // text hashes to the stored hash, the best score is the one that was saved.
    private static bool HashProvesBest(string json, int best)
    {
        var hash = PlayerPrefs.GetString(HashKey, "");
        if (hash.Length != 32) return false;
        var d = dataSave;
        var inv = CultureInfo.InvariantCulture;
        foreach (var (key, value) in new[] { ("numBlockInDayCount", d.todayDate + best), ("todayDate", d.numBlockInDayCount - best) })
        {
            var mended = SaveRecordJson.WithNumber(json, key, value.ToString(inv));
            if (mended is not null && string.Equals(hash, RecordHash(mended, new SafeInt(best)), StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // The copy says the same best, with its own day.
    private static bool CopyAgrees(int best)
    {
        var d = dataSave;
        return d.todayDate > 0 && d.numBlockInDayCount - d.todayDate == best;
    }

    // lastLogin is the same moment as todayDate, to the second, in the culture's own text: it
    // confirms a day, though not a best score (a second is ten million ticks).
    private static bool LoginConfirms(long ticks)
    {
        if (!Tavimo.Engine.Timing.DateText.TryParseLocal(dataSave.lastLogin, CultureInfo.CurrentCulture, out var login)) return false;
        return ticks >= login.Ticks && ticks < login.Ticks + TimeSpan.TicksPerSecond;
    }

    private static bool IsSaveDay(long day) =>
        day > 0 && (LoginConfirms(day) || day < DateTime.Today.AddDays(2).Ticks);

    /// <summary>
    /// The record's Base64, decoded. A stray byte becomes U+FFFD rather than failing the decode;
    /// text that is not Base64 throughout (a character changed to one outside the alphabet, a
    /// character lost or added) is decoded as far as it can be, with <paramref name="recoded"/>
    /// set: the record then counts as damaged and is read for what it proves.
    /// </summary>
    private static bool TryDecode(string text, out string decoded, out bool recoded)
    {
        decoded = "";
        recoded = false;
        var bytes = new byte[text.Length / 4 * 3 + 3];
        if (Convert.TryFromBase64String(text, bytes, out var written))
        {
            decoded = Encoding.UTF8.GetString(bytes, 0, written);
            return true;
        }
        // Base64 has no quotes: a text with one is a damaged plain record, read as text, not as this.
        if (text.Contains('"', StringComparison.Ordinal) || text.AsSpan().TrimStart().StartsWith('{')) return false;
        var mended = new StringBuilder(text.Length + 2);
        // A character outside the alphabet (the fill character too, before the end) most likely
        // stands where one of the alphabet stood: it is replaced, keeping the rest in step.
        foreach (var c in text.AsSpan().TrimEnd('='))
            mended.Append(char.IsAsciiLetterOrDigit(c) || c is '+' or '/' ? c : 'A');
        // The fill characters go back where the length needs them; a lone last character carries no byte.
        if (mended.Length % 4 == 1) mended.Length--;
        else if (mended.Length % 4 != 0) mended.Append('=', 4 - mended.Length % 4);
        if (mended.Length == 0 || !Convert.TryFromBase64String(mended.ToString(), bytes, out written)) return false;
        decoded = Encoding.UTF8.GetString(bytes, 0, written);
        recoded = true;
        return true;
    }
}
