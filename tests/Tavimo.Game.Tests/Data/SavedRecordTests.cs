/*
 * Follows the saved record from one launch to the next. StoreGame saves a small played game, a
 * test then edits or damages the entries in PlayerPrefs, and Launch loads them into a new
 * GameManager so the surviving values can be checked. The best score can be confirmed in two ways
 * besides its own XOR pair: the hash covers the record text followed by the score, and
 * numBlockInDayCount holds todayDate plus the score, the hidden copy. Most damage cases break one
 * of these and check what the others can still prove. The last test covers saving on pause and
 * quit.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;
using Tavimo.Game;
using Tavimo.Game.Data;

namespace Tavimo.Game.Tests.Data;

public sealed class SavedRecordTests : IDisposable
{
    /// <summary>
    /// Both constants are compared with whole log lines, so they must equal the logged text
    /// character for character.
    /// </summary>
    private const string HackLine = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaa Phat hien nghi van hack";
    private const string OldDataLine = "data cu chua co date  , tao moi date";

    public SavedRecordTests() => GameRun.Reset();

    public void Dispose() => GameRun.Reset();

    /// <summary>One launch: a fresh manager object loads the catalogue and the record from the store as it stands.</summary>
    private static GameManager Launch(HeadlessHost host)
    {
        // Drops the static state of the launch before but leaves the stored entries, so a second
        // Launch can read what the first one saved.
        GameRun.Reset();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.LoadDataSaved();
        host.Step();
        return manager;
    }

    /// <summary>
    /// Lowercase hex without separators, the form in which the hash is stored.
    /// </summary>
    private static string Md5Hex(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    private static string StoredJson()
    {
        var text = PlayerPrefs.GetString(GameManager.SaveKey);
        // '{' is outside the Base64 alphabet, so the first character is enough to tell the plain
        // form from the encoded one.
        return text.StartsWith('{') ? text : Encoding.UTF8.GetString(Convert.FromBase64String(text));
    }

    /// <summary>The stored text, the stored hash and the record in memory agree.</summary>
    private static void AssertStoreConsistent()
    {
        var json = StoredJson();
        Assert.Equal(Md5Hex(json + GameManager.dataSave.bestScore.GetValue()), PlayerPrefs.GetString(GameManager.HashKey));
        // A launch can leave a plain-form record in the store as it stood, damage included, and a
        // strict parser could refuse it.
        using var doc = TolerantJson.Parse(json);
        var best = doc.Root.GetProperty("bestScore");
        // The score is the XOR of its two halves: offset 3 and value -8 give -5.
        Assert.Equal(GameManager.dataSave.bestScore.GetValue(), best.GetProperty("offset").GetInt32() ^ best.GetProperty("value").GetInt32());
    }

    /// <summary>A played record with the given best score, stored with its hash as the game saves it.</summary>
    private static void StoreGame(HeadlessHost host, int best)
    {
        // The launch creates the record that the next lines fill in.
        Launch(host);
        GameManager.dataSave.bestScore = new SafeInt(best);
        GameManager.dataSave.currentScore = new SafeInt(40);
        // Row 3, column 5 is index 29, the cell later tests look up as board[29].
        GameManager.dataSave.board[3 * 8 + 5] = 1;
        GameManager.dataSave.startIds[1] = new BlockInfo(17);
        // The normal save makes the hash and the hidden copy fit this best score, so a test starts
        // from a consistent record and breaks just what it names.
        GameManager.instance!.SaveData();
    }

    private static string WithBestScore(string json, int best)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        // With offset 0 the XOR is the value itself. The hash and the hidden copy keep the old
        // score, so the edit disagrees with both.
        node["bestScore"] = new System.Text.Json.Nodes.JsonObject { ["offset"] = 0, ["value"] = best };
        return node.ToJsonString();
    }

    private static string Base64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    [Fact]
    public void First_launch_makes_and_stores_a_fresh_record()
    {
        using var host = new HeadlessHost();
        Launch(host);
        var d = GameManager.dataSave;
        // A record made on the spot counts 0 launches; one found in the store counts 1 after its
        // first reload.
        Assert.Equal(0, d.openGameCount);
        Assert.True(d.isSoundOn && d.isMusicOn);
        Assert.Equal(Enumerable.Repeat(0, 64), d.board);
        Assert.Equal(Enumerable.Repeat(0, 64), d.boardColor);
        Assert.Equal([-1, -1, -1], d.startIds.Select(b => b.id));
        Assert.Equal([-1, -1, -1], d.startBlockColor);
        Assert.Equal([1, 1, 1], d.startBlockVisible);
        // One day of tolerance covers a midnight between the load and this check.
        Assert.Equal(DateTime.Now.DayOfYear, d.lastestDay, tolerance: 1);
        Assert.Equal(AdDefaults.BannerId, d.banner_ad_id);
        Assert.Equal(AdDefaults.InterId, d.inter_ad_id);
        Assert.Equal(0, d.bestScore.GetValue());
        // The hash of best score 0 is the MD5 of the text followed by "0".
        Assert.Equal(Md5Hex(StoredJson() + "0"), PlayerPrefs.GetString(GameManager.HashKey));
        // The hidden copy is todayDate plus the best score, so the two are equal at score 0 and
        // 700 apart at score 700.
        Assert.Equal(d.todayDate, d.numBlockInDayCount);
    }

    [Fact]
    public void Second_launch_reads_the_record_back_from_disk_and_saves_it_again()
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        var before = GameManager.dataSave;
        // Deleting the file and reopening the store empties the entries held in memory, which the
        // HasKey check confirms. What Launch then reads comes from the two entries written back
        // below.
        File.Delete(PlayerPrefs.FilePath!);
        PlayerPrefs.Open(host.DataFolder);
        Assert.False(PlayerPrefs.HasKey(GameManager.SaveKey));
        PlayerPrefs.SetString(GameManager.SaveKey, Base64(SaveRecordJson.Write(before)));
        PlayerPrefs.SetString(GameManager.HashKey, GameManager.RecordHash(SaveRecordJson.Write(before), before.bestScore));

        Launch(host);
        var d = GameManager.dataSave;
        Assert.Equal(1, d.openGameCount);
        // Comparing both halves shows that the stored pair was read as it was, not rebuilt from
        // the score.
        Assert.Equal((before.bestScore.offset, before.bestScore.value), (d.bestScore.offset, d.bestScore.value));
        Assert.Equal(700, d.bestScore.GetValue());
        Assert.Equal(40, d.currentScore.GetValue());
        Assert.Equal(1, d.board[29]);
        Assert.Equal(17, d.startIds[1].id);
        // The file was deleted above, so its presence shows that something has been written to
        // disk since.
        Assert.True(File.Exists(PlayerPrefs.FilePath));
        AssertStoreConsistent();
        Assert.DoesNotContain(HackLine, host.Logs.Lines);
    }

    [Fact]
    public void Edited_best_score_is_restored_from_the_hidden_copy()
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        // The stored hash still belongs to the record with 700, so the check fails and the score
        // is worked out from numBlockInDayCount minus todayDate.
        PlayerPrefs.SetString(GameManager.SaveKey, Base64(WithBestScore(StoredJson(), 99999)));

        Launch(host);
        Assert.Equal(700, GameManager.dataSave.bestScore.GetValue());
        Assert.Equal(40, GameManager.dataSave.currentScore.GetValue());
        AssertStoreConsistent();
        // An edited record in encoded form is repaired without this line; the plain form does log
        // it.
        Assert.DoesNotContain(HackLine, host.Logs.Lines);
    }

    [Fact]
    public void Encoded_record_with_a_stray_byte_in_a_text_field_keeps_the_game_and_the_best_score()
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        var node = System.Text.Json.Nodes.JsonNode.Parse(StoredJson())!;
        // The '#' marks the byte to overwrite. It is a single byte in UTF-8, so the length of the
        // record stays the same.
        node["lastLogin"] = "#";
        var bytes = Encoding.UTF8.GetBytes(node.ToJsonString());
        // 0xFF cannot occur in valid UTF-8, so the Base64 still decodes but the bytes behind it
        // are not proper text.
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xFF;
        PlayerPrefs.SetString(GameManager.SaveKey, Convert.ToBase64String(bytes));

        Launch(host);
        var d = GameManager.dataSave;
        Assert.Equal(700, d.bestScore.GetValue());
        Assert.Equal(40, d.currentScore.GetValue());
        Assert.Equal(1, d.board[29]);
        Assert.Equal(17, d.startIds[1].id);
        // A count of 1 shows that the stored record was loaded and counted up, not replaced by a
        // first-launch one.
        Assert.Equal(1, d.openGameCount);
        AssertStoreConsistent();
    }

    [Fact]
    public void Plain_form_is_read_checked_and_written_back_encoded_by_the_next_save()
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        var json = StoredJson();
        // The text is unchanged, so the stored hash still matches; the form alone differs.
        PlayerPrefs.SetString(GameManager.SaveKey, json);

        Launch(host);
        Assert.Equal(700, GameManager.dataSave.bestScore.GetValue());
        // Loading does not convert the plain form; the explicit save below does.
        Assert.Equal(json, PlayerPrefs.GetString(GameManager.SaveKey));
        GameManager.instance!.SaveData();
        Assert.False(PlayerPrefs.GetString(GameManager.SaveKey).StartsWith('{'));
        AssertStoreConsistent();

        // Edited in the plain form: the suspicion line, the repair and a save.
        PlayerPrefs.SetString(GameManager.SaveKey, WithBestScore(StoredJson(), 5));
        Launch(host);
        Assert.Contains(HackLine, host.Logs.Lines);
        Assert.Equal(700, GameManager.dataSave.bestScore.GetValue());
        AssertStoreConsistent();
    }

    [Fact]
    public void Plain_form_without_a_date_gets_one_and_skips_the_hash_check()
    {
        using var host = new HeadlessHost();
        StoreGame(host, 300);
        var node = System.Text.Json.Nodes.JsonNode.Parse(StoredJson())!;
        // A date of 0 is what the loader treats as a record without a date.
        node["date"] = 0;
        PlayerPrefs.SetString(GameManager.SaveKey, node.ToJsonString());
        // With the hash gone a check could not succeed, so the missing suspicion line shows that
        // the check was skipped.
        PlayerPrefs.DeleteKey(GameManager.HashKey);

        Launch(host);
        Assert.NotEqual(0, GameManager.dataSave.date);
        Assert.Equal(300, GameManager.dataSave.bestScore.GetValue());
        Assert.Contains(OldDataLine, host.Logs.Lines);
        Assert.DoesNotContain(HackLine, host.Logs.Lines);
        AssertStoreConsistent();
    }

    [Fact]
    public void Hash_takes_the_best_score_in_plain_decimal()
    {
        // 3 XOR -8 is -5, so the pair in the text and the score passed to RecordHash agree, and
        // the minus sign becomes part of the hashed text.
        const string t = "{\"bestScore\":{\"offset\":3,\"value\":-8}}";
        Assert.Equal(Md5Hex(t + "-5"), GameManager.RecordHash(t, new SafeInt(-5)));
        // Known MD5 digests, which also fix the lowercase hex form.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", GameManager.Md5Sum(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameManager.Md5Sum("abc"));
    }

    [Theory]
    [InlineData("%%% not a record %%%")]
    [InlineData("TRUNCATED")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("bnVsbA==")]
    [InlineData("W10=")]
    [InlineData("{\"openGameCount\":")]
    public void Unreadable_record_becomes_a_fresh_one(string stored)
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        if (stored == "TRUNCATED")
        {
            var text = PlayerPrefs.GetString(GameManager.SaveKey);
            // Half the length, rounded down to a multiple of four: 1004 gives 502, then 500. The
            // cut text is still valid Base64, so it is the JSON that ends too early.
            stored = text[..(text.Length / 2 / 4 * 4)];
        }
        PlayerPrefs.SetString(GameManager.SaveKey, stored);

        Launch(host);
        var d = GameManager.dataSave;
        // An unreadable record counts as an earlier launch, unlike an absent one: the count is 1,
        // not 0, and lastestDay stays 0 where a first launch sets the day of the year.
        Assert.Equal(1, d.openGameCount);
        Assert.Equal(0, d.lastestDay);
        Assert.Equal(0, d.bestScore.GetValue());
        Assert.True(d.isSoundOn && d.isMusicOn);
        Assert.Equal(Enumerable.Repeat(0, 64), d.board);
        AssertStoreConsistent();
    }

    [Theory]
    [InlineData("\"bestScore\":\"lots\",\"board\":\"x\",\"startIds\":[1,2,3]")]
    [InlineData("\"bestScore\":{\"offset\":1e40,\"value\":null},\"board\":[1,1],\"startBlockVisible\":[1,1,1,1]")]
    [InlineData("\"bestScore\":null,\"boardColor\":[0.5],\"startIds\":[{\"id\":\"7\"},{},null],\"date\":99999999999999999999999")]
    [InlineData("\"bestScore\":[],\"board\":null,\"startBlockColor\":{\"a\":1},\"isSoundOn\":\"yes\",\"openGameCount\":4294967296")]
    public void Record_with_wrong_types_loads_with_an_empty_board_and_the_best_score_repaired(string damage)
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        var node = System.Text.Json.Nodes.JsonNode.Parse(StoredJson())!.AsObject();
        var bad = System.Text.Json.Nodes.JsonNode.Parse("{" + damage + "}")!.AsObject();
        // The loop runs over a copy because it removes entries from bad.
        foreach (var (key, value) in bad.ToList())
        {
            // A JsonNode can have one parent at a time, so the value must leave bad before node
            // can take it.
            bad.Remove(key);
            node[key] = value;
        }
        // The hash is left as it was and no longer fits, so the 700 has to come from the hidden
        // copy.
        PlayerPrefs.SetString(GameManager.SaveKey, Base64(node.ToJsonString()));

        Launch(host);
        var d = GameManager.dataSave;
        Assert.Equal(700, d.bestScore.GetValue());
        Assert.Equal(64, d.board.Count);
        Assert.Equal(64, d.boardColor.Count);
        Assert.Equal(3, d.startIds.Count);
        // Piece 17 is gone even where startIds itself was intact: damage to one part of the game
        // in progress drops the whole game.
        Assert.All(d.startIds, b => Assert.Equal(-1, b.id));
        Assert.Equal(3, d.startBlockColor.Count);
        Assert.Equal([1, 1, 1], d.startBlockVisible);
        // The stored 40 was not damaged; it goes because the game it belongs to is dropped.
        Assert.Equal(0, d.currentScore.GetValue());
        AssertStoreConsistent();
    }

    /// <summary>The stored JSON with the scalar value of <paramref name="key"/> replaced by raw JSON text.</summary>
    private static string WithRaw(string json, string key, string raw) =>
        System.Text.RegularExpressions.Regex.Replace(json, "\"" + key + "\":(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}]*)", _ => "\"" + key + "\":" + raw);

    [Theory]
    // Damage a hand edit or a bad disk can leave in the record; the game and the best score survive it.
    [InlineData("lastLogin", "\"\\ud800\"", true)]
    [InlineData("lastLogin", "\"\\ud800\"", false)]
    [InlineData("banner_ad_id", "\"ca-app\\udc00\"", true)]
    [InlineData("inter_ad_id", "\"\\ud83d\"", false)]
    [InlineData("lastLogin", "\"x\",\"extra\":" + Deep, true)]
    [InlineData("lastLogin", "\"x\",\"extra\":" + Deep, false)]
    [InlineData("isRate", "NaN", true)]
    [InlineData("openGameCount", "5,\"openGameCount\":6", false)]
    public void Record_with_an_unreadable_or_repeated_field_keeps_the_game_and_the_best_score(string key, string raw, bool encoded)
    {
        using var host = new HeadlessHost();
        StoreGame(host, 777);
        // The raw text may run past the value and add a further field, which is how the "extra"
        // cases and the repeated openGameCount come about.
        var json = WithRaw(StoredJson(), key, raw);
        // Catches a key the pattern did not find, which would leave the record undamaged and the
        // test without meaning.
        Assert.NotEqual(StoredJson(), json);
        PlayerPrefs.SetString(GameManager.SaveKey, encoded ? Base64(json) : json);
        // Hashes the damaged text with the true score, so the hash is not what is on trial here,
        // just the reading of the field.
        PlayerPrefs.SetString(GameManager.HashKey, GameManager.RecordHash(json, new SafeInt(777)));

        Launch(host);
        var d = GameManager.dataSave;
        Assert.Equal(777, d.bestScore.GetValue());
        Assert.Equal(40, d.currentScore.GetValue());
        Assert.Equal(1, d.board[29]);
        Assert.Equal(17, d.startIds[1].id);
        Assert.DoesNotContain(HackLine, host.Logs.Lines);
        // The loader must name the field it had trouble with: the added one where there is one,
        // otherwise the key itself.
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("saved game: " + (raw.Contains("extra", StringComparison.Ordinal) ? "extra" : key), StringComparison.Ordinal));
        // The later of the two values counts: 6, plus 1 for this launch.
        if (key == "openGameCount") Assert.Equal(7, d.openGameCount);
        AssertStoreConsistent();
    }

    /// <summary>
    /// A deeply nested value for a field the record does not have, to show that it cannot cost the
    /// fields the record does have.
    /// </summary>
    private const string Deep = "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[0]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]";

    [Theory]
    // The hidden copy's inputs (todayDate, numBlockInDayCount; "D" is a save time of yesterday) and
    // the best score the repair gives to a stored best of 5 whose hash failed. Only what the game
    // itself could have written restores a score; a copy or a day that cannot be read as a number
    // proves nothing, and the stored best (5) stays.
    [InlineData("D", "D+777", 777)]
    [InlineData("D+1d", "D+1d+777", 777)]
    [InlineData("D", "D+2147483647", 2147483647)]
    [InlineData("D", "D", -1)]
    [InlineData("D+3d", "D+3d+5", 5)]
    [InlineData("0", "D+777", 0)]
    [InlineData("null", "D+777", 5)]
    [InlineData("-1", "D+777", 0)]
    [InlineData("\"D\"", "D+777", 5)]
    [InlineData("D+3d", "D+3d+777", 0)]
    [InlineData("9223372036854775807", "9223372036854775807", 0)]
    [InlineData("D", "null", 5)]
    [InlineData("D", "D-1", 0)]
    [InlineData("D", "D+2147483648", 0)]
    [InlineData("D", "-9223372036854775808", 0)]
    [InlineData("D", "6.38e17", 5)]
    [InlineData("D", "D+777|.5", 5)]
    public void Best_score_repair_restores_only_a_copy_the_game_could_have_written(string day, string copy, int best)
    {
        // -1: a real copy of a best score of 0, restored without complaint.
        var refused = best == 0;
        // Comes after refused is worked out, because from here on an expected -1 and an expected 0
        // look the same.
        best = Math.Max(best, 0);
        using var host = new HeadlessHost();
        StoreGame(host, 777);
        // With D a day ago, D+1d is about now and can still restore a score. D+3d lies two days
        // ahead, where the copy may confirm the stored 5 but not replace it.
        var saveDay = DateTime.Now.AddDays(-1).Ticks;
        // The best becomes 5 under a hash made for 777, so the repair must run. D with D+777 gives
        // 777; D-1 would give -1 and D+2147483648 a score beyond int, and both end as 0.
        var json = WithRaw(WithRaw(WithBestScore(StoredJson(), 5), "todayDate", Ticks(day, saveDay)), "numBlockInDayCount", Ticks(copy, saveDay));
        PlayerPrefs.SetString(GameManager.SaveKey, Base64(json));

        Launch(host);
        Assert.Equal(best, GameManager.dataSave.bestScore.GetValue());
        // The refusal is logged in the cases where the score falls to 0 for lack of proof, not
        // where a real 0 is restored.
        Assert.Equal(refused, host.Logs.Lines.Any(l => l.StartsWith("saved game: the best score cannot be restored", StringComparison.Ordinal)));
        Assert.Equal(40, GameManager.dataSave.currentScore.GetValue());
        AssertStoreConsistent();
    }

    /// <summary>
    /// Damage to the stored record and what the best score (700) becomes: kept wherever the best and
    /// its hidden copy can still be read and agree, however the rest is damaged; never a number
    /// other than 700 or 0.
    /// </summary>
    public static TheoryData<string, int> RecordDamages => new()
    {
        { "no hash entry, last save dated three days ahead of the clock", 700 },
        { "no hash entry, todayDate unreadable", 700 },
        { "hash of another text, todayDate a string", 700 },
        { "a Base64 character replaced by one outside the alphabet", 700 },
        { "the JSON broken before the best score", 700 },
        { "the JSON broken after the hidden copy", 700 },
        { "the JSON cut off after the hidden copy", 700 },
        { "the JSON cut off before the hidden copy", 0 },
        { "the best score edited and the JSON broken: best and copy disagree and nothing shows which", 0 },
        { "the best score unreadable and the JSON broken: the copy its save time confirms", 700 },
        { "a Base64 character lost before the best score", 0 },
    };

    [Theory]
    [MemberData(nameof(RecordDamages))]
    public void A_damaged_record_keeps_the_best_score_it_still_proves(string damage, int expected)
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        var json = StoredJson();
        // Gives the position of the quoted key. The cases below rely on field order: bestScore,
        // board, todayDate, numBlockInDayCount, isRate5Star, lastestDay.
        var at = (string key) => json.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
        var encoded = Base64(json);
        var ahead = DateTime.Now.AddDays(3).Ticks;
        switch (damage)
        {
            case "no hash entry, last save dated three days ahead of the clock":
                // Both fields move together, so the copy still stands 700 above the save time and
                // agrees with the stored best.
                encoded = Base64(WithRaw(WithRaw(json, "todayDate", ahead.ToString(CultureInfo.InvariantCulture)), "numBlockInDayCount", (ahead + 700).ToString(CultureInfo.InvariantCulture)));
                PlayerPrefs.DeleteKey(GameManager.HashKey);
                break;
            case "no hash entry, todayDate unreadable":
                // Without a readable save time the copy cannot be worked out, yet the stored 700
                // is kept.
                encoded = Base64(WithRaw(json, "todayDate", "\"?\""));
                PlayerPrefs.DeleteKey(GameManager.HashKey);
                break;
            case "hash of another text, todayDate a string":
                encoded = Base64(WithRaw(json, "todayDate", "\"?\""));
                PlayerPrefs.SetString(GameManager.HashKey, Md5Hex("other"));
                break;
            case "a Base64 character replaced by one outside the alphabet":
                // One character replaces another, so the later groups of four keep their
                // alignment. Position 10 touches bytes 7 and 8, well before the best score.
                encoded = encoded[..10] + "!" + encoded[11..];
                break;
            case "the JSON broken before the best score":
                // Stray text ahead of the best score breaks strict parsing but leaves the later
                // fields complete in the text.
                encoded = Base64(json.Insert(at("replayCount"), "x:?,"));
                break;
            case "the JSON broken after the hidden copy":
                encoded = Base64(json.Insert(at("lastestDay"), "}{:,"));
                break;
            case "the JSON cut off after the hidden copy":
                // isRate5Star follows numBlockInDayCount directly, so both inputs of the hidden
                // copy survive the cut.
                encoded = Base64(json[..at("isRate5Star")]);
                break;
            case "the JSON cut off before the hidden copy":
                // The stored 700 is still in the text, but with the copy cut off nothing confirms
                // it.
                encoded = Base64(json[..at("todayDate")]);
                break;
            case "the best score edited and the JSON broken: best and copy disagree and nothing shows which":
                encoded = Base64(WithBestScore(json, 99999).Insert(at("board"), "x:?,"));
                break;
            case "the best score unreadable and the JSON broken: the copy its save time confirms":
                // WithRaw replaces up to the first comma, so the second half of the pair stays
                // behind as stray text and the hidden copy is the one source left.
                encoded = Base64(WithRaw(json, "bestScore", "\"?\"").Insert(at("board"), "x:?,"));
                break;
            case "a Base64 character lost before the best score":
                // Losing a character shifts all later groups by six bits, so the best score and
                // its copy no longer decode to their text.
                encoded = encoded.Remove(6, 1);
                break;
        }
        PlayerPrefs.SetString(GameManager.SaveKey, encoded);

        Launch(host);

        Assert.Equal(expected, GameManager.dataSave.bestScore.GetValue());
        AssertStoreConsistent();
    }

    [Fact]
    public void One_changed_base64_character_never_invents_a_best_score_and_keeps_it_when_the_best_and_its_copy_are_untouched()
    {
        using var host = new HeadlessHost();
        StoreGame(host, 700);
        // The fixed seed gives the same sequence of random choices on each run.
        var random = new Random(27);
        for (var n = 0; n < 300; n++)
        {
            var json = StoredJson();
            var encoded = PlayerPrefs.GetString(GameManager.SaveKey);
            var i = random.Next(encoded.Length);
            var c = "ABCxyz019+/!-"[random.Next(13)];
            // The same character again would be no damage, so the round is skipped.
            if (encoded[i] == c) continue;
            PlayerPrefs.SetString(GameManager.SaveKey, encoded[..i] + c + encoded[(i + 1)..]);

            Launch(host);

            // The character's six bits fall in these bytes of the JSON text (ASCII: one byte a character).
            var (from, to) = (i * 6 / 8, (i * 6 + 5) / 8);
            // A field is untouched when the changed bytes lie wholly before its key or after its
            // end. For i = 10 they are bytes 7 and 8. bestScore ends at the brace closing its
            // pair, the other two at the comma or brace after their number.
            var untouched = new[] { "bestScore", "todayDate", "numBlockInDayCount" }.All(key =>
            {
                var start = json.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
                var end = json.IndexOfAny([',', '}'], json.IndexOf(key == "bestScore" ? '}' : ':', start));
                return to < start || from > end;
            });
            var best = GameManager.dataSave.bestScore.GetValue();
            // With a field touched, 0 is acceptable as well as 700, but any other number would be
            // an invented score.
            Assert.True(untouched ? best == 700 : best is 700 or 0, $"best {best} after '{c}' at {i} (untouched: {untouched})");
            // A round may have ended at 0; setting and saving 700 again gives the next round a
            // sound record, with hash and copy to match.
            GameManager.dataSave.bestScore = new SafeInt(700);
            GameManager.instance!.SaveData();
        }
    }

    /// <summary>
    /// "D" followed by terms like "+1d" (days) or "+777" (ticks) as the tick count of a save time,
    /// with anything after a '|' appended as it stands; "D" inside quotes becomes the quoted tick
    /// count; anything else is raw JSON as it stands.
    /// </summary>
    private static string Ticks(string form, long saveDay)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Tested first, because a quoted form starts with the quote and would otherwise be
        // returned with its D unreplaced.
        if (form.StartsWith('"')) return form.Replace("D", saveDay.ToString(inv), StringComparison.Ordinal);
        if (!form.StartsWith('D')) return form;
        // What follows '|' is kept apart so it can be added as text: "D+777|.5" becomes the tick
        // count with ".5" behind it, a number that is not whole.
        var parts = form.Split('|');
        var ticks = saveDay;
        // "D+1d+777" yields two terms, one day and then 777 ticks, added in turn.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(parts[0], "([+-])([0-9]+)(d?)"))
        {
            var n = long.Parse(m.Groups[2].Value, inv);
            // A term ending in d counts days and has to be turned into ticks before it is added.
            if (m.Groups[3].Value == "d") n = TimeSpan.FromDays(n).Ticks;
            ticks += m.Groups[1].Value == "-" ? -n : n;
        }
        return ticks.ToString(inv) + (parts.Length > 1 ? parts[1] : "");
    }

    [Fact]
    public void Json_form_keeps_field_order_and_nested_shapes()
    {
        using var host = new HeadlessHost();
        Launch(host);
        using var doc = JsonDocument.Parse(SaveRecordJson.Write(GameManager.dataSave));
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The order matters beyond looks: the hash covers the text, and the cut-off cases above
        // need the best score to stand before todayDate and numBlockInDayCount.
        Assert.Equal(
            ["openGameCount", "replayCount", "currentScore", "bestScore", "board", "boardColor", "startIds", "startBlockColor",
             "startBlockVisible", "isSoundOn", "isMusicOn", "comboMatchCount", "isLoginedGoogle", "isRate", "date", "todayDate",
             "numBlockInDayCount", "isRate5Star", "lastestDay", "lastLogin", "banner_ad_id", "inter_ad_id"],
            keys);
        Assert.Equal(["offset", "value"], doc.RootElement.GetProperty("bestScore").EnumerateObject().Select(p => p.Name));
        Assert.Equal(-1, doc.RootElement.GetProperty("startIds")[0].GetProperty("id").GetInt32());
    }

    [Fact]
    public void Pause_and_quit_snapshot_and_save_only_while_a_game_is_on_the_board()
    {
        using var host = new HeadlessHost();
        Launch(host);
        var controller = new Snapshotter();

        host.PauseApp(true);
        // The controller is not registered with GameManager yet, so a pause has no game to
        // snapshot.
        Assert.Equal(0, controller.Snapshots);
        Assert.Equal(0, Stored().GetProperty("comboMatchCount").GetInt32());

        GameManager.gameplay = controller;
        // Resuming sends the same notice with false and must not take a snapshot.
        host.PauseApp(false);
        Assert.Equal(0, controller.Snapshots);
        host.PauseApp(true);
        Assert.Equal(1, controller.Snapshots);
        // InitDataAndSave puts its count into the record, so finding 1 in the store shows that the
        // snapshot was taken before the record was written.
        Assert.Equal(1, Stored().GetProperty("comboMatchCount").GetInt32());

        var homeClicked = true;
        // The lambda captures the variable, so changing homeClicked later changes the answer
        // without assigning the delegate again.
        GameManager.losePopupHomeButtonClick = () => homeClicked;
        host.PauseApp(true);
        // Once the home button of the lose popup has been clicked, a pause leaves the game out of
        // the save.
        Assert.Equal(1, controller.Snapshots);
        homeClicked = false;
        host.PauseApp(true);
        Assert.Equal(2, controller.Snapshots);

        homeClicked = true;
        host.QuitApp();
        // Quitting takes a snapshot even with homeClicked true, where a pause did not.
        Assert.Equal(3, controller.Snapshots);
        Assert.Equal(3, Stored().GetProperty("comboMatchCount").GetInt32());
        AssertStoreConsistent();

        // Reads the store and not the record in memory, so the checks above see what was saved.
        static JsonElement Stored() => JsonDocument.Parse(StoredJson()).RootElement;
    }

    private sealed class Snapshotter : IPlaySnapshot
    {
        public SafeInt score { get; } = new(0);

        public int Snapshots { get; private set; }

        public void InitDataAndSave(bool isLose)
        {
            Snapshots++;
            // Carries the count into the record, where a later save makes it visible in the stored
            // JSON.
            GameManager.dataSave.comboMatchCount = Snapshots;
        }
    }
}
