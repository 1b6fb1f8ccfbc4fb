namespace Tavimo.Game.Texts;

/// <summary>
/// The key of an interface text in the language tables (Assets/Texts/*.json). A caption given by
/// key follows the player's language; a plain string never does, so a builder that takes a
/// <see cref="TextKey"/> cannot be handed an untranslated text by mistake.
/// </summary>
public readonly record struct TextKey(string Name)
{
    public override string ToString() => Name;
}
