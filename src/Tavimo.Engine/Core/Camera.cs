using System.Numerics;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;

namespace Tavimo.Engine.Core;

/// <summary>
/// An orthographic camera. <see cref="OrthographicSize"/> is half the visible height in world
/// units; the width follows the screen's aspect. Screen points have their origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    private static List<Camera> All => Runtime.State.Cameras;

    public float OrthographicSize { get; set; } = 6.4f;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The first enabled camera: the one the game turns pointer positions into world points with.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in All)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);


    /// <summary>
    /// World units of width the view never shows less of. In a window narrower than the
    /// orthographic size allows for, the view widens (and so grows taller) to keep them on screen;
    /// 0, the default, lets the height alone decide.
    /// </summary>
    public float MinVisibleWidth { get; set; }

    public float PixelsPerUnit
    {
        get
        {
            var byHeight = Screen.Height / (2f * OrthographicSize);
            return MinVisibleWidth > 0f ? MathF.Min(byHeight, Screen.Width / MinVisibleWidth) : byHeight;
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        var c = Transform.Position;
        return new Vector3(c.X + (screen.X - Screen.Width / 2f) / ppu, c.Y + (screen.Y - Screen.Height / 2f) / ppu, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        var c = Transform.Position;
        return new Vector3((world.X - c.X) * ppu + Screen.Width / 2f, (world.Y - c.Y) * ppu + Screen.Height / 2f, world.Z);
    }
}
