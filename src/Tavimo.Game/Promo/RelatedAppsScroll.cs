using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Timing;
using Tavimo.Engine.UI;

namespace Tavimo.Game.Promo;

/// <summary>
/// Drags the row of cards sideways when a touch starts inside the panel's viewport, and slides it
/// to bring a card the keys focus into view (a row longer than the viewport is reached by Tab too).
/// </summary>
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

    /// <summary>How quickly the row slides to where it rests (a focused card, a drag let go): the share of the way left that goes per 1/60 s.</summary>
    public const float FollowRate = 0.25f;

    /// <summary>Canvas units a press may slide and still be a tap on a card; a longer slide scrolls and opens nothing.</summary>
    public const float TapSlop = 12f;

    private float slid;
    private bool cardsBlocked;
    private long unblockAfterFrame = long.MaxValue;

    protected override void Update()
    {
        FadeOutside();
        if (viewport is null || content is null) return;
        // The cards answer taps again a frame after the slide's release has gone by them.
        if (cardsBlocked && Time.FrameCount > unblockAfterFrame) BlockCards(false);
        if (Input.TouchCount == 0)
        {
            EndDrag();
            FollowFocus();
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
                if (dragging) followTo = null;
                lastX = p.X;
                slid = 0;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when dragging:
                var x = content.LocalPosition.X + (p.X - lastX);
                slid += MathF.Abs(p.X - lastX);
                lastX = p.X;
                // The card under the finger moves with the row: let go, it would take the slide for a tap.
                if (slid > TapSlop && !cardsBlocked) BlockCards(true);
                // The row rests with its first card at the left; it moves left only as far as its last card reaching the right edge.
                x = Math.Clamp(x, MinX(), restX);
                content.LocalPosition = content.LocalPosition with { X = x };
                break;
            default:
                EndDrag();
                break;
        }
    }

    // A row let go of settles where whole cards show, the nearest such place to where it was left.
    private void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        if (cardsBlocked) unblockAfterFrame = Time.FrameCount + 1;
        followTo = Slot(Math.Clamp((int)MathF.Round((restX - content.LocalPosition.X) / spacing), 0, LastFirst(CardWidth())));
    }

    private void BlockCards(bool blocked)
    {
        cardsBlocked = blocked;
        unblockAfterFrame = long.MaxValue;
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.GetComponent<Button>() is { } button) button.Interactable = !blocked;
    }

    private float CardWidth() => content.ChildCount > 0 ? content.GetChild(0).GameObject.GetComponent<UIElement>()?.Size.X ?? spacing : spacing;

    // How many whole cards the viewport shows, and the last card that can be the first shown.
    private int Fit(float width) => Math.Max(1, (int)MathF.Floor((viewport!.Size.X - width) / spacing) + 1);

    private int LastFirst(float width) => Math.Max(0, content.ChildCount - Fit(width));

    private float Slot(int first) => Math.Clamp(restX - first * spacing, MinX(), restX);

    // The row's left limit: its last card at the viewport's right edge (never right of where it rests).
    private float MinX() => Math.Min(restX, viewport!.Size.X / 2f - spacing / 2f - Math.Max(0, (content.ChildCount - 1) * spacing));

    // Where the row slides for the keys: set while a card of it has the focus, kept after the focus
    // moves on until the row is there, so it never stops half way with a card cut at an edge.
    private float? followTo;

    private void FollowFocus()
    {
        if (Focus.Visible && Focus.Current is { } focused && focused.Transform.Parent == content)
            followTo = SlotFor(focused.Transform);
        if (followTo is not { } target) return;
        var x = content.LocalPosition.X;
        if (MathF.Abs(target - x) < 0.5f)
        {
            content.LocalPosition = content.LocalPosition with { X = target };
            followTo = null;
            return;
        }
        var share = 1f - MathF.Pow(1f - FollowRate, Time.DeltaTime * 60f);
        content.LocalPosition = content.LocalPosition with { X = x + (target - x) * share };
    }

    // The row's position with whole cards in the viewport, the nearest to where it is that shows `card`.
    private float SlotFor(Transform card)
    {
        var width = card.GameObject.GetComponent<UIElement>()?.Size.X ?? spacing;
        var fit = Fit(width);
        var last = LastFirst(width);
        var first = Math.Clamp((int)MathF.Round((restX - content.LocalPosition.X) / spacing), 0, last);
        var index = (int)MathF.Round(card.LocalPosition.X / spacing);
        if (index < first) first = index;
        else if (index > first + fit - 1) first = index - fit + 1;
        return Slot(Math.Clamp(first, 0, last));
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
