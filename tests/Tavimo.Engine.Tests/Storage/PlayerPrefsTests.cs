/*
 * Checks the key-value store kept in prefs.json: setters change it in memory, Save writes the file
 * and Open reads it back. PlayerPrefs is static, so each test first creates a HeadlessHost, which
 * opens the store in its own DataFolder, and later calls Open on that folder to see what the disk
 * holds. Another group of tests writes broken files by hand and checks that readable entries
 * survive and that the broken file is kept beside the store with ".damaged" added to its name.
 */
using System.Text.Json;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;

namespace Tavimo.Engine.Tests.Storage;

public class PlayerPrefsTests
{
    [Fact]
    public void Strings_ints_and_floats_survive_a_save_and_a_fresh_open()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString("fuckyou", "{\"score\":12,\"text\":\"ä ✓ \\\"q\\\"\"}");
        PlayerPrefs.SetInt("opengame", -42);
        PlayerPrefs.SetFloat("volume", 0.1f);
        // A float without a fraction may look like an integer in the file, and GetFloat must still
        // return it.
        PlayerPrefs.SetFloat("whole", 3f);
        PlayerPrefs.SetInt("big", int.MaxValue);

        Assert.True(PlayerPrefs.Save());
        // Closing and opening again makes the checks below read what went through the file, not
        // what was left in memory.
        PlayerPrefs.Close();
        PlayerPrefs.Open(host.DataFolder);

        Assert.Equal("{\"score\":12,\"text\":\"ä ✓ \\\"q\\\"\"}", PlayerPrefs.GetString("fuckyou"));
        Assert.Equal(-42, PlayerPrefs.GetInt("opengame"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(3f, PlayerPrefs.GetFloat("whole"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("big"));
        Assert.Equal("dflt", PlayerPrefs.GetString("missing", "dflt"));
        // The key exists but holds text, so asking for an int gives the default instead of an
        // exception.
        Assert.Equal(7, PlayerPrefs.GetInt("fuckyou", 7));
    }

    [Fact]
    public void The_store_is_one_json_object_from_each_key_to_its_value()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString("name", "x");
        PlayerPrefs.SetInt("count", 5);
        PlayerPrefs.SetFloat("ratio", 0.5f);

        PlayerPrefs.Save();

        // Reads the file with a plain JSON parser and not through PlayerPrefs, so the layout
        // itself is tested: bare values, with no wrapper that names their type.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(host.DataFolder, "prefs.json")));
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        Assert.Equal("x", root.GetProperty("name").GetString());
        Assert.Equal(5, root.GetProperty("count").GetInt32());
        Assert.Equal(0.5, root.GetProperty("ratio").GetDouble());
        // Exactly the three keys that were set, so the store adds no entries of its own.
        Assert.Equal(3, root.EnumerateObject().Count());
    }

    [Fact]
    public void Nothing_reaches_the_file_until_save_and_save_leaves_no_temporary_file()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "prefs.json");
        PlayerPrefs.SetInt("a", 1);
        Assert.False(File.Exists(file));

        PlayerPrefs.Save();
        // The second save meets an existing file, so replacing it is covered as well as creating
        // it.
        PlayerPrefs.SetInt("a", 2);
        PlayerPrefs.Save();

        Assert.Equal(["prefs.json"], Directory.GetFiles(host.DataFolder).Select(Path.GetFileName));
        PlayerPrefs.Open(host.DataFolder);
        Assert.Equal(2, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void Deleted_keys_are_gone_after_a_save()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("keep", 1);
        PlayerPrefs.SetInt("drop", 2);
        PlayerPrefs.Save();

        PlayerPrefs.DeleteKey("drop");
        PlayerPrefs.Save();
        // Reads the file again, so the missing key shows that the deletion was saved and not just
        // made in memory.
        PlayerPrefs.Open(host.DataFolder);

        Assert.True(PlayerPrefs.HasKey("keep"));
        Assert.False(PlayerPrefs.HasKey("drop"));
    }

    /// <summary>
    /// Some rows are not JSON at all; others are valid JSON whose root is an array or a string,
    /// which has no keys to offer.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_store_with_nothing_readable_opens_empty_with_a_log_line_and_is_kept_aside(string content)
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "prefs.json");
        File.WriteAllText(file, content);
        // Creating the host already opened a store, so its lines are dropped and only those of the
        // next Open are checked.
        host.Logs.Clear();

        PlayerPrefs.Open(host.DataFolder);

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("prefs:", StringComparison.Ordinal));
        Assert.Contains(host.Logs.Lines, l => l.EndsWith("it is kept as " + file + ".damaged", StringComparison.Ordinal));
        PlayerPrefs.SetInt("b", 3);
        Assert.True(PlayerPrefs.Save());
        // The copy must still match the broken file exactly after a save has replaced the store
        // itself.
        Assert.Equal(content, File.ReadAllText(file + ".damaged"));
    }

    /// <summary>
    /// Leads every damaged row below, so both entries stand before the break and must be readable.
    /// It is a const because attribute arguments have to be constant.
    /// </summary>
    private const string Record = "\"fuckyou\": \"eyJiZXN0Ijo3Nzd9\", \"Data_Hash\": \"0123456789abcdef0123456789abcdef\"";

    /// <summary>
    /// Where logCount stands after the break, 3 shows that reading went on past it; where it is
    /// repeated, the last value wins. In the final row its own value is unreadable, so the key is
    /// missing and the lookup gives the default, -1.
    /// </summary>
    [Theory]
    // A damaged store: every entry that can be read is kept, above all the saved game and its hash.
    [InlineData("{" + Record + ", \"logCount\": 2, \"logCount\": 3}", 3)]
    [InlineData("{" + Record + ", \"logCount\": 3,", 3)]
    [InlineData("{" + Record + ", \"deep\": " + Deep + ", \"logCount\": 3}", 3)]
    [InlineData("// written by hand\n{" + Record + ", /* the counter */ \"logCount\": 3}", 3)]
    [InlineData("{" + Record + ", \"logCount\": 3,}", 3)]
    [InlineData("{" + Record + ", \"logCount\": 3}\u0000\u0000\u0000\u0000", 3)]
    [InlineData("{" + Record + ", \"volume\": NaN, \"logCount\": 3}", 3)]
    [InlineData("{" + Record + ", \"lastLogin\": \"\\ud800\", \"logCount\": 3}", 3)]
    [InlineData("{" + Record + ", \"logCount\": @, \"other\": 1}", -1)]
    public void A_damaged_store_keeps_what_can_be_read_and_a_copy_of_the_file_beside_it(string content, int logCount)
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "prefs.json");
        File.WriteAllText(file, content);

        PlayerPrefs.Open(host.DataFolder);

        Assert.Equal("eyJiZXN0Ijo3Nzd9", PlayerPrefs.GetString("fuckyou"));
        Assert.Equal("0123456789abcdef0123456789abcdef", PlayerPrefs.GetString("Data_Hash"));
        Assert.Equal(logCount, PlayerPrefs.GetInt("logCount", -1));
        // Only one row has this key. Its value is half of a surrogate pair, which is no valid
        // text, so the entry is dropped while logCount behind it is still read.
        Assert.False(PlayerPrefs.HasKey("lastLogin"));
        Assert.Contains(host.Logs.Lines, l => l == $"prefs: {file} could not be read whole; it is kept as {file}.damaged");

        Assert.True(PlayerPrefs.Save());
        Assert.Equal(content, File.ReadAllText(file + ".damaged"));
        // The default parser refuses comments, trailing commas and cut-off input, so this also
        // shows that saving turned the store back into strict JSON.
        using var saved = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal("eyJiZXN0Ijo3Nzd9", saved.RootElement.GetProperty("fuckyou").GetString());
    }

    /// <summary>
    /// Arrays nested in one another around a single number. Such depth counts as damage, but only
    /// this value is lost: the entry behind it is still read.
    /// </summary>
    private const string Deep = "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]";

    [Fact]
    public void Only_the_last_damaged_store_is_kept_and_a_whole_one_leaves_no_copy()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, "prefs.json");
        File.WriteAllText(file, "{\"a\": 1, \"a\": 2}");
        PlayerPrefs.Open(host.DataFolder);
        File.WriteAllText(file, "{\"b\": 1,");
        // The second damaged file replaces the copy made from the first, so at most one copy lies
        // beside the store.
        PlayerPrefs.Open(host.DataFolder);
        Assert.Equal("{\"b\": 1,", File.ReadAllText(file + ".damaged"));

        // Removes the old copy first, so that one found at the end could only come from opening
        // the whole file.
        File.Delete(file + ".damaged");
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();
        PlayerPrefs.Open(host.DataFolder);
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(host.DataFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Values_of_other_kinds_in_the_file_are_skipped_and_the_rest_is_read()
    {
        using var host = new HeadlessHost();
        // The entry that can be read comes last, so the reader has to step over the null, the
        // nested object and the boolean to reach it.
        File.WriteAllText(Path.Combine(host.DataFolder, "prefs.json"), "{\"n\": null, \"o\": {\"x\": 1}, \"b\": true, \"ok\": 4}");

        PlayerPrefs.Open(host.DataFolder);

        Assert.Equal(4, PlayerPrefs.GetInt("ok"));
        Assert.False(PlayerPrefs.HasKey("o"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_float_that_json_cannot_hold_does_not_break_the_save_of_the_other_keys(float bad)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("score", 9);
        // JSON has no number form for NaN or infinity. Save must still succeed and write the
        // score; what becomes of this key is left open here.
        PlayerPrefs.SetFloat("broken", bad);

        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Open(host.DataFolder);

        Assert.Equal(9, PlayerPrefs.GetInt("score"));
    }
}
