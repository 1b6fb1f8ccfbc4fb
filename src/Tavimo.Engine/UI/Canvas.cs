using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;

namespace Tavimo.Engine.UI;

/// <summary>
/// The root of interface controls. Controls are laid out in the canvas's design space (720 x 1280
/// by default) and scaled to the screen by matching the width, the height or a blend of both.
/// Canvas units have their origin at the screen's centre, y up. An overlay canvas draws above
/// every world sprite; a world-ordered canvas is sorted among the sprites by <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    private static EngineState.Registry<Canvas> Registry => Runtime.State.Canvases;
    private static List<Canvas> All => Registry.Items;

    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);

    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortingOrder { get; set; }

    public bool Overlay { get; set; } = true;

    internal int Sequence;

    public static IReadOnlyList<Canvas> AllEnabled => All;

    internal static List<Canvas> EnabledList => All;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = Math.Max(1, Screen.Width) / ReferenceResolution.X;
            var h = Math.Max(1, Screen.Height) / ReferenceResolution.Y;
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), m));
        }
    }

    /// <summary>The canvas's size in canvas units (the whole screen).</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = ScaleFactor;
        return new Vector2(Screen.Width / 2f + canvas.X * s, Screen.Height / 2f + canvas.Y * s);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2((screen.X - Screen.Width / 2f) / s, (screen.Y - Screen.Height / 2f) / s);
    }

    protected override void OnEnable()
    {
        Sequence = ++Registry.Sequence;
        All.Add(this);
    }

    protected override void OnDisable() => All.Remove(this);
}
