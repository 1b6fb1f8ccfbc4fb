using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tavimo.Engine.Logging;

namespace Tavimo.Engine.Storage;

/// <summary>
/// The one reader for the JSON files and replies the game did not write itself in this run: the
/// preference store, the saved record, the settings, the remote values. A strict reader gives up
/// on the whole text for one fault; this one keeps every value it can read and says what it left
/// out, so a damaged file costs the damaged value and nothing more:
/// <list type="bullet">
/// <item>a name given twice: the later value wins;</item>
/// <item>a string with a lone surrogate, a bad escape or a cut-off end: that value is absent;</item>
/// <item>NaN, Infinity or another word that is not a JSON value: absent;</item>
/// <item>a value nested deeper than the depth limit: absent (skipped without recursion);</item>
/// <item>comments, trailing or doubled commas, a byte-order mark, text after the end (NUL
/// padding): skipped;</item>
/// <item>text that breaks the structure (a missing colon, stray characters, a truncated end):
/// skipped up to the next comma or closing bracket, and the document counts as broken.</item>
/// </list>
/// It never throws on content. What it read comes back as a <see cref="JsonDocument"/> of clean
/// JSON, so callers read values with the usual <see cref="JsonElement"/> API.
/// </summary>
public static class TolerantJson
{
    public const int DefaultMaxDepth = 64;

    /// <summary>Files larger than this are not read (no file the game reads comes near it).</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>More problems than this are counted, not listed.</summary>
    public const int MaxListedProblems = 20;

    public static TolerantJsonDocument Parse(string text, int maxDepth = DefaultMaxDepth) =>
        new Parser(text, maxDepth).Run();

    /// <summary>
    /// Reads a file through <see cref="BoundedFile"/> and parses it: UTF-8, or UTF-16 when the
    /// file starts with its byte-order mark (a UTF-8 mark is skipped). A file over the cap is read
    /// up to it, and what the cut leaves whole is kept, the cut counting as a problem. A file that
    /// is not there gives an empty document; one that is there and cannot be read (no permission,
    /// an I/O error, not a regular file) gives an empty, broken document marked
    /// <see cref="TolerantJsonDocument.Refused"/>, with the reason among its problems; never an exception.
    /// </summary>
    public static TolerantJsonDocument ReadFile(string path, int maxDepth = DefaultMaxDepth, long maxBytes = MaxFileBytes)
    {
        var read = BoundedFile.Read(path, maxBytes);
        if (!read.HasBytes)
        {
            var unread = TolerantJsonDocument.Unread(read.Outcome == ReadOutcome.Missing ? "the file is not there" : "the file " + read.Problem);
            unread.Refused = read.Refused;
            return unread;
        }
        var doc = Parse(BoundedFile.Decode(read.Bytes, out var encodingProblem), maxDepth);
        if (encodingProblem is not null) doc.AddProblem(encodingProblem);
        if (read.Outcome == ReadOutcome.Truncated) doc.AddProblem("the file " + read.Problem + "; the rest is left out");
        return doc;
    }

    /// <summary>A value as setting text: a string as it stands, anything else as its JSON text.</summary>
    public static string TextOf(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();

    private abstract class Node;

    private sealed class ObjectNode : Node
    {
        /// <summary>In first-seen order; a null value is a name whose last value was unreadable.</summary>
        public readonly List<KeyValuePair<string, Node?>> Members = [];
        public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);
    }

    private sealed class ArrayNode : Node
    {
        public readonly List<Node> Items = [];
    }

    private sealed class StringNode(string value) : Node
    {
        public readonly string Value = value;
    }

    /// <summary>A number, kept as its text so no digit of a 64-bit tick count is lost.</summary>
    private sealed class NumberNode(string text) : Node
    {
        public readonly string Text = text;
    }

    private sealed class LiteralNode(JsonValueKind kind) : Node
    {
        public static readonly LiteralNode True = new(JsonValueKind.True);
        public static readonly LiteralNode False = new(JsonValueKind.False);
        public static readonly LiteralNode Null = new(JsonValueKind.Null);
        public readonly JsonValueKind Kind = kind;
    }

    /// <summary>Where the parser stands: there was no value to read (a closing bracket, a comma, stray text).</summary>
    private sealed class NoValue : Node
    {
        public static readonly NoValue Instance = new();
    }

    private sealed class Parser(string s, int maxDepth)
    {
        private readonly StringBuilder sb = new();
        private readonly TolerantJsonDocument result = new();
        private int p;
        private bool sawComment, sawTrailingComma, sawControl;

        public TolerantJsonDocument Run()
        {
            SkipTrivia();
            if (p >= s.Length)
            {
                Broken("(top)", "no JSON value");
                return result;
            }
            var root = Value("(top)", 0);
            if (root is NoValue)
            {
                Broken("(top)", "the text does not start with a JSON value");
                return result;
            }
            SkipTrivia();
            if (p < s.Length) result.AddProblem($"(top): {s.Length - p} characters after the end of the JSON value were ignored");
            if (root is null) result.IsBroken = true;
            else result.SetRoot(Write(root));
            return result;
        }

        private void Broken(string where, string what)
        {
            result.IsBroken = true;
            result.AddProblem(where + ": " + what);
        }

        private void Problem(string where, string what) => result.AddProblem(where + ": " + what);

        private static string Child(string parent, string key) =>
            parent == "(top)" ? LogText.Quote(key, 60) : Extend(parent, "." + LogText.Quote(key, 60));

        private static string Item(string parent, int index) =>
            parent == "(top)" ? "[" + index + "]" : Extend(parent, "[" + index + "]");

        // A path in a log line stays short, however deep the value sits.
        private static string Extend(string parent, string step) =>
            parent.EndsWith('…') ? parent : parent.Length + step.Length > 100 ? parent + "…" : parent + step;

        private void SkipTrivia()
        {
            while (p < s.Length)
            {
                var c = s[p];
                if (c is ' ' or '\t' or '\n' or '\r' || (c == '\uFEFF' && p == 0))
                {
                    p++;
                }
                else if (c == '/' && p + 1 < s.Length && s[p + 1] is '/' or '*')
                {
                    if (!sawComment) Problem("(text)", "comments are not JSON; they were skipped");
                    sawComment = true;
                    if (s[p + 1] == '/')
                    {
                        var end = s.IndexOf('\n', p + 2);
                        p = end < 0 ? s.Length : end + 1;
                    }
                    else
                    {
                        var end = s.IndexOf("*/", p + 2, StringComparison.Ordinal);
                        p = end < 0 ? s.Length : end + 2;
                    }
                }
                else
                {
                    return;
                }
            }
        }

        /// <summary>
        /// Reads the value at <c>p</c> (trivia already skipped). Null: a value was there but is
        /// absent (the reason is among the problems); <see cref="NoValue"/>: nothing here starts a value.
        /// </summary>
        private Node? Value(string where, int depth)
        {
            if (p >= s.Length) return NoValue.Instance;
            var c = s[p];
            switch (c)
            {
                case '{' or '[' when depth >= maxDepth:
                    SkipContainer();
                    Problem(where, $"nested deeper than {maxDepth} levels; left out");
                    return null;
                case '{':
                    return Object(where, depth + 1);
                case '[':
                    return Array(where, depth + 1);
                case '"':
                    return String(where, out var text) ? new StringNode(text) : null;
            }
            if (!IsWordChar(c)) return NoValue.Instance;
            var start = p;
            while (p < s.Length && IsWordChar(s[p])) p++;
            var word = s.AsSpan(start, p - start);
            switch (word)
            {
                case "true": return LiteralNode.True;
                case "false": return LiteralNode.False;
                case "null": return LiteralNode.Null;
            }
            if (IsJsonNumber(word)) return new NumberNode(word.ToString());
            var shown = LogText.Quote(word.ToString(), 24);
            Problem(where, word is "NaN" or "Infinity" or "-Infinity" or "+Infinity"
                ? $"{shown} is not a number JSON can hold; left out"
                : $"{shown} is not a JSON value; left out");
            return null;
        }

        private ObjectNode Object(string where, int depth)
        {
            var obj = new ObjectNode();
            p++;
            while (true)
            {
                SkipTrivia();
                if (p >= s.Length)
                {
                    Broken(where, "the text ends before the object is closed");
                    return obj;
                }
                var c = s[p];
                if (c == '}')
                {
                    p++;
                    return obj;
                }
                if (c == ']')
                {
                    Broken(where, "an object closed with ']'");
                    return obj;
                }
                if (c == ',')
                {
                    p++;
                    Problem(where, "a comma without a member before it was skipped");
                    continue;
                }
                if (c != '"')
                {
                    Broken(where, "text that is not a member name was skipped");
                    Resync();
                    continue;
                }
                var keyRead = String(where, out var key);
                var at = keyRead ? Child(where, key) : where;
                SkipTrivia();
                if (p >= s.Length) continue;
                if (s[p] == ':')
                {
                    p++;
                    SkipTrivia();
                }
                else
                {
                    Broken(at, "no ':' after the name");
                }
                var value = Value(at, depth);
                if (value is NoValue)
                {
                    if (p < s.Length) Broken(at, "no value after the name");
                    Resync();
                    continue;
                }
                if (keyRead) Put(obj, key, value, at);
                AfterItem(where, '}');
            }
        }

        private ArrayNode Array(string where, int depth)
        {
            var arr = new ArrayNode();
            p++;
            while (true)
            {
                SkipTrivia();
                if (p >= s.Length)
                {
                    Broken(where, "the text ends before the list is closed");
                    return arr;
                }
                var c = s[p];
                if (c == ']')
                {
                    p++;
                    return arr;
                }
                if (c == '}')
                {
                    Broken(where, "a list closed with '}'");
                    return arr;
                }
                if (c == ',')
                {
                    p++;
                    Problem(where, "a comma without an item before it was skipped");
                    continue;
                }
                var at = Item(where, arr.Items.Count);
                var value = Value(at, depth);
                if (value is NoValue)
                {
                    Broken(at, "text that is not a value was skipped");
                    Resync();
                    continue;
                }
                // An unreadable item keeps its place as null, so the items after it keep their index.
                arr.Items.Add(value ?? LiteralNode.Null);
                AfterItem(where, ']');
            }
        }

        /// <summary>After a member or item: a comma, the closing bracket, or damage to skip.</summary>
        private void AfterItem(string where, char close)
        {
            SkipTrivia();
            if (p >= s.Length) return;
            var c = s[p];
            if (c == ',')
            {
                p++;
                SkipTrivia();
                if (p < s.Length && s[p] == close)
                {
                    if (!sawTrailingComma) Problem(where, "a comma before the closing bracket was skipped");
                    sawTrailingComma = true;
                }
                return;
            }
            if (c is '}' or ']') return;
            if (close == '}' && c == '"')
            {
                Broken(where, "a ',' is missing between two members");
                return;
            }
            Broken(where, "unexpected text after a value was skipped");
            Resync();
        }

        private void Put(ObjectNode obj, string key, Node? value, string at)
        {
            if (obj.Index.TryGetValue(key, out var i))
            {
                Problem(at, "given more than once; the later value is used");
                // A later value that is unreadable leaves the name absent, not at its earlier value.
                obj.Members[i] = new(key, value);
                return;
            }
            if (value is null) return;
            obj.Index[key] = obj.Members.Count;
            obj.Members.Add(new(key, value));
        }

        /// <summary>
        /// Reads the string at <c>p</c>. False when it cannot be read as text: a lone surrogate, a
        /// bad escape, or a missing end quote (the reason is among the problems).
        /// </summary>
        private bool String(string where, out string text)
        {
            sb.Clear();
            p++;
            string? fault = null;
            while (true)
            {
                if (p >= s.Length)
                {
                    text = "";
                    Broken(where, "the text ends inside a string");
                    return false;
                }
                var c = s[p++];
                if (c == '"') break;
                if (c == '\\')
                {
                    if (p >= s.Length) continue;
                    var e = s[p++];
                    switch (e)
                    {
                        case '"' or '\\' or '/': sb.Append(e); break;
                        case 'b': sb.Append('\b'); break;
                        case 'f': sb.Append('\f'); break;
                        case 'n': sb.Append('\n'); break;
                        case 'r': sb.Append('\r'); break;
                        case 't': sb.Append('\t'); break;
                        case 'u':
                            if (TryHex4(out var unit)) sb.Append(unit);
                            else fault ??= "a \\u escape without four hexadecimal digits";
                            break;
                        default:
                            fault ??= "an unknown escape \\" + LogText.Quote(e.ToString(), 4);
                            break;
                    }
                    continue;
                }
                if (c < ' ')
                {
                    if (!sawControl) Problem(where, "a control character inside a string was read as it stands");
                    sawControl = true;
                }
                sb.Append(c);
            }
            text = sb.ToString();
            if (fault is null && HasLoneSurrogate(text)) fault = "a lone surrogate (half of a character)";
            if (fault is null) return true;
            Problem(where, $"text that cannot be read ({fault}); left out");
            text = "";
            return false;
        }

        private bool TryHex4(out char unit)
        {
            unit = '\0';
            if (p + 4 > s.Length) return false;
            var v = 0;
            for (var i = 0; i < 4; i++)
            {
                var d = HexDigit(s[p + i]);
                if (d < 0) return false;
                v = v * 16 + d;
            }
            p += 4;
            unit = (char)v;
            return true;
        }

        private static int HexDigit(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };

        private static bool HasLoneSurrogate(string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
                else if (char.IsSurrogate(c)) return true;
            }
            return false;
        }

        /// <summary>Skips a whole object or list at <c>p</c>, however deep, with a counter instead of recursion.</summary>
        private void SkipContainer()
        {
            var level = 0;
            while (p < s.Length)
            {
                var c = s[p];
                if (c == '"')
                {
                    SkipString();
                    continue;
                }
                p++;
                if (c is '{' or '[') level++;
                else if (c is '}' or ']' && --level == 0) return;
            }
            Broken("(text)", "the text ends inside a deeply nested value");
        }

        /// <summary>Skips damaged text up to the next ',' or closing bracket of the current level (not consumed).</summary>
        private void Resync()
        {
            var level = 0;
            while (p < s.Length)
            {
                var c = s[p];
                if (c == '"')
                {
                    SkipString();
                    continue;
                }
                if (level == 0 && c is ',' or '}' or ']') return;
                if (c is '{' or '[') level++;
                else if (c is '}' or ']') level--;
                p++;
            }
        }

        private void SkipString()
        {
            p++;
            while (p < s.Length)
            {
                var c = s[p++];
                if (c == '\\') p++;
                else if (c == '"') return;
            }
        }

        private static bool IsWordChar(char c) =>
            c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '+' or '-' or '.' or '_';

        /// <summary>The number grammar of JSON: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
        private static bool IsJsonNumber(ReadOnlySpan<char> w)
        {
            var i = 0;
            if (i < w.Length && w[i] == '-') i++;
            if (i >= w.Length) return false;
            if (w[i] == '0') i++;
            else if (w[i] is >= '1' and <= '9') while (i < w.Length && char.IsAsciiDigit(w[i])) i++;
            else return false;
            if (i < w.Length && w[i] == '.')
            {
                i++;
                var digits = i;
                while (i < w.Length && char.IsAsciiDigit(w[i])) i++;
                if (i == digits) return false;
            }
            if (i < w.Length && w[i] is 'e' or 'E')
            {
                i++;
                if (i < w.Length && w[i] is '+' or '-') i++;
                var digits = i;
                while (i < w.Length && char.IsAsciiDigit(w[i])) i++;
                if (i == digits) return false;
            }
            return i == w.Length;
        }

        private JsonDocument Write(Node root)
        {
            var buffer = new ArrayBufferWriter<byte>(Math.Max(256, s.Length));
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
            {
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                MaxDepth = maxDepth + 2,
            }))
            {
                WriteNode(w, root);
            }
            return JsonDocument.Parse(buffer.WrittenMemory, new JsonDocumentOptions { MaxDepth = maxDepth + 2 });
        }

        private static void WriteNode(Utf8JsonWriter w, Node node)
        {
            switch (node)
            {
                case ObjectNode o:
                    w.WriteStartObject();
                    foreach (var (key, value) in o.Members)
                    {
                        if (value is null) continue;
                        w.WritePropertyName(key);
                        WriteNode(w, value);
                    }
                    w.WriteEndObject();
                    break;
                case ArrayNode a:
                    w.WriteStartArray();
                    foreach (var item in a.Items) WriteNode(w, item);
                    w.WriteEndArray();
                    break;
                case StringNode str:
                    w.WriteStringValue(str.Value);
                    break;
                case NumberNode n:
                    w.WriteRawValue(n.Text, skipInputValidation: true);
                    break;
                case LiteralNode { Kind: JsonValueKind.True }:
                    w.WriteBooleanValue(true);
                    break;
                case LiteralNode { Kind: JsonValueKind.False }:
                    w.WriteBooleanValue(false);
                    break;
                default:
                    w.WriteNullValue();
                    break;
            }
        }
    }
}

/// <summary>
/// What <see cref="TolerantJson"/> read: the clean document (when anything could be read), the
/// problems it met, each one line that names where (never the value, which may be a secret), and
/// whether the text's structure was broken. Dispose it when done with <see cref="Root"/>.
/// </summary>
public sealed class TolerantJsonDocument : IDisposable
{
    private readonly List<string> problems = [];
    private JsonDocument? document;
    private int unlisted;

    internal TolerantJsonDocument()
    {
    }

    /// <summary>The value read; <see cref="JsonValueKind.Undefined"/> when nothing could be.</summary>
    public JsonElement Root => document?.RootElement ?? default;

    public bool IsObject => Root.ValueKind == JsonValueKind.Object;

    /// <summary>Everything left out or skipped, in reading order; the last line counts any beyond the listed ones.</summary>
    public IReadOnlyList<string> Problems => unlisted == 0 ? problems : [.. problems, $"{unlisted} more problems not listed"];

    /// <summary>The text was plain, strict JSON, read whole.</summary>
    public bool IsWhole => problems.Count == 0;

    /// <summary>
    /// The structure was damaged (cut short, stray text between values, unreadable file): what
    /// could be read was salvaged, but the text is not JSON even by lenient rules.
    /// </summary>
    public bool IsBroken { get; internal set; }

    /// <summary>The file is there but could not be read at all (no permission, an I/O error, not a regular file): it is not damaged, only out of reach.</summary>
    public bool Refused { get; internal set; }

    internal static TolerantJsonDocument Unread(string why)
    {
        var doc = new TolerantJsonDocument { IsBroken = true };
        doc.AddProblem(why);
        return doc;
    }

    internal void AddProblem(string problem)
    {
        if (problems.Count < TolerantJson.MaxListedProblems) problems.Add(problem);
        else unlisted++;
    }

    internal void SetRoot(JsonDocument doc) => document = doc;

    /// <summary>Writes each problem as a warning, prefixed with the reader's name and the file.</summary>
    public void LogProblems(string prefix)
    {
        foreach (var problem in Problems) Log.Warning(prefix + problem);
    }

    public void Dispose()
    {
        document?.Dispose();
        document = null;
    }
}
