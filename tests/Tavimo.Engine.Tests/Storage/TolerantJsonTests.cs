/*
 * Checks a JSON reader that keeps what it can of damaged text and lists what it had to drop or
 * repair. Fixed cases pin the outcome for particular kinds of damage, for nesting limits and for
 * files that cannot be read; random cases compare the reader with JsonDocument. For the random
 * ones, StrictJson builds valid text out of Leaf and Quoted, Mutation damages it, and
 * HasLoneSurrogate tells whether its strings decode. A parsed document is disposable, so tests
 * hold it in a using, and Read leaves that to its caller.
 */
using System.Text.Json;
using CsCheck;
using Tavimo.Engine.Storage;

namespace Tavimo.Engine.Tests.Storage;

public class TolerantJsonTests
{
    /// <summary>What was read, as compact JSON; "-" when nothing could be.</summary>
    private static string Read(string text, out TolerantJsonDocument doc)
    {
        doc = TolerantJson.Parse(text);
        // GetRawText throws on an undefined element, so a text that gave nothing is turned into
        // "-" first.
        return doc.Root.ValueKind == JsonValueKind.Undefined ? "-" : doc.Root.GetRawText();
    }

    /// <summary>
    /// The last of several equal keys decides, even when its value is unreadable: "a":1 followed by
    /// a bad "a" gives {}, not 1, while a third "a":3 gives 3. An unreadable value in an object
    /// takes its key with it, but in an array it becomes null, so [1,NaN,3] still has 3 at index 2.
    /// </summary>
    [Theory]
    // Text, what is read from it, and how: "whole" (strict JSON), "salvaged" (values left out or
    // lenient syntax, structure intact) or "broken" (structure damaged, the rest read).
    [InlineData("{\"language\":\"en\",\"language\":\"ja\"}", "{\"language\":\"ja\"}", "salvaged")]
    [InlineData("{\"a\":1,\"a\":\"\\ud800\"}", "{}", "salvaged")]
    [InlineData("{\"a\":1,\"a\":\"\\ud800\",\"a\":3}", "{\"a\":3}", "salvaged")]
    [InlineData("{\"help_link\":\"\\ud800\",\"b\":2}", "{\"b\":2}", "salvaged")]
    [InlineData("{\"x\":\"\\udc00\\ud800\",\"ok\":\"\\ud83d\\ude00\"}", "{\"ok\":\"\\uD83D\\uDE00\"}", "salvaged")]
    [InlineData("{\"\\ud800\":1,\"b\":2}", "{\"b\":2}", "salvaged")]
    [InlineData("{\"bad\":\"\\q\",\"hex\":\"\\u12\",\"b\":2}", "{\"b\":2}", "salvaged")]
    [InlineData("// note\n{\"a\":1, /* two */ \"b\":2}", "{\"a\":1,\"b\":2}", "salvaged")]
    [InlineData("{\"a\":[1,2,],\"b\":2,}", "{\"a\":[1,2],\"b\":2}", "salvaged")]
    [InlineData("{\"a\":1}\0\0\0\0", "{\"a\":1}", "salvaged")]
    [InlineData("\uFEFF{\"a\":1}", "{\"a\":1}", "whole")]
    [InlineData("{\"f\":NaN,\"g\":Infinity,\"h\":-Infinity,\"i\":0x10,\"k\":1}", "{\"k\":1}", "salvaged")]
    [InlineData("{\"n\":[1,NaN,3]}", "{\"n\":[1,null,3]}", "salvaged")]
    [InlineData("{\"t\":638000000000000123,\"e\":-1.5e-3}", "{\"t\":638000000000000123,\"e\":-1.5e-3}", "whole")]
    [InlineData("{\"a\":1,", "{\"a\":1}", "broken")]
    [InlineData("{\"a\":1,\"b\":\"cut", "{\"a\":1}", "broken")]
    [InlineData("{\"a\":1 \"b\":2}", "{\"a\":1,\"b\":2}", "broken")]
    [InlineData("{\"a\" 1,\"b\":2}", "{\"a\":1,\"b\":2}", "broken")]
    [InlineData("{\"a\":@@,\"b\":2}", "{\"b\":2}", "broken")]
    [InlineData("{\"a\":[1,{\"x\":2],\"b\":3}", "{\"a\":[1,{\"x\":2}],\"b\":3}", "broken")]
    [InlineData("{a:1,\"b\":2}", "{\"b\":2}", "broken")]
    [InlineData("not json", "-", "broken")]
    [InlineData("", "-", "broken")]
    [InlineData("\0\0", "-", "broken")]
    [InlineData("[1,2]", "[1,2]", "whole")]
    public void Damaged_text_keeps_every_value_that_can_be_read(string text, string read, string how)
    {
        Assert.Equal(read, Read(text, out var doc));
        using (doc)
        {
            // "salvaged" has no flag of its own; it is what remains when the document is neither
            // whole nor broken.
            Assert.Equal(how, doc.IsWhole ? "whole" : doc.IsBroken ? "broken" : "salvaged");
            // Holds in both directions: a whole document lists no problem, and one that is not
            // whole lists at least one.
            Assert.Equal(doc.IsWhole, doc.Problems.Count == 0);
        }
    }

    [Fact]
    public void A_problem_names_the_key_and_never_the_value()
    {
        // The doubled backslash puts the six characters of a JSON escape into the text, so the
        // lone surrogate appears only when the reader decodes the string. The nested key must be
        // reported with its path, outer.help_link.
        using var doc = TolerantJson.Parse("{\"outer\":{\"help_link\":\"secret\\ud800value\"},\"x\":\"a\\ud800\"}");
        Assert.Equal(2, doc.Problems.Count);
        Assert.StartsWith("outer.help_link: ", doc.Problems[0], StringComparison.Ordinal);
        Assert.StartsWith("x: ", doc.Problems[1], StringComparison.Ordinal);
        Assert.DoesNotContain(doc.Problems, p => p.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_with_a_line_break_is_named_on_one_line()
    {
        // The JSON escape in the key decodes to a real line break. Repeating the key is what
        // produces the problem; its message must show the break in escaped form, or one problem
        // could pass for two lines in a log.
        using var doc = TolerantJson.Parse("{\"a\\nforged\":1,\"a\\nforged\":2}");
        var problem = Assert.Single(doc.Problems);
        Assert.DoesNotContain('\n', problem);
        Assert.StartsWith("a\\nforged: ", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200_000)]
    public void Values_nested_too_deep_are_left_out_without_recursion_and_the_rest_is_read(int depth)
    {
        // 100 is just past the limit of 64, while 200,000 would exhaust the stack of a reader that
        // called itself once per bracket.
        var deep = new string('[', depth) + new string(']', depth);
        using var doc = TolerantJson.Parse("{\"deep\":" + deep + ",\"keep\":\"yes\",\"obj\":{\"deep\":" + deep + "},\"last\":1}");
        Assert.Equal("yes", doc.Root.GetProperty("keep").GetString());
        Assert.Equal(JsonValueKind.Object, doc.Root.GetProperty("obj").ValueKind);
        Assert.Equal(1, doc.Root.GetProperty("last").GetInt32());
        // One problem for each deep value, not one for each level: the copy under the root and the
        // copy inside "obj" make two.
        Assert.Equal(2, doc.Problems.Count(p => p.EndsWith("nested deeper than 64 levels; left out", StringComparison.Ordinal)));
        // The brackets still match, so leaving a value out for its depth does not count as damaged
        // structure.
        Assert.False(doc.IsBroken);
    }

    [Fact]
    public void Sixty_four_levels_are_read()
    {
        // Exactly at the limit: the innermost array is on level 64 and the 7 inside it adds no
        // level.
        var text = new string('[', TolerantJson.DefaultMaxDepth) + "7" + new string(']', TolerantJson.DefaultMaxDepth);
        using var doc = TolerantJson.Parse(text);
        Assert.True(doc.IsWhole);
        Assert.Equal(text, doc.Root.GetRawText());
        // The object is level 1 and the outer array level 2, so the inner array would be level 3
        // and is replaced by null.
        using var shallow = TolerantJson.Parse("{\"a\":[[1]]}", maxDepth: 2);
        Assert.Equal("{\"a\":[null]}", shallow.Root.GetRawText());
    }

    [Fact]
    public void The_listed_problems_are_bounded()
    {
        // 500 equal keys give 499 duplicates. With 20 of them listed, 479 remain for the closing
        // line, which makes 21 entries.
        var text = "{" + string.Join(",", Enumerable.Range(0, 500).Select(_ => "\"a\":1")) + "}";
        using var doc = TolerantJson.Parse(text);
        Assert.Equal(TolerantJson.MaxListedProblems + 1, doc.Problems.Count);
        Assert.Equal("479 more problems not listed", doc.Problems[^1]);
    }

    [Fact]
    public void A_file_that_is_not_utf8_or_cannot_be_read_gives_problems_not_exceptions()
    {
        // A fresh folder for the test, removed in the finally block even when an assert fails.
        var dir = Directory.CreateTempSubdirectory("tavimo-json-").FullName;
        try
        {
            var file = Path.Combine(dir, "f.json");
            // 0xff never occurs in valid UTF-8. It sits inside the string of "a", so "b" after it
            // must still be read.
            File.WriteAllBytes(file, [.. "{\"a\":\"x"u8, 0xff, .. "\",\"b\":2}"u8]);
            using (var doc = TolerantJson.ReadFile(file))
            {
                Assert.Equal(2, doc.Root.GetProperty("b").GetInt32());
                Assert.Contains(doc.Problems, p => p.Contains("UTF-8", StringComparison.Ordinal));
            }
            using (var missing = TolerantJson.ReadFile(Path.Combine(dir, "none.json")))
            {
                Assert.True(missing.IsBroken);
                Assert.Equal(JsonValueKind.Undefined, missing.Root.ValueKind);
            }
            // The path of a folder exists but cannot be read as a file, a different failure from
            // the missing file above.
            using (var folder = TolerantJson.ReadFile(dir))
                Assert.True(folder.IsBroken);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Numbers are written with the invariant culture, since a decimal comma would not be JSON. NaN
    /// and the infinities are filtered out for the same reason.
    /// </summary>
    private static readonly Gen<string> Leaf = Gen.OneOf(
        Gen.Long.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Double.Where(double.IsFinite).Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(Quoted),
        Gen.Const("true"), Gen.Const("false"), Gen.Const("null"));

    /// <summary>
    /// From depth 4 on only leaves are made, which ends the recursion far below the nesting limit.
    /// Above that, leaves are drawn three times in five. Equal keys would count as a problem, so
    /// members are made distinct by their text up to the first colon; a key with a colon inside is
    /// compared by its first part, which may drop a member but cannot let a duplicate through.
    /// </summary>
    private static readonly Gen<string> StrictJson = Gen.Recursive<string>((depth, inner) => depth >= 4
        ? Leaf
        : Gen.Frequency(
            (3, Leaf),
            (1, inner.List[0, 5].Select(items => "[" + string.Join(",", items) + "]")),
            (1, Gen.Select(Gen.String[0, 6].Select(Quoted), inner, (k, v) => k + ":" + v).List[0, 5]
                .Select(members => "{" + string.Join(", ", members.DistinctBy(m => m[..m.IndexOf(':', StringComparison.Ordinal)])) + "}"))));

    /// <summary>
    /// The serializer adds the quotes and escapes, so random characters cannot end the string
    /// early.
    /// </summary>
    private static string Quoted(string s) => JsonSerializer.Serialize(s);

    [Fact]
    public void Strict_json_reads_whole_and_exactly_as_a_strict_reader_reads_it()
    {
        // Text with a lone surrogate is skipped, because the tolerant reader drops such strings
        // and could not report the text as whole.
        StrictJson.Where(t => !HasLoneSurrogate(t)).Sample(text =>
        {
            using var strict = JsonDocument.Parse(text);
            using var doc = TolerantJson.Parse(text);
            Assert.True(doc.IsWhole, string.Join("; ", doc.Problems));
            Assert.True(JsonElement.DeepEquals(strict.RootElement, doc.Root), text);
        }, iter: 2000);
    }

    /// <summary>
    /// JsonDocument accepts an escaped lone surrogate when parsing and throws
    /// InvalidOperationException only when the string is decoded. Walk therefore decodes each name
    /// and string value; it returns true on every path, so a result of true here comes from the
    /// exception alone. The text must be valid JSON, as a parse error is not caught.
    /// </summary>
    private static bool HasLoneSurrogate(string json)
    {
        try
        {
            using var d = JsonDocument.Parse(json);
            return !Walk(d.RootElement);
        }
        catch (InvalidOperationException)
        {
            return true;
        }

        static bool Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: _ = e.GetString(); return true;
                case JsonValueKind.Array: return e.EnumerateArray().All(Walk);
                case JsonValueKind.Object: return e.EnumerateObject().All(p => { _ = p.Name; return Walk(p.Value); });
                default: return true;
            }
        }
    }

    /// <summary>One edit of a text: a cut, an insertion of JSON-ish characters, a swapped character, a truncation.</summary>
    private static readonly Gen<Func<string, string>> Mutation = Gen.OneOf(
        Gen.Select(Gen.Double[0, 1], Gen.Int[1, 12], (at, len) => (Func<string, string>)(s =>
        {
            // The index may equal the length when the fraction is 1; the count is then 0 and
            // nothing is removed.
            var i = (int)(at * s.Length);
            return s.Remove(i, Math.Min(len, s.Length - i));
        })),
        Gen.Select(Gen.Double[0, 1], Gen.OneOf<string>("{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\ud800", "/*", "//", "NaN", "\0", "\n", "-", "e", "1"),
            (at, ins) => (Func<string, string>)(s => s.Insert((int)(at * s.Length), ins))),
        Gen.Select(Gen.Double[0, 1], Gen.Char, (at, c) => (Func<string, string>)(s =>
        {
            if (s.Length == 0) return s;
            // Unlike the cut, a swap needs an existing character, so the index stops at the last
            // one, and the empty text has already been returned unchanged.
            var i = Math.Min(s.Length - 1, (int)(at * s.Length));
            return s[..i] + c + s[(i + 1)..];
        })),
        Gen.Double[0, 1].Select(at => (Func<string, string>)(s => s[..(int)(at * s.Length)])));

    [Fact]
    public void Any_damage_reads_without_throwing_into_clean_json_with_its_problems_listed()
    {
        // One to six edits are applied in turn, each to the result of the one before, so damage
        // can overlap.
        Gen.Select(StrictJson, Mutation.Array[1, 6]).Sample((json, edits) =>
        {
            var text = edits.Aggregate(json, (s, m) => m(s));
            using var doc = TolerantJson.Parse(text);
            if (doc.Root.ValueKind != JsonValueKind.Undefined)
            {
                // What comes back is strict JSON whose strings all read.
                using var again = JsonDocument.Parse(doc.Root.GetRawText());
                // Parsing again does not decode the strings, so this separate check is needed.
                Assert.False(HasLoneSurrogate(doc.Root.GetRawText()));
            }
            // Edits may happen to leave valid JSON, so a whole document is allowed here.
            if (!doc.IsWhole) Assert.NotEmpty(doc.Problems);
            Assert.All(doc.Problems, p => Assert.DoesNotContain('\n', p));
        }, iter: 4000);
    }
}
