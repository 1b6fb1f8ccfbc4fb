using Tavimo.Engine.Core;
using Tavimo.Engine.UI;

namespace Tavimo.Game.Texts;

/// <summary>
/// Keeps a text control's value the table's text for <see cref="Key"/> in the current language,
/// also after the language changes while the control exists (the options screen).
/// </summary>
public sealed class LocalizedText : Component
{
    public TextKey Key { get; set; }

    /// <summary>
    /// The caption is written in capitals where the script has them: it is drawn at its size times
    /// the language's <see cref="UiLanguage.CapitalsScale"/>, so a caseless script reads as large.
    /// </summary>
    public bool InCapitals
    {
        get => inCapitals;
        set
        {
            inCapitals = value;
            Apply();
        }
    }

    private Text? label;
    private bool inCapitals;
    private float designSize;

    // Listening from the start, not from the first activation: a hidden popup's captions are right when it first shows.
    public LocalizedText() => UiText.Changed += Apply;

    protected override void Awake() => Apply();

    protected override Component CloneComponent()
    {
        var copy = (LocalizedText)base.CloneComponent();
        copy.label = null;
        UiText.Changed += copy.Apply;
        return copy;
    }

    protected override void OnDestroy() => UiText.Changed -= Apply;

    private void Apply()
    {
        if (IsDestroyed)
        {
            UiText.Changed -= Apply;
            return;
        }
        if (Key.Name is null || GameObject is null) return;
        label ??= GetComponent<Text>();
        if (label is null) return;
        label.Value = UiText.Get(Key);
        if (!inCapitals) return;
        if (designSize <= 0f) designSize = label.FontSize;
        label.FontSize = designSize * UiText.Current.CapitalsScale;
    }
}
