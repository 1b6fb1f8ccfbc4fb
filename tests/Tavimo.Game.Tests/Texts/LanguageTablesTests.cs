/*
 * Checks the interface's language tables against the English one, then checks that the play scene
 * takes its captions from them. The table tests need only the static tables, while the scene tests
 * build a GameHost and search its component tree, inactive objects included. The language in use
 * is shared static state, so the test that switches it puts the earlier one back in a finally
 * block.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tavimo.Engine.App;
using Tavimo.Engine.UI;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Game.Texts;
using Tavimo.Platform.Leaderboard;

namespace Tavimo.Game.Tests.Texts;

/// <summary>The interface's language tables: complete in every language, used by key, and what a player of each language reads.</summary>
public sealed partial class LanguageTablesTests
{
    /// <summary>
    /// The reference for the other tables: its keys and placeholders are what they are compared
    /// with.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> English = UiText.TableOf(UiLanguage.English.Code);

    /// <summary>
    /// The cases come from UiLanguage.All, so a language added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in UiLanguage.All) data.Add(l.Code);
        return data;
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorted, because a translation may reorder its placeholders: "{1} of {0}" and "{0}: {1}" both
    /// give {0}, {1}. Repeats are kept, so using {0} twice differs from using it once.
    /// </summary>
    private static string[] Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_has_exactly_the_English_keys_each_with_a_text_and_the_same_placeholders(string code)
    {
        var table = UiText.TableOf(code);
        Assert.NotEmpty(table);
        // Compared in both directions so that a failure names the missing or surplus keys. The
        // second check also guards the lookup of English[key] in the loop, which would throw on a
        // surplus key.
        Assert.Empty(English.Keys.Except(table.Keys).Select(k => $"{code} lacks {k}"));
        Assert.Empty(table.Keys.Except(English.Keys).Select(k => $"{code} has {k}, which English has not"));
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code} {key} is empty");
            Assert.Equal(Placeholders(English[key]), Placeholders(text));
        }
        // The date pattern writes a real date in the language's culture.
        var culture = CultureInfo.GetCultureInfo(UiLanguage.ByCode(code).CultureName);
        var day = new DateTime(2027, 1, 3);
        var written = day.ToString(table["format.date"], culture);
        // The day alone is "3", which is found in both "03.01.2027" and "2027/1/3", so the check
        // accepts patterns with or without a leading zero. "%d" is needed because a lone "d" means
        // the short date pattern.
        Assert.Contains(day.ToString("%d", culture), written, StringComparison.Ordinal);
    }

    [Fact]
    public void Traditional_Chinese_tables_use_traditional_characters_and_the_simplified_table_does_not()
    {
        // Characters whose forms differ between the scripts; a table copied across would show them.
        const string SimplifiedOnly = "游戏载设储关这网络务条线读";
        const string TraditionalOnly = "遊戲載設儲關這網絡務條線讀";
        var hant = string.Concat(UiText.TableOf("zh-Hant").Values);
        var hans = string.Concat(UiText.TableOf("zh-Hans").Values);
        // A character counts against a table only if it stands in the other script's list and not
        // in its own, so a form common to both lists would be allowed.
        Assert.DoesNotContain(hant, c => SimplifiedOnly.Contains(c) && !TraditionalOnly.Contains(c));
        Assert.DoesNotContain(hans, c => TraditionalOnly.Contains(c) && !SimplifiedOnly.Contains(c));
        foreach (var system in new[] { "zh-TW", "zh-HK", "zh-MO", "zh-Hant", "zh-Hant-TW" })
            Assert.Equal("zh-Hant", UiLanguage.For(Application.LanguageOf(CultureInfo.GetCultureInfo(system))).Code);
        // Plain "zh" names no script or region and is expected to give the simplified table.
        foreach (var system in new[] { "zh-CN", "zh-SG", "zh-Hans", "zh" })
            Assert.Equal("zh-Hans", UiLanguage.For(Application.LanguageOf(CultureInfo.GetCultureInfo(system))).Code);
    }

    [Fact]
    public void Every_caption_of_the_play_scene_is_given_by_a_key_the_tables_have()
    {
        using var game = new GameHost(GameHost.Record());
        var captions = game.Scene.root.GetComponentsInChildren<LocalizedText>(includeInactive: true).ToList();
        // A lower bound, because the check on the next line would pass on an empty list if the
        // search found no captions.
        Assert.True(captions.Count >= 15, $"only {captions.Count} captions by key");
        Assert.Empty(captions.Where(c => !English.ContainsKey(c.Key.Name)).Select(c => c.Key.Name));
        // Every text control with words on it shows its key's text: no literal English left in the layouts.
        var keyed = captions.Select(c => c.GetComponent<Text>()).ToHashSet();
        var englishTexts = English.Values.ToHashSet();
        // Only a text equal to a whole English table value is reported, so scores and other words
        // outside the table pass.
        var literal = game.Scene.root.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(t => !keyed.Contains(t) && englishTexts.Contains(t.Value)).Select(t => t.GameObject.Name + ": " + t.Value);
        Assert.Empty(literal);
    }

    [Fact]
    public void A_language_chosen_while_playing_changes_the_captions_the_rating_question_numbers_and_dates()
    {
        var before = Application.SystemLanguage;
        using var game = new GameHost(GameHost.Record());
        try
        {
            var title = game.Scene.root.GetComponentsInChildren<LocalizedText>(includeInactive: true)
                .First(c => c.Key.Name == "popup.game_over").GetComponent<Text>()!;
            Assert.Equal("GAME OVER", title.Value);

            // The title control was found once, before the switch, so the new text shows that
            // existing captions are updated in place.
            UiText.Use(UiLanguage.ByCode("zh-Hant"));
            Assert.Equal("遊戲結束", title.Value);
            var rate = game.Scene.root.GetComponentInChildren<RateControl>(includeInactive: true)!;
            // The dialog is made active and given a frame before its description is read.
            rate.GameObject.SetActive(true);
            game.Step();
            // The rating dialog's two texts stay the ones its own table gives every Chinese.
            Assert.Equal(RateTexts.For(SystemLanguage.ChineseTraditional).Description, rate.Description!.Value);
            rate.Close(rate.ani!);

            UiText.Use(UiLanguage.ByCode("ru"));
            Assert.Equal("ИГРА ОКОНЧЕНА", title.Value);
            Assert.Equal(RateTexts.For(SystemLanguage.Russian).Description, rate.Description!.Value);
            var row = LeaderboardView.Columns(1, new ScoreEntry(12345, new DateTime(2027, 1, 3), 3));
            // The Russian thousands separator can be U+202F or U+00A0 depending on the culture
            // data, so both are brought to U+00A0 before comparing.
            Assert.Equal(["1.", "12\u00a0345", "3 лин.", "03.01.2027"], row.Select(c => c.Replace('\u202f', '\u00a0')));

            UiText.Use(UiLanguage.ByCode("ja"));
            Assert.Equal(["2.", "12,345", "1 ライン", "2027/1/3"], LeaderboardView.Columns(2, new ScoreEntry(12345, new DateTime(2027, 1, 3), 1)));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit Russian or
            // Japanese.
            UiText.Use(before);
        }
        Assert.Equal("GAME OVER", UiText.Get(new TextKey("popup.game_over")));
    }
}
