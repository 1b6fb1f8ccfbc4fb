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
}
