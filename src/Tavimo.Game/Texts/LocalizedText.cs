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

    private Text? label;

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
        if (label != null) label.Value = UiText.Get(Key);
    }
}
