using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Routines;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;
using Tavimo.Game.Data;
using Tavimo.Game.Texts;

namespace Tavimo.Game.Screens;

/// <summary>
/// Tells the player, once a run, that the data folder refuses the saves (read-only, disk full,
/// or a store this run could not read and leaves alone)
/// and where it is: a card at the top of the screen for a few seconds, then it fades. Play goes
/// on; the card lets every tap through.
/// </summary>
public sealed class SaveFailureNotice : Component
{
    public static readonly TextKey TitleKey = new("saving.title");

    /// <summary>The card's first line, in the player's language.</summary>
    public static string Title => UiText.Get(TitleKey);
    public const float ShowSeconds = 6f;
    public const float FadeSeconds = 0.5f;

    /// <summary>The card; hidden until a save fails.</summary>
    public GameObject? card;
    public CanvasGroup? fade;
    public Text? where;

    protected override void Update()
    {
        if (GameManager.saveFailureTold || !PlayerPrefs.SaveFailing) return;
        GameManager.saveFailureTold = true;
        StartCoroutine(Tell());
    }

    /// <summary>The card's second line: the folder that cannot be written.</summary>
    /// <summary>The card's second line when the run holds its saves from the start (see <see cref="PlayerPrefs.HeldBecause"/>); null when it does not.</summary>
    public static string? HeldText(SaveHold because, string? file) => because switch
    {
        SaveHold.Unreadable => UiText.Format(new TextKey("saving.unreadable"), file ?? "-"),
        SaveHold.NoCopy => UiText.Format(new TextKey("saving.no_copy"), file ?? "-"),
        _ => null,
    };

    public static string WhereText(string? prefsPath) =>
        UiText.Format(new TextKey("saving.where"), Path.GetDirectoryName(prefsPath) ?? "-");

    private IEnumerator Tell()
    {
        if (card is null) yield break;
        if (where is not null) where.Value = HeldText(PlayerPrefs.HeldBecause, PlayerPrefs.HeldFile) ?? WhereText(PlayerPrefs.FilePath);
        if (fade is not null) fade.Alpha = 1f;
        card.SetActive(true);
        // Real time: the rating dialog stops game time, and the notice must not stay for ever.
        yield return new WaitForSecondsRealtime(ShowSeconds);
        for (var t = 0f; t < FadeSeconds; t += Time.UnscaledDeltaTime)
        {
            if (fade is not null) fade.Alpha = 1f - t / FadeSeconds;
            yield return null;
        }
        card.SetActive(false);
    }
}
