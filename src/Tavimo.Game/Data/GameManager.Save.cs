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
        var text = PlayerPrefs.GetString(SaveKey, "");
        if (string.IsNullOrEmpty(text))
        {
            NewRecord(firstLaunch: true);
            return;
        }

        var plain = SaveRecordJson.TryRead(text, out var record);
        if (plain)
        {
            dataSave = record;
        }
        else if (TryDecode(text, out var decoded) && SaveRecordJson.TryRead(decoded, out record))
        {
            dataSave = record;
            if (!HashMatches(decoded) || NegativeBest()) RepairBestScore();
            Save();
        }
        else
        {
            NewRecord(firstLaunch: false);
        }

        dataSave.openGameCount++;

        // A plain record without a date takes the branch below that gives it one, which skips the
        // hash check; its negative best score is repaired first, before a save rewrites the
        // hidden copy from it.
        if (plain && NegativeBest()) RepairBestScore();

        if (dataSave.date == 0)
        {
            dataSave.date = Tavimo.Engine.Timing.Clock.Now.Ticks;
            Save();
            Log.Debug("data cu chua co date  , tao moi date");
        }
        else if (plain && (!HashMatches(text) || NegativeBest()))
        {
            Log.Debug("aaaaaaaaaaaaaaaaaaaaaaaaaaaaa Phat hien nghi van hack");
            RepairBestScore();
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
            PlayerPrefs.SetString(HashKey, hex);

            var base64Length = (json.Length + 2) / 3 * 4;
            if (SaveBuffers.Base64.Length < base64Length) SaveBuffers.Base64 = new char[base64Length * 2];
            Convert.TryToBase64Chars(json, SaveBuffers.Base64, out var written);
            PlayerPrefs.SetString(SaveKey, SaveBuffers.Base64.AsSpan(0, written));
        }
        PlayerPrefs.Save();
    }

    // Kept between saves (one after every drop), so a save makes next to no garbage.
    private static class SaveBuffers
    {
        public static readonly System.Buffers.ArrayBufferWriter<byte> Bytes = new(2048);
        public static char[] Base64 = new char[4096];
    }

    private static void NewRecord(bool firstLaunch)
    {
        var d = new DataSaveModule
        {
            isSoundOn = true,
            isMusicOn = true,
            date = Tavimo.Engine.Timing.Clock.Now.Ticks,
            bestScore = new SafeInt(0),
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
    /// Restores the best score from its hidden copy, numBlockInDayCount = todayDate + best score.
    /// Only inputs the game itself could have written count: todayDate a time in ticks that is not
    /// after tomorrow (a missing or null value reads as 0), and a copy that is at least that day
    /// and at most int.MaxValue above it. Anything else gives 0 rather than an invented score (a
    /// copy from a missing day would come back as some billion, shown as 0 and unbeatable).
    /// </summary>
    private static void RepairBestScore()
    {
        var day = dataSave.todayDate;
        var copy = dataSave.numBlockInDayCount;
        var latest = DateTime.Today.AddDays(2).Ticks;
        var restored = 0;
        if (day <= 0 || day >= latest)
            Log.Warning($"saved game: the best score cannot be restored: its day {day} is not a save time; it is set to 0");
        else if (copy < day || copy - day > int.MaxValue)
            Log.Warning($"saved game: the best score cannot be restored: its copy {copy} is outside the range of a score; it is set to 0");
        else
            restored = (int)(copy - day);
        dataSave.bestScore = new SafeInt(restored);
    }

    private static bool TryDecode(string text, out string decoded)
    {
        decoded = "";
        try
        {
            // A stray byte becomes U+FFFD rather than failing the decode: the record then still
            // reads, and only its hash check fails, instead of being thrown away whole.
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(text));
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }
}
