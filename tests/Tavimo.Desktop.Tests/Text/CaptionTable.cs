/*
 * Holds a fixed set of captions in many scripts and shapes, with two helpers that hand a caption's
 * fields to a TextRasterizer. Render feeds the test that compares a used rasterizer's pixels with
 * a fresh one's, and RenderShared feeds the test that counts allocated bytes. Both pass the fields
 * in the same way, so a row asks for the same layout in either test.
 */
using Tavimo.Desktop.Text;

namespace Tavimo.Desktop.Tests.Text;

/// <summary>Captions of the game's kinds: the rating dialog's languages, scores, wrapped and fitted paragraphs, several lines.</summary>
internal static class CaptionTable
{
    /// <summary>
    /// A FitHeight of 0 turns best fit off, because the helpers derive that flag from it.
    /// </summary>
    public readonly record struct Caption(string Text, float Size, bool Bold, float Wrap, float FitHeight, TextAlign Align);

    /// <summary>
    /// The allocation test draws these rows as its warm-up and then measures variants of them, so a
    /// script added here is covered in both phases.
    /// </summary>
    public static readonly Caption[] All =
    [
        new("Do you like this game? Click stars to rate!", 36f, false, 560f, 0f, TextAlign.Center),
        new("あなたはこのゲームが好きですか？星をクリックして評価してください！", 36f, false, 560f, 0f, TextAlign.Center),
        new("이 게임이 마음에 드십니까? 평가하려면 별을 클릭하십시오!", 30f, true, 400f, 0f, TextAlign.Left),
        new("你喜欢这个游戏吗？点击星级评分！", 28f, false, 220f, 0f, TextAlign.Right),
        new("คุณชอบเกมนี้หรือไม่? คลิกดาวเพื่อให้คะแนน!", 32f, false, 300f, 0f, TextAlign.Center),
        new("Тебе нравится эта игра? Нажмите на звезды, чтобы оценить!", 24f, true, 360f, 0f, TextAlign.Center),
        new("Bạn có thích trò chơi này không? Hãy bấm vào ngôi sao để xếp hạng!", 36f, false, 560f, 90f, TextAlign.Center),
        new("Aimez-vous ce jeu ? Cliquez sur les étoiles pour noter !", 48f, false, 260f, 60f, TextAlign.Center),
        new("Gefällt dir dieses Spiel? Klicke auf die Sterne, um es zu bewerten!", 20f, false, 0f, 0f, TextAlign.Center),
        new("¿Te gusta este juego? ¡Haga clic en las estrellas para calificar!", 36f, true, 560f, 0f, TextAlign.Right),
        new("Você gosta deste jogo? Clique nas estrelas para avaliar!", 36f, false, 560f, 0f, TextAlign.Left),
        new("Apakah kamu menyukai permainan ini? Klik bintang untuk menilai!", 36f, false, 560f, 0f, TextAlign.Center),
        new("0", 90f, true, 0f, 0f, TextAlign.Center),
        new("1234", 90f, true, 0f, 0f, TextAlign.Center),
        new("98765", 64f, true, 400f, 120f, TextAlign.Center),
        new("BEST\n1234", 40f, true, 0f, 0f, TextAlign.Center),
        new("Line one\r\nLine two\n\nafter a blank", 26f, false, 300f, 0f, TextAlign.Left),
        new("Supercalifragilisticexpialidocious", 40f, false, 200f, 0f, TextAlign.Center),
        new("cafe\u0301 na\u00efve \u0915\u094D\u0937", 30f, false, 0f, 0f, TextAlign.Center),
        new("  spaced   out  ", 30f, false, 200f, 0f, TextAlign.Center),
        new("", 30f, false, 0f, 0f, TextAlign.Center),
        new("Ad", 18f, false, 0f, 0f, TextAlign.Center),
    ];

    /// <summary>
    /// A FitHeight of 90 becomes a maximum height of 90 with best fit on; 0 gives best fit off.
    /// </summary>
    public static RenderedText Render(TextRasterizer r, in Caption c) =>
        r.Render(c.Text, c.Size, c.Bold, c.Wrap, c.FitHeight, c.FitHeight > 0, c.Align);

    /// <summary>
    /// Keep the arguments in step with Render, or the two tests would no longer exercise the same
    /// layouts.
    /// </summary>
    public static SharedText RenderShared(TextRasterizer r, in Caption c) =>
        r.RenderShared(c.Text, c.Size, c.Bold, c.Wrap, c.FitHeight, c.FitHeight > 0, c.Align);
}
