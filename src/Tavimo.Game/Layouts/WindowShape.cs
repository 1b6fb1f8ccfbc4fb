using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;

namespace Tavimo.Game.Layouts;

/// <summary>
/// The two shapes the play scene is laid out for. A window up to 4:3 wide shows the portrait
/// design (the 9 x 16 unit column); a wider one the landscape design, 19.2 x 10.8 units: the board
/// at the left at full height, the scores, the top bar and the tray in a column at its right.
/// The same objects move; nothing else changes.
/// </summary>
public static class WindowShape
{
    public const float LandscapeHalfWidth = 9.6f;
    public const float LandscapeHalfHeight = 5.4f;

    /// <summary>Wider than 4:3.</summary>
    public static bool IsLandscape(int width, int height) => width > 0 && height > 0 && width * 3 > height * 4;

    public static bool Landscape => IsLandscape(Screen.Width, Screen.Height);

    /// <summary>The camera's half height that shows the whole design area of the window's shape.</summary>
    public static float OrthographicSizeFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return ScreenFit.DesignHalfHeight;
        if (IsLandscape(width, height)) return Math.Max(LandscapeHalfHeight, LandscapeHalfWidth * height / width);
        return Math.Max(ScreenFit.DesignHalfHeight, ScreenFit.DesignHalfWidth * height / width);
    }

    /// <summary>
    /// Canvas units per world unit in a landscape window: the canvases match the window's height
    /// there, 1280 units for the camera's whole height.
    /// </summary>
    public static float CanvasUnitsPerWorldUnit(int width, int height) => 640f / OrthographicSizeFor(width, height);
}

/// <summary>
/// Puts its object where the window's shape wants it: in a portrait window where the layout built
/// it, in a landscape one at <see cref="Landscape"/>. On a canvas (<see cref="OnCanvas"/>) the
/// landscape place is a world point, turned into canvas units for the window's size and shown
/// centred there, so the control keeps its place beside the world objects it belongs to.
/// </summary>
public sealed class ShapePlacement : Component
{
    public Vector3 Landscape;
    public bool OnCanvas;

    /// <summary>The world object's scale in a landscape window; null keeps the one the layout gave it.</summary>
    public Vector3? LandscapeScale;

    private Vector3 portrait;
    private Vector3 portraitScale;
    private Vector2 portraitAnchor;
    private (bool Landscape, int Width, int Height) applied = (false, -1, -1);

    protected override void Awake()
    {
        portrait = Transform.LocalPosition;
        portraitScale = Transform.LocalScale;
        portraitAnchor = GetComponent<UIElement>()?.Anchor ?? new Vector2(0.5f, 0.5f);
        Apply();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Where a world object belongs in the window's shape now: the end of a slide that brings it back to its place.</summary>
    public Vector3 Place => WindowShape.Landscape && !OnCanvas ? Landscape : portrait;

    private void Apply()
    {
        var now = (WindowShape.Landscape, Screen.Width, Screen.Height);
        if (now == applied || (!now.Landscape && !applied.Landscape && applied.Width >= 0)) return;
        applied = now;
        var element = GetComponent<UIElement>();
        if (!now.Landscape)
        {
            Transform.LocalPosition = portrait;
            if (LandscapeScale is not null) Transform.LocalScale = portraitScale;
            if (element is not null) element.Anchor = portraitAnchor;
            return;
        }
        if (!OnCanvas)
        {
            Transform.LocalPosition = Landscape;
            if (LandscapeScale is { } scale) Transform.LocalScale = scale;
            return;
        }
        var k = WindowShape.CanvasUnitsPerWorldUnit(now.Item2, now.Item3);
        Transform.LocalPosition = new Vector3(Landscape.X * k, Landscape.Y * k, 0f);
        if (element is not null) element.Anchor = new Vector2(0.5f, 0.5f);
    }
}

/// <summary>
/// A control laid out differently in a landscape window, where the canvas is much wider than the
/// portrait column: its local position and size there (a dialog that widens, its rows with it). In a
/// portrait window it is where and as large as the layout built it.
/// </summary>
public sealed class ShapeRect : Component
{
    public Vector2 LandscapePosition;
    public Vector2 LandscapeSize;

    private Vector3 portrait;
    private Vector2 portraitSize;
    private bool? applied;

    protected override void Awake()
    {
        portrait = Transform.LocalPosition;
        portraitSize = GetComponent<UIElement>()?.Size ?? Vector2.Zero;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var landscape = WindowShape.Landscape;
        if (applied == landscape) return;
        applied = landscape;
        Transform.LocalPosition = landscape ? new Vector3(LandscapePosition, portrait.Z) : portrait;
        if (GetComponent<UIElement>() is { } element) element.Size = landscape ? LandscapeSize : portraitSize;
    }
}
