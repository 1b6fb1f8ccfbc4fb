using Tavimo.Engine.App;

namespace Tavimo.Game.Texts;

/// <summary>
/// A language the interface speaks: its table's name (Assets/Texts/<see cref="Code"/>.json), its
/// own name for the options screen, the culture its numbers and dates are written in, and the
/// BCP 47 tag the text layer asks fonts for (Han characters look different in Chinese of each
/// script and in Japanese, so the tag picks the right face; fontconfig knows the scripts of Chinese
/// by region, "zh-TW" and "zh-CN", and not by "zh-Hant").
/// </summary>
public sealed record UiLanguage(string Code, string NativeName, string CultureName, string FontLocale)
{
    /// <summary>
    /// How much larger a caption written in capitals elsewhere (SCORE, BEST) is drawn in this
    /// language: a script without capitals (Thai) has letters about as tall as Latin lower case,
    /// so at the same size it reads much smaller than the capitals of the other languages.
    /// </summary>
    public float CapitalsScale { get; init; } = 1f;

    public static readonly UiLanguage English = new("en", "English", "en-US", "en");
    public static readonly UiLanguage ChineseSimplified = new("zh-Hans", "简体中文", "zh-CN", "zh-CN");
    public static readonly UiLanguage ChineseTraditional = new("zh-Hant", "繁體中文", "zh-TW", "zh-TW");

    /// <summary>Every language with a table, English first; the rating dialog's languages, Chinese in both scripts.</summary>
    public static readonly IReadOnlyList<UiLanguage> All =
    [
        English,
        ChineseSimplified,
        ChineseTraditional,
        new("id", "Bahasa Indonesia", "id-ID", "id"),
        new("ja", "日本語", "ja-JP", "ja"),
        new("ko", "한국어", "ko-KR", "ko"),
        new("pt", "Português", "pt-BR", "pt"),
        new("ru", "Русский", "ru-RU", "ru"),
        new("es", "Español", "es-ES", "es"),
        new("th", "ไทย", "th-TH", "th") { CapitalsScale = 1.25f },
        new("tr", "Türkçe", "tr-TR", "tr"),
        new("uk", "Українська", "uk-UA", "uk"),
        new("vi", "Tiếng Việt", "vi-VN", "vi"),
    ];

    /// <summary>The table for a system language; English for a language without one.</summary>
    public static UiLanguage For(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => ChineseSimplified,
        SystemLanguage.ChineseTraditional => ChineseTraditional,
        SystemLanguage.Indonesian => ByCode("id"),
        SystemLanguage.Japanese => ByCode("ja"),
        SystemLanguage.Korean => ByCode("ko"),
        SystemLanguage.Portuguese => ByCode("pt"),
        SystemLanguage.Russian => ByCode("ru"),
        SystemLanguage.Spanish => ByCode("es"),
        SystemLanguage.Thai => ByCode("th"),
        SystemLanguage.Turkish => ByCode("tr"),
        SystemLanguage.Ukrainian => ByCode("uk"),
        SystemLanguage.Vietnamese => ByCode("vi"),
        _ => English,
    };

    /// <summary>The system language that stands for this table (the rating dialog is chosen by it).</summary>
    public SystemLanguage SystemLanguage => Code switch
    {
        "zh-Hans" => SystemLanguage.ChineseSimplified,
        "zh-Hant" => SystemLanguage.ChineseTraditional,
        "id" => SystemLanguage.Indonesian,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "pt" => SystemLanguage.Portuguese,
        "ru" => SystemLanguage.Russian,
        "es" => SystemLanguage.Spanish,
        "th" => SystemLanguage.Thai,
        "tr" => SystemLanguage.Turkish,
        "uk" => SystemLanguage.Ukrainian,
        "vi" => SystemLanguage.Vietnamese,
        _ => SystemLanguage.English,
    };

    public static UiLanguage ByCode(string code)
    {
        foreach (var l in All)
            if (string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase)) return l;
        return English;
    }
}
