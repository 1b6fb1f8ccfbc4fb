using System.Numerics;

namespace Tavimo.Game.Layouts;

/// <summary>
/// Where the play scene's parts sit, in world units (80 design pixels each; the camera shows the
/// 720 x 1280 design space as 9 x 16 units centred on the origin). Every layout reads these, so
/// moving the board or the tray is a change in one place.
/// </summary>
public static class PlayGeometry
{
    public const float CameraOrthographicSize = 8f;

    /// <summary>Centre of the 8 x 8 board; one square is one unit.</summary>
    public static readonly Vector3 BoardCenter = new(0f, 0.5f, 0f);

    /// <summary>Centres of the three tray slots, left to right.</summary>
    public static readonly Vector3[] TraySlots = [new(-2.9f, -5.6f, 0f), new(0f, -5.6f, 0f), new(2.9f, -5.6f, 0f)];

    /// <summary>The band above the board for the scores and the top bar: world y from 5 to 8.</summary>
    public const float ScoreBandY = 6.2f;

    // The landscape design (WindowShape): 19.2 x 10.8 units, the board at the left at full height,
    // and a column at its right with the scores and the top bar at its top and the tray below them.

    /// <summary>Centre of the board in a landscape window.</summary>
    public static readonly Vector3 LandscapeBoardCenter = new(-4.5f, -0.2f, 0f);

    /// <summary>The middle of the column beside the board.</summary>
    public const float LandscapeColumnX = 4.7f;

    /// <summary>
    /// Where the tray's object stands in a landscape window (its pieces stand one unit above it):
    /// in the middle between the board's panel (right edge at x -0.32) and the window's right edge.
    /// </summary>
    public static readonly Vector3 LandscapeTrayPosition = new(4.64f, -2.6f, 0f);

    /// <summary>
    /// The tray is drawn larger in the column than below the portrait board, its slots a little
    /// closer in its own units: the column is only as wide as the portrait tray, and each slot's
    /// touch area (where the keys' focus frame is drawn) still stays clear of the board and inside the window.
    /// </summary>
    public static readonly Vector3 LandscapeTrayScale = new(1.2f, 1.2f, 1f);

    /// <summary>The slots' x in the tray's own units in a landscape window: world x 3.2 apart at <see cref="LandscapeTrayScale"/>.</summary>
    public static readonly float[] LandscapeTraySlotX = [-3.2f / 1.2f, 0f, 3.2f / 1.2f];

    /// <summary>How far the scores move from their portrait places, into the column's top.</summary>
    public static readonly Vector3 LandscapeTopShift = new(LandscapeColumnX, -2.7f, 0f);

    /// <summary>
    /// How far the top bar moves: its pause button above the board's top-left corner, as in portrait,
    /// so the pause menu hangs over the board's left columns and never over the tray in the column.
    /// </summary>
    public static readonly Vector3 LandscapeTopBarShift = new(-4.5f, -2.45f, 0f);

    /// <summary>The tutorial's caption and its skip button in a landscape window, as world points.</summary>
    public static readonly Vector3 LandscapeTutorialCaption = new(LandscapeColumnX, 2.1f, 0f);
    public static readonly Vector3 LandscapeSkipButton = new(8.3f, 3.4f, 0f);
}
