using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;

namespace Tavimo.Game.Scene;

/// <summary>Scrolls a raw image's texture sideways without end, on real time so it keeps moving while the game is stopped.</summary>
public sealed class UVAnim : Component
{
    public RawImage? img;
    public float speed;
    public float xOffset;
    public Rect uvRect;

    protected override void Awake()
    {
        img ??= GetComponent<RawImage>();
        if (img != null) uvRect = img.UvRect;
    }

    protected override void Update()
    {
        xOffset += speed * Time.UnscaledDeltaTime;
        if (xOffset > 10f) xOffset = -10f;
        else if (xOffset < -10f) xOffset = 10f;
        uvRect = uvRect with { X = xOffset };
        if (img != null) img.UvRect = uvRect;
    }
}
