using System.Text;
using CsCheck;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;
using Tavimo.Game;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Simulate;

namespace Tavimo.Game.Tests.Quality;

/// <summary>
/// The saved record is outside input: whatever the store holds, loading it never throws and leaves
/// a record the play scene can use, with a hash in the store that matches the record in the store.
/// </summary>
public class SavedRecordLoadProperties
{
    private const int Iterations = 300;

    private static readonly string[] WrongValues =
    [
        "null", "true", "\"x\"", "[]", "{}", "[1,2]", "-1", "0", "1e309", "-1e309", "99999999999999999999",
        "2147483648", "-2147483649", "9223372036854775808", "1.5", "{\"offset\":1}", "{\"offset\":\"a\",\"value\":2}",
        "{\"offset\":2147483647,\"value\":-2147483648}", "[{\"id\":99999}]", "[{\"id\":-5},{\"id\":0},{\"id\":1}]",
        "[" + string.Join(",", Enumerable.Repeat("1", 64)) + "]", "[" + string.Join(",", Enumerable.Repeat("2147483647", 3)) + "]",
    ];

    private static readonly string[] Keys =
    [
        "openGameCount", "replayCount", "currentScore", "bestScore", "board", "boardColor", "startIds",
        "startBlockColor", "startBlockVisible", "isSoundOn", "comboMatchCount", "date", "todayDate",
        "numBlockInDayCount", "lastestDay", "lastLogin",
    ];

    private static Gen<string> Pick(string[] values) => Gen.Int[0, values.Length - 1].Select(i => values[i]);

    private static string ValidJson(int n) => SaveRecordJson.Write(SaveLoop.Numbered(n));

    private static string Base64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>One edit of a text: a cut, an inserted run of characters, a swapped character or a truncation.</summary>
    private static readonly Gen<Func<string, string>> Mutation = Gen.OneOf(
        Gen.Select(Gen.Double[0, 1], Gen.Int[1, 40], (at, len) => (Func<string, string>)(s =>
        {
            var i = (int)(at * s.Length);
            return s.Remove(i, Math.Min(len, s.Length - i));
        })),
        Gen.Select(Gen.Double[0, 1], Gen.String[0, 8], (at, ins) => (Func<string, string>)(s => s.Insert((int)(at * s.Length), ins))),
        Gen.Select(Gen.Double[0, 1], Gen.Char, (at, c) => (Func<string, string>)(s =>
        {
            if (s.Length == 0) return s;
            var i = Math.Min(s.Length - 1, (int)(at * s.Length));
            return s[..i] + c + s[(i + 1)..];
        })),
        Gen.Double[0, 1].Select(at => (Func<string, string>)(s => s[..(int)(at * s.Length)])));

    /// <summary>A key's value replaced by one of another type or out of range.</summary>
    private static readonly Gen<Func<string, string>> WrongType =
        Gen.Select(Pick(Keys), Pick(WrongValues), (key, value) => (Func<string, string>)(json =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var sb = new StringBuilder("{");
            var first = true;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append('"').Append(p.Name).Append("\":").Append(p.Name == key ? value : p.Value.GetRawText());
            }
            return sb.Append('}').ToString();
        }));

    /// <summary>What the store may hold: (record text, hash text).</summary>
    private static readonly Gen<(string Text, string Hash)> Stored = Gen.OneOf(
        // Random bytes, as Base64 and as raw text.
        Gen.Byte.Array[0, 300].Select(b => (Convert.ToBase64String(b), "")),
        Gen.String[0, 200].Select(s => (s, s)),
        // A real record, its Base64 form damaged.
        Gen.Select(Gen.Int[1, 5000], Mutation.Array[1, 4], (n, ms) => (ms.Aggregate(Base64(ValidJson(n)), (s, m) => m(s)), GameManager.Md5Sum(ValidJson(n)))),
        // A real record, its JSON damaged, stored as Base64 or as plain JSON, with a hash that may even match.
        Gen.Select(Gen.Int[1, 5000], Mutation.Array[1, 3], Gen.Bool, Gen.Bool, (n, ms, plain, hashed) =>
        {
            var json = ms.Aggregate(ValidJson(n), (s, m) => m(s));
            return (plain ? json : Base64(json), hashed ? HashOf(json) : "0");
        }),
        // A well-formed record with a value of the wrong type or a huge number.
        Gen.Select(Gen.Int[1, 5000], WrongType.Array[1, 3], Gen.Bool, Gen.Bool, (n, ws, plain, hashed) =>
        {
            var json = ws.Aggregate(ValidJson(n), (s, w) => w(s));
            return (plain ? json : Base64(json), hashed ? HashOf(json) : "");
        }));

    // The hash the game would have written for this text, when it reads as a record at all.
    private static string HashOf(string json) =>
        SaveRecordJson.TryRead(json, out var r) ? GameManager.RecordHash(json, r.bestScore) : GameManager.Md5Sum(json);

    [Fact]
    public void Any_stored_record_loads_into_a_usable_record_with_a_matching_hash()
    {
        using var host = new HeadlessHost();
        Stored.Sample(stored =>
        {
            GameRun.Reset();
            PlayerPrefs.DeleteAll();
            PlayerPrefs.SetString(GameManager.SaveKey, stored.Text);
            PlayerPrefs.SetString(GameManager.HashKey, stored.Hash);

            GameManager.LoadRecord();

            var d = GameManager.dataSave;
            Assert.NotNull(d);
            Assert.True(d.HasWholeGame, "the loaded record has no whole board and tray");
            Assert.Equal(DataSaveModule.BoardSize, d.board.Count);
            Assert.Equal(DataSaveModule.TraySize, d.startIds.Count);
            Assert.True(d.bestScore.GetValue() >= 0, $"best score {d.bestScore.GetValue()}");
            Assert.True(StoreIsConsistent(out var why), why);
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void A_record_that_loaded_loads_again_to_the_same_game()
    {
        using var host = new HeadlessHost();
        Stored.Sample(stored =>
        {
            GameRun.Reset();
            PlayerPrefs.DeleteAll();
            PlayerPrefs.SetString(GameManager.SaveKey, stored.Text);
            PlayerPrefs.SetString(GameManager.HashKey, stored.Hash);
            GameManager.LoadRecord();
            GameManager.Save();
            var first = Snapshot.Of(GameManager.dataSave);

            GameRun.Reset();
            GameManager.LoadRecord();

            Assert.Equal(first, Snapshot.Of(GameManager.dataSave));
        }, iter: Iterations / 3, threads: 1);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // A plain record without a date is given one on load, a branch that skips the hash check.
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_negative_best_score_with_a_matching_hash_is_repaired_from_its_hidden_copy(bool plain, bool undated)
    {
        using var host = new HeadlessHost();
        GameRun.Reset();
        var record = SaveLoop.Numbered(40);
        record.bestScore = SafeInt.FromMasked(int.MaxValue, int.MinValue);
        record.todayDate = 1000;
        record.numBlockInDayCount = 1040;
        if (undated) record.date = 0;
        var json = SaveRecordJson.Write(record);
        PlayerPrefs.SetString(GameManager.SaveKey, plain ? json : Base64(json));
        PlayerPrefs.SetString(GameManager.HashKey, GameManager.RecordHash(json, record.bestScore));

        GameManager.LoadRecord();

        Assert.Equal(40, GameManager.dataSave.bestScore.GetValue());
        Assert.True(StoreIsConsistent(out var why), why);
    }

    /// <summary>The store's record, plain or Base64, reads as a record whose hash is the stored one.</summary>
    private static bool StoreIsConsistent(out string why)
    {
        var text = PlayerPrefs.GetString(GameManager.SaveKey, "");
        var hash = PlayerPrefs.GetString(GameManager.HashKey, "");
        var json = text;
        try { json = Encoding.UTF8.GetString(Convert.FromBase64String(text)); }
        catch (FormatException) { }
        if (!SaveRecordJson.TryRead(json, out var record) && !SaveRecordJson.TryRead(json = text, out record))
        {
            why = $"the store holds no record: {text}";
            return false;
        }
        why = $"stored hash {hash} does not match the stored record {json}";
        return hash == GameManager.RecordHash(json, record.bestScore);
    }
}
