/*
 * Opens the rating dialog in a running app, either from the game-over popup's button or by losing
 * a game, and checks its texts, its choices and what follows when it closes. OpenFromPopup does
 * the first and hands back the launch with the dialog open; the tests that lose a game start from
 * Checkerboard instead. The dialog and the popup are reached through the static
 * GameplayControl.instance, so the play scene must be running before either is used. Results are
 * read from the logged events, the opened addresses and the shared GameManager.dataSave. The
 * dialog stops game time while it is open, which the tests follow through Time.TimeScale.
 */
using Tavimo.Engine.App;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Dialogs;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The rating dialog and the rating prompt of the game-over sequence, in a launched app.</summary>
public sealed class RatingFlowTests
{
    /// <summary>
    /// The tray id of the piece used with Checkerboard. It covers neighbouring cells, and of two
    /// neighbours on that board one is always filled.
    /// </summary>
    private const int FourSquare = 11;

    // No four-square fits anywhere on a checkerboard: the game is over as soon as the scene starts.
    private static readonly string[] Checkerboard =
    [
        "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1",
        "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1",
    ];

    /// <summary>
    /// Read anew on each use, so it follows the controller of the current launch and must not be
    /// called before play has begun.
    /// </summary>
    private static RateControl Rate => Tavimo.Game.Core.GameplayControl.instance!.RatePopup!;

    private static LosePopupControl Popup => Tavimo.Game.Core.GameplayControl.instance!.LosePopup!.GetComponent<LosePopupControl>()!;

    /// <summary>
    /// Counts from zero: Star(4) is the fifth star.
    /// </summary>
    private static Image Star(int k) => Rate.starImages[k];

    private static Button Named(string name) => Rate.GameObject.ButtonNamed(name);

    /// <summary>A launch in play with the rating dialog opened from the game-over popup's rate button.</summary>
    private static Launch OpenFromPopup(params string[] settings)
    {
        // The caller owns the launch returned from here and has to dispose it.
        var launch = new Launch(GameHost.Record(bestScore: 300, score: 40), settings: settings);
        launch.RunToPlay();
        // Opens the popup directly, without a lost game, so the tests using this helper do not
        // depend on a board.
        launch.Controller.OpenLosePopup();
        var popup = Popup;
        Assert.True(launch.Host.RunUntil(() => popup.GameObject.ActiveSelf, 120));
        launch.Host.RunFor(0.5f);
        launch.Host.TapControl(popup.bRate!.GetComponent<Image>()!);
        Assert.True(launch.Host.RunUntil(() => Rate.GameObject.ActiveSelf, 60));
        launch.Host.RunFor(0.4f);
        return launch;
    }

    /// <summary>
    /// The three Chinese values share one text. French has no translation of its own here and gets
    /// the English one.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "你喜欢这个游戏吗？", "点击星级评分！")]
    [InlineData(SystemLanguage.ChineseSimplified, "你喜欢这个游戏吗？", "点击星级评分！")]
    [InlineData(SystemLanguage.ChineseTraditional, "你喜欢这个游戏吗？", "点击星级评分！")]
    [InlineData(SystemLanguage.Indonesian, "Apakah kamu menyukai permainan ini?", "Klik bintang untuk menilai!")]
    [InlineData(SystemLanguage.Japanese, "あなたはこのゲームが好きですか？", "星をクリックして評価してください！")]
    [InlineData(SystemLanguage.Korean, "이 게임이 마음에 드십니까?", "평가하려면 별을 클릭하십시오!")]
    [InlineData(SystemLanguage.Portuguese, "Você gosta deste jogo?", "Clique nas estrelas para avaliar!")]
    [InlineData(SystemLanguage.Russian, "Тебе нравится эта игра?", "Нажмите на звезды, чтобы оценить!")]
    [InlineData(SystemLanguage.Spanish, "¿Te gusta este juego?", "Haga clic en las estrellas para calificar!")]
    [InlineData(SystemLanguage.Thai, "คุณชอบเกมนี้หรือไม่?", "คลิกดาวเพื่อให้คะแนน!")]
    [InlineData(SystemLanguage.Turkish, "Bu oyunu beğendin mi?", "Oy vermek için yıldızları tıklayın!")]
    [InlineData(SystemLanguage.Ukrainian, "Вам подобається ця гра?", "Натисніть зірочки, щоб оцінити!")]
    [InlineData(SystemLanguage.Vietnamese, "Bạn có thích trò chơi này không?", "Hãy bấm vào ngôi sao để xếp hạng!")]
    [InlineData(SystemLanguage.English, "Do you like this game?", "Click stars to rate!")]
    [InlineData(SystemLanguage.French, "Do you like this game?", "Click stars to rate!")]
    public void Dialog_speaks_the_system_language(SystemLanguage language, string description, string explain)
    {
        // The language is static state, so it is put back in the finally block; otherwise later
        // tests would run in the last language tried.
        var before = Application.SystemLanguage;
        try
        {
            using var game = new GameHost(GameHost.Record());
            game.Host.RecordDraws = false;
            // The dialog localises itself when it is first created, which is its first opening.
            Application.SystemLanguage = language;
            game.Controller.RatePopup!.GameObject.SetActive(true);
            game.Step();
            Assert.Equal((description, explain), (Rate.Description!.Value, Rate.explain!.Value));
        }
        finally
        {
            Application.SystemLanguage = before;
        }
    }

    [Theory]
    [InlineData(3, "1-4 star", false)]
    [InlineData(0, "1-4 star", false)]
    [InlineData(4, "5 star", true)]
    public void Star_then_confirm_logs_the_choice_and_only_five_stars_open_the_store(int star, string action, bool store)
    {
        using var launch = OpenFromPopup();
        var host = launch.Host;
        // Game time is stopped, yet the host still handles taps, which is how the dialog can be
        // used at all.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Rate.okButton!.ActiveSelf);
        Assert.True(Rate.explain!.GameObject.ActiveSelf);

        host.TapControl(Star(star));

        // Picking a star lights it and those before it: index 3 lights 0 to 3 and leaves 4 dark,
        // while index 4 lights all five.
        for (var i = 0; i < 5; i++) Assert.Equal(i <= star ? Rate.StarEnable : Rate.StarDisable, Star(i).Color);
        Assert.True(Rate.okButton.ActiveSelf);
        Assert.False(Rate.explain.GameObject.ActiveSelf);

        host.TapControl(Named("OkButton").GetComponent<Image>()!);

        // The log does not tell the lower ratings apart: index 0 and index 3 both give "1-4 star".
        Assert.Equal(["From=popup rating Action=" + action], launch.Events("Rating"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Rate.GameObject.ActiveSelf);
        // After a confirmed rating the popup is back at once, unlike after the close button, where
        // it takes a second.
        Assert.True(Popup.GameObject.ActiveSelf);
        // Any confirmed rating counts as rated; the separate five-star flag is set only for the
        // fifth star, together with the store page.
        Assert.True(GameManager.dataSave.isRate);
        Assert.Equal(store, GameManager.dataSave.isRate5Star);
        if (store) Assert.Equal(["https://play.google.com/store/apps/details?id=" + Application.Identifier], host.Urls.Opened);
        else Assert.Empty(host.Urls.Opened);
        // Closing lit stars and the confirm button go back for the next opening.
        Assert.All(Rate.starImages, s => Assert.Equal(Rate.StarDisable, s.Color));
        Assert.False(Rate.okButton.ActiveSelf);
    }

    [Fact]
    public void Feedback_mail_writes_spaces_as_percent_twenty_and_keeps_the_dialog_open()
    {
        // Checks the address builder alone, with characters that need escaping: the plus of "Pro+"
        // becomes %2B, the slash %2F and a line break %0A.
        Assert.Equal(
            "mailto:help@example.com?subject=FEEDBACK&body=Please%20leave%20your%20feedback%20here%3A%20%0A%0A%0A%0A%0A_____________________%0A%0A"
            + "Please%20Do%20Not%20Modify%20This%3A%0A%0AModel%3A%20Pixel%207%20Pro%2B%0AOS%3A%20Android%20OS%2014%20%2F%20API-34%0A_____________________",
            RateControl.FeedbackMailto("help@example.com", "Pixel 7 Pro+", "Android OS 14 / API-34"));

        using var launch = OpenFromPopup(RateControl.FeedbackAddressSetting + "=team@example.org");
        // A count other than zero is set first, so that the reset checked below is visible.
        GameManager.dataSave.openGameCount = 6;
        launch.Host.TapControl(Named("EmailButton").GetComponent<Image>()!);

        var mail = Assert.Single(launch.Host.Urls.Opened);
        Assert.StartsWith("mailto:team@example.org?subject=FEEDBACK&body=Please%20leave%20your%20feedback%20here", mail, StringComparison.Ordinal);
        // A bare plus would mean a space written in the form style, which a mail program may show
        // as a plus. A plus in the device model does not disturb this, as it is escaped.
        Assert.DoesNotContain("+", mail, StringComparison.Ordinal);
        Assert.DoesNotContain(" ", mail, StringComparison.Ordinal);
        Assert.Contains(Uri.EscapeDataString(Application.DeviceModel), mail, StringComparison.Ordinal);
        // Decodes the mail and takes its one model line, because the machine's name must not be
        // sent along as the device model. Single also fails if the line is missing or occurs
        // twice.
        var model = Uri.UnescapeDataString(mail).Split('\n').Single(l => l.StartsWith("Model: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Environment.MachineName, model, StringComparison.OrdinalIgnoreCase);
        // Opening the mail is logged as a rating below five although no star was tapped, and it
        // also sets isRate.
        Assert.Equal(["From=popup gameover Action=1-4 star"], launch.Events("Rating"));
        Assert.Contains("LogFrom : popup gameover", launch.Host.Logs.Lines);
        Assert.True(GameManager.dataSave.isRate);
        Assert.Equal(0, GameManager.dataSave.openGameCount);
        Assert.True(Rate.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_dialog_from_the_popup_brings_the_popup_back_a_second_later_and_dont_ask_again_sets_the_flag(bool neverAgain)
    {
        using var launch = OpenFromPopup();
        var host = launch.Host;
        var popup = Popup;
        Assert.False(popup.GameObject.ActiveSelf);
        // The box is ticked only in the first case, so the other shows that a plain close neither
        // sets the flag nor logs anything.
        if (neverAgain) host.TapControl(Rate.tgNeverShowAgain!.GetComponent<Image>()!);
        Assert.Equal(neverAgain, Rate.tgNeverShowAgain!.IsOn);

        host.TapControl(Named("CloseButton").GetComponent<Image>()!);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(neverAgain, GameManager.dataSave.isRate);
        Assert.Equal(neverAgain ? ["From=popup gameover Action=Don't ask me again"] : [], launch.Events("Rating"));
        // Half a second after closing the dialog is gone but the popup is not yet back; the next
        // 0.6 seconds bring the total to 1.1, just past the one-second delay.
        host.RunFor(0.5f);
        Assert.False(Rate.GameObject.ActiveSelf);
        Assert.False(popup.GameObject.ActiveSelf);
        host.RunFor(0.6f);
        Assert.True(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_popup_shown_again_after_the_rating_dialog_counts_up_to_the_finished_game_s_score_again()
    {
        // Two pieces that fit nowhere and an empty slot (-1) leave no move, so the game is lost
        // without a drag.
        var record = GameHost.Record(bestScore: 300, score: 40, board: Checkerboard, tray: [FourSquare, FourSquare, -1]);
        // Already rated, so the sequence skips the automatic prompt and goes straight to the
        // popup.
        record.isRate = true;
        using var launch = new Launch(record);
        launch.RunToPlay();
        var host = launch.Host;
        var popup = Popup;
        Assert.True(host.RunUntil(() => popup.GameObject.ActiveSelf, 60 * 4));
        // Leaves the counting text time to reach its final value before it is read.
        host.RunFor(1.5f);
        Assert.Equal("40", popup.tScore!.Value);

        host.TapControl(popup.bRate!.GetComponent<Image>()!);
        Assert.True(host.RunUntil(() => Rate.GameObject.ActiveSelf, 60));
        host.RunFor(0.4f);
        host.TapControl(Named("CloseButton").GetComponent<Image>()!);
        Assert.True(host.RunUntil(() => popup.GameObject.ActiveSelf, 120));
        host.RunFor(1.5f);

        Assert.Equal("40", popup.tScore!.Value);
        // The live score is already 0 here, so the 40 shown again must come from a value kept for
        // the finished game.
        Assert.Equal(0, launch.Controller.score.GetValue());
    }

    /// <summary>
    /// The first case is due; each of the others changes one value and must not prompt. A stored
    /// count of 2 becomes 3 and reaches the back number, while 1 becomes 2 and does not. With a
    /// replay number of 2, a replay count of 4 prompts but 3 and 0 do not, and a replay number of 0
    /// turns the prompt off.
    /// </summary>
    [Theory]
    // openGameCount as stored (a launch adds one), replayCount, remote back number, remote replay number.
    [InlineData(false, 2, 4, 3, 2, true)]
    [InlineData(false, 1, 4, 3, 2, false)]
    [InlineData(false, 2, 3, 3, 2, false)]
    [InlineData(false, 2, 0, 3, 2, false)]
    [InlineData(false, 2, 4, 3, 0, false)]
    [InlineData(true, 2, 4, 3, 2, false)]
    public void Game_over_offers_the_rating_dialog_when_due_and_the_popup_follows_only_after_it_closes(
        bool isRate, int openGameCount, int replayCount, int backNumber, int replayNumber, bool prompt)
    {
        var record = GameHost.Record(bestScore: 300, score: 40, board: Checkerboard, tray: [FourSquare, FourSquare, -1]);
        (record.isRate, record.openGameCount, record.replayCount) = (isRate, openGameCount, replayCount);
        // The remote numbers are sent as quoted strings. The doubled dollar sign makes single
        // braces plain JSON and doubled ones insert a value.
        using var launch = new Launch(record, $$"""{"return_number": "{{backNumber}}", "replay_number": "{{replayNumber}}"}""");
        launch.RunToPlay();
        var host = launch.Host;
        var popup = Popup;
        Assert.True(launch.Controller.isFailed);

        // Stops at whichever comes first, so the next check tells whether the dialog or the popup
        // opened.
        Assert.True(host.RunUntil(() => popup.GameObject.ActiveSelf || Rate.GameObject.ActiveSelf, 60 * 4));
        Assert.Equal(prompt, Rate.GameObject.ActiveSelf);
        if (!prompt) return;

        Assert.Equal(0f, Time.TimeScale);
        // Three seconds of frames with the dialog open show that the popup really waits for it to
        // close and does not just come late.
        host.RunFor(3f);
        Assert.False(popup.GameObject.ActiveSelf);
        host.TapControl(Named("CloseButton").GetComponent<Image>()!);
        // Stops at the first moment the dialog is gone or the popup is there. The last condition
        // then fails if the popup is already showing, so both changing in the same frame is
        // rejected too.
        var dialogGoneFirst = host.RunUntil(() => !Rate.GameObject.ActiveSelf || popup.GameObject.ActiveSelf, 60) && !popup.GameObject.ActiveSelf;
        Assert.True(dialogGoneFirst);
        Assert.True(host.RunUntil(() => popup.GameObject.ActiveSelf, 60));
        // The lost game is counted once, here from 4 to 5, even though the dialog came between the
        // loss and the popup.
        Assert.Equal(replayCount + 1, GameManager.dataSave.replayCount);
        // Closing without a rating or the tick box leaves the flag unset, so the player can still
        // be asked later.
        Assert.False(GameManager.dataSave.isRate);
    }
}
