using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;
using Tavimo.Game.Scene;

namespace Tavimo.Game.Layouts;

/// <summary>
/// Keeps the whole 9 x 16 unit design area in view whatever the window's shape: a camera on the
/// same object widens its view for narrow windows, and a canvas matches its width on screens
/// taller than 16:9 and its height otherwise. It re-applies itself whenever the window is resized.
/// </summary>
public sealed class ScreenFit : Component
{
    public const float DesignHalfWidth = 4.5f;
    public const float DesignHalfHeight = 8f;

    private int width = -1;
    private int height = -1;

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (Screen.Width != width || Screen.Height != height) Apply();
    }

    /// <summary>
    /// The orthographic size that shows at least 9 x 16 units on a portrait screen of this shape, and
    /// the landscape design area on a screen wider than 4:3 (<see cref="WindowShape"/>).
    /// </summary>
    public static float OrthographicSizeFor(int screenWidth, int screenHeight) => WindowShape.OrthographicSizeFor(screenWidth, screenHeight);

    private void Apply()
    {
        width = Screen.Width;
        height = Screen.Height;
        if (GetComponent<Camera>() is { } camera) camera.OrthographicSize = OrthographicSizeFor(width, height);
        if (GetComponent<Canvas>() is { } canvas && width > 0) canvas.MatchWidthOrHeight = ScaleCanvas.MatchFor(width, height);
    }
}

/// <summary>
/// Keeps a world object at the same distance below the top of the view as in the 9 x 16 design
/// area, so the scores and the top bar stay at the top of a window taller than 9:16. In a
/// landscape window it stands at <see cref="Landscape"/>, in the column beside the board.
/// </summary>
public sealed class PinToScreenTop : Component
{
    public Vector3? Landscape;

    private Vector3 design;
    private float appliedShift = float.NaN;
    private bool landscapeApplied;

    protected override void Awake() => design = Transform.LocalPosition;

    protected override void LateUpdate()
    {
        if (Landscape is { } wide && WindowShape.Landscape)
        {
            if (landscapeApplied) return;
            landscapeApplied = true;
            appliedShift = float.NaN;
            Transform.LocalPosition = wide;
            return;
        }
        var camera = Camera.Main;
        if (camera is null) return;
        var shift = camera.OrthographicSize - ScreenFit.DesignHalfHeight;
        if (shift == appliedShift && !landscapeApplied) return;
        appliedShift = shift;
        if (landscapeApplied)
        {
            landscapeApplied = false;
            Transform.LocalPosition = design;
        }
        Transform.LocalPosition = Transform.LocalPosition with { Y = design.Y + shift };
    }
}
