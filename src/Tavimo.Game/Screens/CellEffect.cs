/*
 * Swaps in the colour's sprite, then a coroutine lowers the alpha frame by frame; the object
 * itself stays active afterwards.
 */
using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Timing;

namespace Tavimo.Game.Screens;

/// <summary>A quick fade-out of a cell, optionally recoloured first; gone after a quarter of a second.</summary>
public sealed class CellEffect : Component
{
    public const float FadeSeconds = 0.25f;

    private static readonly Color Opaque = new(1, 1, 1, 1);
    private static readonly Color Transparent = new(1, 1, 1, 0);

    public SpriteRenderer cellSprite = null!;

    public void Fade(int color)
    {
        var sprites = GameDefine.instance ? GameDefine.instance.listCellSprites : null;
        // An index outside 0 to 6, or beyond the list, keeps the current sprite, and the fade
        // still runs.
        if (sprites is not null && color >= 0 && color <= 6 && color < sprites.Count)
            cellSprite.Sprite = sprites[color];
        StartCoroutine(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        cellSprite.Color = Opaque;
        var t = 0f;
        while (t < FadeSeconds)
        {
            t += Time.DeltaTime;
            // The 4 is 1 / FadeSeconds, so change both together: t = 0.125 gives 0.5, half faded.
            cellSprite.Color = Color.Lerp(Opaque, Transparent, t * 4f);
            yield return null;
        }
    }
}
