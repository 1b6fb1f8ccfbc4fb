using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Tweens;
using Tavimo.Game.Data;

namespace Tavimo.Game.Core;

/// <summary>
/// The coloured tile of a board square or of one position of a piece. Its hue comes from the
/// sprite (<see cref="cellId"/>), its visibility from the tint that setting <see cref="state"/> applies.
/// </summary>
public sealed class Cell : Component
{
    /// <summary>Animator state that plays the put-down clip on the held piece's cells.</summary>
    public const string PutDownState = "PutDown";

    public static readonly Vector3 PickupScale = new(0.93f, 0.93f, 1f);

    public SpriteRenderer render = null!;
    public Transform mTransform = null!;
    public bool isDestroying;
    public Animator? anim;

    private CellState _state;
    private int _cellId;
    private TweenHandle fade;

    protected override void Awake()
    {
        mTransform = Transform;
        render = GetComponent<SpriteRenderer>()!;
    }

    public CellState state
    {
        get => _state;
        set
        {
            var was = _state;
            _state = value;
            switch (value)
            {
                case CellState.HIDE: SetColor(GameManager.HideColor); break;
                case CellState.CHECK: SetColor(GameManager.CheckColor); break;
                case CellState.CANT_TAKE: SetColor(GameManager.CantTakeColor); break;
            }
            // "Fits nowhere" is the cell's own colour dimmed and desaturated, never a hue of its own.
            if (value == CellState.CANT_TAKE) ShowDimmed();
            else if (was == CellState.CANT_TAKE) RestoreSprite();
        }
    }

    /// <summary>
    /// Stores a state without tinting. Placing a piece marks its squares filled while they stay
    /// transparent until the put-down animation has ended.
    /// </summary>
    public void SetStateDirect(CellState value) => _state = value;

    public int cellId
    {
        get => _cellId;
        set
        {
            var sprite = CellSprites.Get(value);
            if (sprite is null) return;
            _cellId = value;
            render.Sprite = sprite;
            if (_state == CellState.CANT_TAKE) ShowDimmed();
        }
    }

    private void ShowDimmed()
    {
        if (CellSprites.GetDimmed(_cellId) is { } dimmed) render.Sprite = dimmed;
    }

    /// <summary>Shows the colour sprite <paramref name="colorIndex"/> without changing <see cref="cellId"/> (the landing preview).</summary>
    public void ShowSprite(int colorIndex)
    {
        var sprite = CellSprites.Get(colorIndex);
        if (sprite is not null) render.Sprite = sprite;
    }

    /// <summary>Puts back the sprite of the cell's own colour.</summary>
    public void RestoreSprite() => ShowSprite(_cellId);

    /// <summary>
    /// Tints the cell. A fade still running from an earlier line clear is stopped first, or it
    /// would carry on and turn a square that was filled again in the meantime invisible.
    /// </summary>
    public void SetColor(Color value)
    {
        fade.Stop();
        fade = default;
        render.Color = value;
    }

    public void SetPickupCellScale() => Transform.LocalScale = PickupScale;

    public void SetPutDownScale() => anim?.Play(PutDownState);

    public void DoFade()
    {
        fade.Stop();
        fade = Tween.Alpha(render, 0f, 0.15f);
    }

    public void SetAnim() => anim = GetComponent<Animator>();
}
