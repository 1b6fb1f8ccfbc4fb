using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;

namespace Tavimo.Game.Promo;

/// <summary>Drags the row of cards sideways when a touch starts inside the panel's viewport.</summary>
public sealed class RelatedAppsScroll : Component
{
    public Transform content = null!;
    public float spacing = 232f;

    private UIElement? viewport;
    private float restX;
    private bool dragging;
    private float lastX;

    protected override void Awake() => viewport = GetComponent<UIElement>();

    protected override void Start() => restX = content.LocalPosition.X;

    /// <summary>Canvas units past the viewport's edge over which a leaving card fades out.</summary>
    public const float FadeDistance = 30f;

    protected override void Update()
    {
        FadeOutside();
        if (viewport is null || content is null || Input.TouchCount == 0)
        {
            dragging = false;
            return;
        }
        var canvas = viewport.Canvas;
        if (canvas is null) return;
        var touch = Input.GetTouch(0);
        var p = canvas.ScreenToCanvas(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                dragging = viewport.Contains(p);
                lastX = p.X;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when dragging:
                var x = content.LocalPosition.X + (p.X - lastX);
                lastX = p.X;
                // The row rests with its first card at the left; it moves left only as far as its last card reaching the right edge.
                var rowWidth = Math.Max(0, (content.ChildCount - 1) * spacing);
                var min = Math.Min(restX, viewport.Size.X / 2f - spacing / 2f - rowWidth);
                x = Math.Clamp(x, min, restX);
                content.LocalPosition = content.LocalPosition with { X = x };
                break;
            default:
                dragging = false;
                break;
        }
    }

    /// <summary>Whether any of a card of the row shows in the viewport (faded or not).</summary>
    public bool IsInView(Transform card)
    {
        if (viewport is null || content is null) return true;
        return Visibility(card) > 0f;
    }

    private float Visibility(Transform card)
    {
        var edge = viewport!.Size.X / 2f;
        var half = (card.GameObject.GetComponent<UIElement>()?.Size.X ?? 0f) / 2f;
        var x = MathF.Abs(content.LocalPosition.X + card.LocalPosition.X);
        return Math.Clamp((edge + FadeDistance - (x + half)) / FadeDistance, 0f, 1f);
    }

    // Nothing clips the row, so a card is faded out as it passes the viewport's edge rather than
    // drawn over the panel's border and beyond.
    private void FadeOutside()
    {
        if (viewport is null || content is null) return;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var card = content.GetChild(i);
            if (card.GameObject.GetComponent<CanvasGroup>() is not { } group) continue;
            group.Alpha = Visibility(card);
        }
    }
}
