/*
 * Plays the game through key presses on a GameHost and checks the options view, the controls'
 * list, the pause menu and its name tags. Most tests begin with Start, which puts a settings file
 * in the host's data folder and loads it; they then press keys and read the outcome from the
 * views, from Focus and, by way of Saved, from the file. AppSettings, Focus and TopBar.instance
 * are static, so the tests that load settings clear them again in a finally block. The last test
 * sets the screen's size instead and compares control rectangles and their drawn alpha.
 */
using System.Text.Json;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Layouts;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;
using Tavimo.Platform.Settings;

namespace Tavimo.Game.Tests.Screens;

/// <summary>The options and the controls' list, by the keys alone: open, change, keep, close.</summary>
public class OptionsTests
{
    /// <summary>
    /// The host comes first because its data folder is where the file goes. Clear runs before Load
    /// so that no value of an earlier test remains. The caller disposes the host and clears
    /// AppSettings when it ends.
    /// </summary>
    private static GameHost Start(out string settingsFile)
    {
        var game = new GameHost(GameHost.Record(tray: [0, 0, 0]));
        settingsFile = Path.Combine(game.Host.DataFolder, AppSettings.FileName);
        // A file as a maker left it: a key the options do not touch stays as it is.
        File.WriteAllText(settingsFile, """{"ads.fill_rate": 0.5, "feedback_email": "a@b.c"}""");
        AppSettings.Clear();
        AppSettings.Load(settingsFile);
        return game;
    }

    private static OptionsView Options => OptionsView.Find()!;

    /// <summary>
    /// Saving runs in the background, so the file is read once the writer is idle; read sooner, it
    /// could still hold the values from before the key press. A writer busy for more than five
    /// seconds fails the test.
    /// </summary>
    private static JsonElement Saved(GameHost game, string file)
    {
        Assert.True(Tavimo.Engine.Storage.FileWriter.WaitIdle(TimeSpan.FromSeconds(5)));
        return JsonDocument.Parse(File.ReadAllText(file)).RootElement;
    }

    [Fact]
    public void O_opens_the_options_on_their_first_row_and_Enter_on_a_row_changes_and_keeps_its_setting()
    {
        using var game = Start(out var file);
        try
        {
            game.Key(KeyCode.O);
            Assert.True(Options.IsOpen);
            // A key shows the focus: the options' first row.
            Assert.Equal("SoundRow", Focus.Current!.GameObject.Name);
            Assert.True(Focus.Visible);

            // Enter acts on the focused row, here the sound's. The music flag is checked too, to
            // show that the neighbouring setting did not move with it.
            game.Key(KeyCode.Return);
            Assert.False(GameManager.dataSave.isSoundOn);
            Assert.True(GameManager.dataSave.isMusicOn);
            Assert.Equal("Off", Options.values[(int)OptionsView.Row.Sound].Value);

            // Down to the colour symbols and the mouse lift: both written to the file at once.
            game.Key(KeyCode.DownArrow);
            game.Key(KeyCode.DownArrow);
            game.Key(KeyCode.DownArrow);
            game.Key(KeyCode.Return);
            game.Key(KeyCode.DownArrow);
            game.Key(KeyCode.Return);
            var saved = Saved(game, file);
            Assert.False(saved.GetProperty("accessibility.symbols").GetBoolean());
            Assert.Equal(0.5, saved.GetProperty("input.mouse_lift").GetDouble());
            Assert.Equal(0.5f, game.Controller.mouseLift);
            // These two values came from the file that Start wrote. They show that a save carries
            // over keys it does not know instead of writing just the changed ones.
            Assert.Equal(0.5, saved.GetProperty("ads.fill_rate").GetDouble());
            Assert.Equal("a@b.c", saved.GetProperty("feedback_email").GetString());

            // The next start reads them back.
            AppSettings.Clear();
            // With the memory cleared just before, the two values below can come from nowhere but
            // the file.
            AppSettings.Load(file);
            Assert.False(LocalSettings.AccessibilitySymbols.Value);
            Assert.Equal(0.5, LocalSettings.InputMouseLift.Value);

            game.Key(KeyCode.Escape);
            Assert.False(Options.IsOpen);
            // That Escape closed the options and was no back key.
            Assert.False(TopBar.instance!.isShowingPauseMenu);
        }
        finally { AppSettings.Clear(); }
    }

    [Fact]
    public void The_language_row_goes_through_every_language_and_back_to_the_system_s_and_the_captions_follow()
    {
        // The file written by Start has no language key, so the row begins at the system's
        // language.
        using var game = Start(out var file);
        try
        {
            game.Key(KeyCode.F10);
            var row = Options.GameObject.Transform.Find("Options")!.Find("Window")!.Find("LanguageRow")!.GameObject.GetComponent<Button>()!;
            // Focus is put on the row directly, so the test does not depend on how many rows stand
            // above it.
            Focus.Set(row);
            game.Key(KeyCode.Return);
            Assert.Equal("English", Options.values[(int)OptionsView.Row.Language].Value);
            game.Key(KeyCode.Return);
            Assert.Equal("zh-Hans", Saved(game, file).GetProperty("language").GetString());
            // The caption of another row is read while the view is still open: the new language
            // has to reach texts already on the screen.
            Assert.Equal("音效", Options.GameObject.Transform.Find("Options")!.Find("Window")!.Find("SoundRow")!.Find("Caption")!.GameObject.GetComponent<Text>()!.Value);
            // The cycle is the system's entry plus All.Count languages, so Count + 1 presses come
            // full circle. Two were made above and Count - 1 follow: with 10 languages, 2 + 9 = 11
            // presses end on the system's entry.
            for (var i = 0; i < Tavimo.Game.Texts.UiLanguage.All.Count - 1; i++) game.Key(KeyCode.Return);
            Assert.Equal("", Saved(game, file).GetProperty("language").GetString());
            Assert.Equal("Sound", Options.GameObject.Transform.Find("Options")!.Find("Window")!.Find("SoundRow")!.Find("Caption")!.GameObject.GetComponent<Text>()!.Value);
        }
        finally { AppSettings.Clear(); }
    }

    /// <summary>
    /// Neither setting is shown by its own code: zh-HK has to appear as the zh-Hant language, and
    /// ar as English, although the system language is Arabic in that case.
    /// </summary>
    [Theory]
    [InlineData("zh-HK", Tavimo.Engine.App.SystemLanguage.ChineseTraditional, "zh-Hant")]
    [InlineData("ar", Tavimo.Engine.App.SystemLanguage.Arabic, "en")]
    public void A_language_set_by_a_code_of_its_own_shows_in_the_language_row_as_the_language_it_gave_not_as_the_system_s(string setting, Tavimo.Engine.App.SystemLanguage resolved, string shown)
    {
        using var game = Start(out _);
        // The system language is static and outlives the host, so it is remembered here and put
        // back in the finally block for the tests that follow.
        var before = Tavimo.Engine.App.Application.SystemLanguage;
        try
        {
            // As the desktop does at start: the setting decides the language the interface speaks.
            AppSettings.Set(LocalSettings.Language.Key, setting);
            Tavimo.Engine.App.Application.SystemLanguage = resolved;
            game.Key(KeyCode.F10);
            Assert.Equal(Tavimo.Game.Texts.UiLanguage.ByCode(shown).NativeName, Options.values[(int)OptionsView.Row.Language].Value);
        }
        finally
        {
            Tavimo.Engine.App.Application.SystemLanguage = before;
            AppSettings.Clear();
        }
    }

    [Fact]
    public void The_gear_of_the_pause_menu_is_reached_by_the_arrows_and_F1_lists_the_controls_over_the_options()
    {
        using var game = Start(out _);
        try
        {
            game.Key(KeyCode.Escape);
            // Gives the menu time to finish opening before its tags and buttons are measured.
            game.RunFor(0.4f);
            Assert.True(TopBar.instance!.isShowingPauseMenu);
            var gear = TopBar.instance.GameObject.Transform.Find("Menu")!.Find("OptionsButton")!.GameObject.GetComponent<OptionsButton>()!;
            // Each button of the open menu carries its name beside it, in the language's words.
            var tag = game.Scene.canvas.Transform.Find("MenuLabels")!.Find("OptionsButtonLabel")!;
            Assert.True(tag.GameObject.ActiveSelf);
            Assert.Equal("Options", tag.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
            // The tag lies on the canvas and the gear in the world, so both are turned into screen
            // points before they are compared. The tag must be to the right of the gear and less
            // than 2 units off its height.
            var tagAt = game.Scene.canvas.CanvasToScreen(tag.GameObject.GetComponent<UIElement>()!.GetCanvasRect().Center);
            var gearAt = Tavimo.Engine.Core.Camera.Main!.WorldToScreenPoint(gear.Transform.Position);
            Assert.True(tagAt.X > gearAt.X && MathF.Abs(tagAt.Y - gearAt.Y) < 2f, $"tag at {tagAt}, gear at {gearAt}");
            // Candidates holds what the arrows can move to; being in it is what makes the gear
            // reachable by keys.
            Assert.Contains(gear, Focus.Candidates());
            Focus.Set(gear);
            game.Key(KeyCode.Space);
            Assert.True(Options.IsOpen);
            // Opening the options closes the pause menu, and after the wait below its tags are
            // switched off as well.
            Assert.False(TopBar.instance.isShowingPauseMenu);
            game.RunFor(0.4f);
            Assert.False(tag.GameObject.ActiveSelf);

            game.Key(KeyCode.F1);
            var help = HelpView.Find()!;
            Assert.True(help.IsOpen);
            // While the list is open its close button is the sole candidate, so the arrows cannot
            // wander to the options underneath.
            Assert.Equal("CloseButton", Focus.Candidates().Single().GameObject.Name);
            // Each Escape closes the topmost layer alone: the first the list, the second the
            // options.
            game.Key(KeyCode.Escape);
            Assert.False(help.IsOpen);
            Assert.True(Options.IsOpen);
            game.Key(KeyCode.Escape);
            Assert.False(Options.IsOpen);
        }
        finally { AppSettings.Clear(); }
    }
    [Theory]
    [InlineData(false, 720, 1280)]
    [InlineData(true, 720, 1280)]
    [InlineData(false, 1920, 1080)]
    [InlineData(true, 1920, 1080)]
    public void The_line_over_the_board_gives_way_to_the_pause_menu_s_name_tags_where_they_cover_it_and_comes_back(bool daily, int width, int height)
    {
        // A first start shows the tutorial's caption; the daily challenge its line.
        using var game = daily ? new GameHost(GameHost.Record(bestScore: 100, score: 30)) : new GameHost();
        // The size is set before the steps below, so that the line and the menu are laid out for
        // the orientation under test.
        Screen.Width = width;
        Screen.Height = height;
        if (daily)
        {
            game.Controller.SwitchGame(daily: true);
            game.Controller.InitNewGame();
        }
        game.Step(12);
        // Inactive texts are searched too, so a hidden line is found and fails the next assertion
        // with a clear cause instead of failing the search.
        var line = game.Scene.canvas.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == (daily ? "DailyBadge" : "TutorialCaption"));
        Assert.True(line.GameObject.ActiveInHierarchy && line.Value.Length > 0);
        Assert.Equal(1f, Drawn(line));

        game.Key(KeyCode.Escape);
        game.RunFor(0.6f);
        Assert.True(TopBar.instance!.isShowingPauseMenu);
        // Tags that are switched off are left out, and the count below proves that the full set is
        // on show before the overlap is judged.
        var tags = game.Scene.canvas.Transform.Find("MenuLabels")!.GameObject.GetComponentsInChildren<Image>().Where(i => i.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(MenuLabels.Names.Length, tags.Count);
        var covered = tags.Any(t => Overlap(t, line));
        // Portrait: the line stands between the menu's top rows; landscape: in the column, clear of the menu over the board.
        Assert.Equal(width < height, covered);
        // The alpha is compared exactly, so the fade must have ended within the 0.6 seconds run
        // above.
        Assert.Equal(covered ? 0f : 1f, Drawn(line));

        game.Key(KeyCode.Escape);
        game.RunFor(0.6f);
        Assert.False(TopBar.instance.isShowingPauseMenu);
        Assert.Equal(1f, Drawn(line));
    }

    /// <summary>The share of its colour a control is drawn with: its own alpha times its canvas groups'.</summary>
    private static float Drawn(Graphic g)
    {
        var alpha = g.Color.A;
        // The walk starts at the control itself and goes up to the root, as a group on any
        // ancestor dims it. A control of alpha 1 under groups of 0.5 and 0.5 gives 0.25.
        for (var t = g.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        return alpha;
    }

    /// <summary>
    /// Two rectangles overlap when, on both axes, twice the distance of their centres is less than
    /// the sum of their sizes. Widths of 12 and 10 with centres 10 apart overlap, as 20 &lt; 22; at
    /// 11 apart they just touch, which does not count.
    /// </summary>
    private static bool Overlap(UIElement a, UIElement b)
    {
        var (ca, sa, _) = a.GetCanvasRect();
        var (cb, sb, _) = b.GetCanvasRect();
        return MathF.Abs(ca.X - cb.X) * 2 < sa.X + sb.X && MathF.Abs(ca.Y - cb.Y) * 2 < sa.Y + sb.Y;
    }
}
