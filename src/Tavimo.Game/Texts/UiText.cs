using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;

namespace Tavimo.Game.Texts;

/// <summary>
/// Every text the player reads, from one table per language (Assets/Texts/&lt;code&gt;.json, an
/// object from key to text), looked up by key in the current language. Numbers and dates are
/// written in the language's culture. A key missing from a table logs an error and shows the
/// English text; the tables' tests fail on any such gap.
/// </summary>
/// <remarks>
/// The current language follows <see cref="Application.SystemLanguage"/> (the "language" setting or
/// the system's) until <see cref="Use"/> picks one. The rating dialog keeps its own two texts.
/// </remarks>
public static class UiText
{
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Tables = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    // The culture last asked for, kept while the language stays; a cache, not a result of the run.
    private static CultureInfo? culture;

    /// <summary>Raised on the main thread after the language changed; captions re-read their texts.</summary>
    public static event Action? Changed
    {
        add => GameRun.State.LanguageChanged += value;
        remove => GameRun.State.LanguageChanged -= value;
    }

    public static UiLanguage Current => GameRun.State.Language ?? UiLanguage.For(Application.SystemLanguage);

    /// <summary>The culture of the current language, for numbers and dates.</summary>
    public static CultureInfo Culture
    {
        get
        {
            var c = culture;
            if (c is not null && c.Name == Current.CultureName) return c;
            try { c = CultureInfo.GetCultureInfo(Current.CultureName); }
            catch (CultureNotFoundException) { c = CultureInfo.InvariantCulture; }
            culture = c;
            return c;
        }
    }

    /// <summary>Speaks <paramref name="language"/> from now on (and the rating dialog with it) and re-reads every caption.</summary>
    public static void Use(UiLanguage language)
    {
        GameRun.State.Language = language;
        Application.SystemLanguage = language.SystemLanguage;
        GameRun.State.LanguageChanged?.Invoke();
    }

    /// <summary>Back to the language of the system (or of the setting), as at start.</summary>
    public static void Use(SystemLanguage system)
    {
        GameRun.State.Language = null;
        Application.SystemLanguage = system;
        GameRun.State.LanguageChanged?.Invoke();
    }

    public static string Get(TextKey key) => Get(key, Current);

    /// <summary>Whether the English table, the reference every other table follows, has <paramref name="key"/>.</summary>
    public static bool Has(TextKey key) => TableOf(UiLanguage.English.Code).ContainsKey(key.Name);

    public static string Get(TextKey key, UiLanguage language)
    {
        if (TableOf(language.Code).TryGetValue(key.Name, out var text)) return text;
        if (TableOf(UiLanguage.English.Code).TryGetValue(key.Name, out var english))
        {
            Log.Error($"interface text '{key.Name}' is missing in {language.Code}; showing the English one");
            return english;
        }
        Log.Error($"interface text '{key.Name}' is in no table");
        return key.Name;
    }

    /// <summary>The text with its {0}, {1} … filled in, numbers written in the language's culture.</summary>
    public static string Format(TextKey key, params object[] args) => string.Format(Culture, Get(key), args);

    /// <summary>A whole number with the language's digit grouping (1,234; 1 234; 1.234).</summary>
    public static string Number(long value) => value.ToString("N0", Culture);

    /// <summary>A day as the language writes it in a short list (the best scores' dates).</summary>
    public static string Date(DateTime date) => date.ToString(Get(new TextKey("format.date")), Culture);

    /// <summary>The keys and texts of one language's table, as shipped.</summary>
    public static IReadOnlyDictionary<string, string> TableOf(string code)
    {
        lock (Gate)
        {
            if (Tables.TryGetValue(code, out var table)) return table;
            table = Load(code);
            Tables[code] = table;
            return table;
        }
    }

    private static IReadOnlyDictionary<string, string> Load(string code)
    {
        using var stream = typeof(UiText).Assembly.GetManifestResourceStream($"Tavimo.Game.Assets.{code}.json");
        if (stream is null)
        {
            Log.Error($"interface texts: no table for {code}");
            return new Dictionary<string, string>();
        }
        try
        {
            return JsonSerializer.Deserialize(stream, TextTableJson.Default.DictionaryStringString) ?? [];
        }
        catch (JsonException e)
        {
            Log.Error($"interface texts: the {code} table cannot be read: {e.Message}");
            return new Dictionary<string, string>();
        }
    }
}

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class TextTableJson : JsonSerializerContext;
