using System.Numerics;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;

namespace Tavimo.Engine.UI;

/// <summary>A control that draws something and may catch the pointer.</summary>
public abstract class Graphic : UIElement, IHasAlpha
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a press on this control is caught by it (and so never reaches the world behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

public enum ImageType { Simple, Sliced, Filled }

/// <summary>A sprite in the interface, with an optional fill amount (progress bars, timers).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }
}

/// <summary>A texture in the interface, with a UV rectangle (0 to 1) selecting the part shown.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text, shaped and rendered by the backend; wraps within the control's width.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Shrinks the font so that the text fits the control (captions in long languages).</summary>
    public bool BestFit { get; set; } = true;

    public Vector2 ShadowOffset { get; set; }
}
