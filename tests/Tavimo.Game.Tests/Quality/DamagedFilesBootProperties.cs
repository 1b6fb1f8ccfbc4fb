using System.Globalization;
using System.Text;
using CsCheck;
using Tavimo.Engine.Storage;
using Tavimo.Game.Config;
using Tavimo.Game.Data;
using Tavimo.Game.Framework;
using Tavimo.Game.Testing;
using Tavimo.Game.Tests.Flow;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Settings;
using Xunit.Abstractions;

namespace Tavimo.Game.Tests.Quality;

/// <summary>
/// Every file the game reads at start (the maker's settings, the remote values, the preference
/// store and the saved record inside it), damaged in many ways, with the whole game booted on it
/// as the desktop boots it: the game starts and plays, the remote fetch completes (the ad SDK and
/// the cross-promotion start), and the best score survives whenever the record and the facts it
/// is checked against are intact. TAVIMO_FUZZ_CASES sets the cases per kind (a long run).
/// </summary>
public sealed class DamagedFilesBootProperties(ITestOutputHelper output)
{
    private static readonly int Cases =
        int.TryParse(Environment.GetEnvironmentVariable("TAVIMO_FUZZ_CASES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 150;

    /// <summary>How the cases of one test came out, written to the test output (docs/PERFORMANCE.md quotes it).</summary>
    private readonly SortedDictionary<string, int> tally = new(StringComparer.Ordinal);

    private void Count(string outcome) => tally[outcome] = tally.GetValueOrDefault(outcome) + 1;

    private void Report(string kind) =>
        output.WriteLine(kind + ": " + string.Join(", ", tally.Select(t => $"{t.Value} {t.Key}")));

    private const int Best = 777;

    private const string Settings =
        """{"language":"en","feedback_email":"maker@example.test","help_link":"https://example.test/privacy","ads.close_delay":3,"notify.enabled":"false","playfab.secret_key":""}""";

    private const string Remote =
        """{"replay_number":"5","show_fullscreen_after":"2","start_day_cheo":8,"turn_off_ad":"false","banner_ad_id":"ca-app-pub-3940256099942544/6300978111","return_number":"0"}""";

    private static readonly string Deep = new string('[', 90) + new string(']', 90);

    /// <summary>Text a hand edit, a bad disk or a hostile file may put anywhere.</summary>
    private static readonly Gen<string> Junk = Gen.OneOf<string>(
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\ud800", "\"\\udfff\"", "/*", "*/", "//", "\n", "NaN", "-Infinity",
        "\0\0\0\0", "\uFEFF", "1e999", "-", "null", "true", ",,", Deep, "\"k\":1,\"k\":2,", "\u2028");

    /// <summary>Any damage: a cut, an insertion of junk or random text, a swapped character, a truncation.</summary>
    private static readonly Gen<Func<string, string>> AnyDamage = Gen.OneOf(
        Gen.Select(Gen.Double[0, 1], Gen.Int[1, 30], (at, len) => (Func<string, string>)(s =>
        {
            var i = (int)(at * s.Length);
            return s.Remove(i, Math.Min(len, s.Length - i));
        })),
        Gen.Select(Gen.Double[0, 1], Gen.OneOf(Junk, Gen.String[0, 8]), (at, ins) => (Func<string, string>)(s => s.Insert((int)(at * s.Length), ins))),
        Gen.Select(Gen.Double[0, 1], Gen.Char, (at, c) => (Func<string, string>)(s =>
        {
            if (s.Length == 0) return s;
            var i = Math.Min(s.Length - 1, (int)(at * s.Length));
            return s[..i] + c + s[(i + 1)..];
        })),
        Gen.Double[0, 1].Select(at => (Func<string, string>)(s => s[..(int)(at * s.Length)])));

    /// <summary>
    /// Damage that leaves every value of the object readable by lenient rules: an extra member
    /// (a name given twice, a value nested too deep, NaN, a lone surrogate), a comment, a trailing
    /// comma, padding after the end. Applied to an object's text just after its opening brace or
    /// just before its closing one, so the members it holds keep their values.
    /// </summary>
    private static readonly Gen<Func<string, string>> LenientDamage = Gen.Select(
        Gen.OneOf<string>(
            "\"extra\":" + Deep + ",", "\"extra\":NaN,", "\"extra\":\"\\ud800\",", "\"extra\":1,\"extra\":2,", "\"\\udc00\":3,",
            "/* edited */", "// edited\n", "\"extra\":[1,2,],", "\"extra\":{\"a\":{\"b\":Infinity}},"),
        Gen.Bool, Gen.Int[0, 6],
        (member, atEnd, padding) => (Func<string, string>)(s =>
        {
            var text = atEnd
                ? s[..s.LastIndexOf('}')] + "," + member.TrimEnd(',') + "}"
                : "{" + member + s[(s.IndexOf('{') + 1)..];
            return text + new string('\0', padding);
        }));

    private static string Base64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static DataSaveModule Record() => GameHost.Record(bestScore: Best, score: 40, tray: [0, 0, 0]);

    /// <summary>The record as the game stores it: JSON text, its hash, and the prefs.json around them.</summary>
    private static (string Json, string Hash) Stored(DataSaveModule record)
    {
        var saveDay = DateTime.Now.AddHours(-1).Ticks;
        record.todayDate = saveDay;
        record.numBlockInDayCount = saveDay + record.bestScore.GetValue();
        record.lastLogin = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        var json = SaveRecordJson.Write(record);
        return (json, GameManager.RecordHash(json, record.bestScore));
    }

    private static string Prefs(string recordText, string hash, string rest = "\"logCount\": 1, \"lastLogin\": \"12/24/2026 00:00:00\"") =>
        "{\"" + GameManager.SaveKey + "\": " + Quoted(recordText) + ", \"" + GameManager.HashKey + "\": \"" + hash + "\", " + rest + "}";

    private static string Quoted(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private sealed record Outcome(bool InPlay, bool FetchEnded, bool SdkStarted, int HandOvers, int BestScore, bool Played, bool DamagedCopy, bool FetchSucceeded);

    /// <summary>Writes the three files into a fresh data folder and boots the game on it as the desktop does.</summary>
    private static Outcome Boot(string settings, string remote, string prefs, bool play)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, AppSettings.FileName), settings);
            File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), remote);
            File.WriteAllText(Path.Combine(folder, PlayerPrefs.FileName), prefs);
            using var launch = new Launch(dataFolder: folder);
            launch.RunToPlay();
            launch.Host.RunFrames(2);
            var config = KelGame.Get<KelRemoteConfig>()!;
            var played = false;
            if (play)
            {
                var gc = launch.Controller;
                var before = gc.score.GetValue();
                var runner = Tavimo.Game.Testing.PlayScript.Start(Tavimo.Game.Testing.PlayScript.Parse("drag 0 0 0"));
                launch.Host.RunUntil(() => runner.IsFinished, 600);
                launch.Host.RunUntil(() => gc.dragState == Tavimo.Game.Core.DragState.Idle, 600);
                played = gc.score.GetValue() == before + 1;
            }
            return new Outcome(launch.InPlay, config.initCompleted, launch.Network.Initialized, CrossPromotionHub.History.Count,
                GameManager.dataSave.bestScore.GetValue(), played, File.Exists(Path.Combine(folder, PlayerPrefs.FileName + PlayerPrefs.DamagedSuffix)),
                Tavimo.Platform.PlatformServices.RemoteConfig.Info.LastFetchStatus == LastFetchStatus.Success);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void AssertStartsAndCompletes(Outcome o, string what)
    {
        Assert.True(o.InPlay, $"{what}: the play scene never came");
        Assert.True(o.FetchEnded, $"{what}: the remote fetch never ended");
        Assert.True(o.SdkStarted, $"{what}: the ad SDK never started");
        Assert.True(o.HandOvers == 1, $"{what}: the cross-promotion was handed {o.HandOvers} catalogues");
    }

    [Fact]
    public void A_damaged_settings_file_never_stops_the_start_the_fetch_or_the_best_score()
    {
        var (json, hash) = Stored(Record());
        AnyDamage.Array[1, 5].Sample(edits =>
        {
            var settings = edits.Aggregate(Settings, (s, m) => m(s));
            var o = Boot(settings, Remote, Prefs(Base64(json), hash), play: true);
            AssertStartsAndCompletes(o, settings);
            Assert.Equal(Best, o.BestScore);
            Assert.True(o.Played, "no drop was played");
            Count(Kind(settings));
        }, iter: Cases, threads: 1);
        Report("settings.json");
    }

    /// <summary>How the reader takes a text: whole, salvaged (lenient damage) or broken.</summary>
    private static string Kind(string text)
    {
        using var doc = TolerantJson.Parse(text);
        return doc.IsWhole ? "read whole" : doc.IsBroken ? "broken, salvaged" : "lenient damage, salvaged";
    }

    [Fact]
    public void A_damaged_remote_values_file_always_ends_the_fetch()
    {
        var (json, hash) = Stored(Record());
        Gen.OneOf(AnyDamage.Array[1, 5], LenientDamage.Array[1, 3]).Sample(edits =>
        {
            var remote = edits.Aggregate(Remote, (s, m) => m(s));
            var o = Boot(Settings, remote, Prefs(Base64(json), hash), play: true);
            AssertStartsAndCompletes(o, remote);
            Assert.Equal(Best, o.BestScore);
            Assert.True(o.Played, "no drop was played");
            Count(o.FetchSucceeded ? "fetch succeeded" : "fetch failed (the failure path)");
        }, iter: Cases, threads: 1);
        Report("remote_config.json");
    }

    [Fact]
    public void A_damaged_store_keeps_the_saved_game_its_hash_and_a_copy_of_itself()
    {
        var (json, hash) = Stored(Record());
        // The damage falls after the record and its hash, as a bad disk or a hand edit of another key leaves it.
        Gen.Select(Gen.OneOf(AnyDamage.Array[1, 5], LenientDamage.Array[1, 3]), Gen.Bool).Sample((edits, encoded) =>
        {
            var whole = Prefs(encoded ? Base64(json) : json, hash);
            var cut = whole.IndexOf(", \"logCount\"", StringComparison.Ordinal);
            var prefs = whole[..cut] + edits.Aggregate(whole[cut..], (s, m) => m(s));
            var o = Boot(Settings, Remote, prefs, play: true);
            AssertStartsAndCompletes(o, prefs);
            Assert.Equal(Best, o.BestScore);
            Assert.True(o.Played, "no drop was played");
            Assert.True(o.DamagedCopy || IsStrictStore(prefs), "a damaged store was not kept aside");
            Count(Kind(prefs) + (o.DamagedCopy ? ", copy kept" : ""));
        }, iter: Cases, threads: 1);
        Report("prefs.json");
    }

    [Fact]
    public void A_saved_record_with_readable_values_keeps_its_best_score_and_any_record_starts()
    {
        Gen.Select(LenientDamage.Array[1, 3], AnyDamage.Array[1, 4], Gen.Bool, Gen.Bool, Gen.Bool).Sample((lenient, any, destroy, encoded, rehash) =>
        {
            var (json, hash) = Stored(Record());
            var damaged = destroy ? any.Aggregate(json, (s, m) => m(s)) : lenient.Aggregate(json, (s, m) => m(s));
            var o = Boot(Settings, Remote, Prefs(encoded ? Base64(damaged) : damaged, rehash ? GameManager.Md5Sum(damaged + Best) : hash), play: !destroy);
            AssertStartsAndCompletes(o, damaged);
            if (destroy)
            {
                // Where the best and both numbers of its copy are still there as written, the best
                // is proved and must stay; elsewhere it may be lost, never made up.
                var intact = Proofs(json).All(p => damaged.Split(p).Length == 2);
                Assert.True(o.BestScore is Best or 0, $"best score {o.BestScore} invented from {damaged}");
                Assert.True(!intact || o.BestScore == Best, $"best score lost though the record proves it: {damaged}");
                Count(intact ? "any damage, proofs intact, best kept" : o.BestScore == Best ? "any damage, proofs touched, best kept" : "any damage, proofs touched, best lost");
                return;
            }
            Assert.True(Best == o.BestScore, $"best score {o.BestScore} from {damaged}");
            Assert.True(o.Played, "no drop was played");
            Count(rehash ? "lenient damage under a matching hash, best kept" : "lenient damage, hash failed, best restored from its copy");
        }, iter: Cases * 2, threads: 1);
        Report("saved record");
    }

    /// <summary>The best score, its copy's day and its copy as the record's text holds them: what proves the best.</summary>
    private static string[] Proofs(string json)
    {
        string Member(string key, char end)
        {
            var start = json.IndexOf("\"" + key + "\":", StringComparison.Ordinal);
            return json[start..(json.IndexOf(end, start) + 1)];
        }
        return [Member("bestScore", '}'), Member("todayDate", ','), Member("numBlockInDayCount", ',')];
    }

    /// <summary>
    /// Damage to the record's Base64 text: characters changed (each touches the one or two bytes its
    /// six bits fall in), or one cut, insertion or loss (everything after it shifts).
    /// </summary>
    private static readonly Gen<(Func<string, string> Edit, Func<int, int, bool> Touches)[]> Base64Damage = Gen.OneOf(
        Gen.Select(Gen.Double[0, 1], Gen.Char["A0z+/!-=. "], (at, c) => (
            (Func<string, string>)(s => { var i = (int)(at * (s.Length - 1)); return s[..i] + c + s[(i + 1)..]; }),
            (Func<int, int, bool>)((length, b) => { var i = (int)(at * (length - 1)); return b >= i * 6 / 8 && b <= (i * 6 + 5) / 8; })))
            .Array[1, 3],
        Gen.Select(Gen.Double[0, 1], Gen.Int[0, 2], (at, kind) => (
            (Func<string, string>)(s =>
            {
                var i = (int)(at * (s.Length - 1));
                return kind switch { 0 => s[..i], 1 => s.Insert(i, "Q"), _ => s.Remove(i, 1) };
            }),
            (Func<int, int, bool>)((length, b) => b >= (int)(at * (length - 1)) * 6 / 8)))
            .Array[1, 1]);

    [Fact]
    public void A_record_damaged_in_its_base64_keeps_the_best_it_still_proves_and_never_makes_one_up()
    {
        Base64Damage.Sample(damage =>
        {
            var (json, hash) = Stored(Record());
            var encoded = Base64(json);
            var damaged = damage.Aggregate(encoded, (s, d) => d.Edit(s));
            if (damaged == encoded) return;
            var spans = Proofs(json).Select(p => (Start: json.IndexOf(p, StringComparison.Ordinal), p.Length)).ToArray();
            var intact = spans.All(span => !damage.Any(d => Enumerable.Range(span.Start, span.Length).Any(b => d.Touches(encoded.Length, b))));

            var o = Boot(Settings, Remote, Prefs(damaged, hash), play: false);

            AssertStartsAndCompletes(o, damaged);
            Assert.True(o.BestScore is Best or 0, $"best score {o.BestScore} invented from {damaged}");
            Assert.True(!intact || o.BestScore == Best, $"best score lost though the record proves it: {damaged}");
            Count(intact ? "proofs intact, best kept" : o.BestScore == Best ? "proofs touched, best kept" : "proofs touched, best lost");
        }, iter: Cases, threads: 1);
        Report("saved record, Base64 damage");
    }

    private static bool IsStrictStore(string prefs)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(prefs);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.EnumerateObject().GroupBy(p => p.Name).All(g => g.Count() == 1)
                && doc.RootElement.EnumerateObject().All(p => p.Value.ValueKind is System.Text.Json.JsonValueKind.String
                    || (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number && (p.Value.TryGetInt32(out _) || (p.Value.TryGetDouble(out var d) && float.IsFinite((float)d)))));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
