/*
 * Picks a question and hint pair from a fixed table by system language; RateControl.Awake requests
 * the pair and writes it into the dialog's two labels.
 */
using Tavimo.Engine.App;

namespace Tavimo.Game.Dialogs;

/// <summary>The rating dialog's question and hint in the player's language.</summary>
public static class RateTexts
{
    /// <summary>
    /// The three Chinese values share one pair, and a language with no arm of its own falls through
    /// to the English one, so a caller gets two filled strings for every value. A new language
    /// needs its arm above the discard, since an arm below it could not be reached and would not
    /// compile.
    /// </summary>
    public static (string Description, string Explain) For(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => ("你喜欢这个游戏吗？", "点击星级评分！"),
        SystemLanguage.Indonesian => ("Apakah kamu menyukai permainan ini?", "Klik bintang untuk menilai!"),
        SystemLanguage.Japanese => ("あなたはこのゲームが好きですか？", "星をクリックして評価してください！"),
        SystemLanguage.Korean => ("이 게임이 마음에 드십니까?", "평가하려면 별을 클릭하십시오!"),
        SystemLanguage.Portuguese => ("Você gosta deste jogo?", "Clique nas estrelas para avaliar!"),
        SystemLanguage.Russian => ("Тебе нравится эта игра?", "Нажмите на звезды, чтобы оценить!"),
        SystemLanguage.Spanish => ("¿Te gusta este juego?", "Haga clic en las estrellas para calificar!"),
        SystemLanguage.Thai => ("คุณชอบเกมนี้หรือไม่?", "คลิกดาวเพื่อให้คะแนน!"),
        SystemLanguage.Turkish => ("Bu oyunu beğendin mi?", "Oy vermek için yıldızları tıklayın!"),
        SystemLanguage.Ukrainian => ("Вам подобається ця гра?", "Натисніть зірочки, щоб оцінити!"),
        SystemLanguage.Vietnamese => ("Bạn có thích trò chơi này không?", "Hãy bấm vào ngôi sao để xếp hạng!"),
        _ => ("Do you like this game?", "Click stars to rate!"),
    };
}
