using System.Numerics;
using Tavimo.Engine.Input;
using Tavimo.Engine.Core;
using Tavimo.Game.Core;

namespace Tavimo.Game.Testing;

/// <summary>
/// Screen points of the play scene's parts (origin bottom-left, in pixels), for scripted input:
/// the centre of a tray piece, of a board square, and where the pointer must be for the held
/// piece, which rides above the finger, to be centred on a square.
/// </summary>
public static class PlayPoints
{
    public static Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("the play scene has no camera");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 ScreenToWorld2(Vector2 screen)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("the play scene has no camera");
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>World centre of board square (<paramref name="x"/>, <paramref name="y"/>), fractional squares allowed.</summary>
    public static Vector3 SquareWorld(GameplayControl gc, float x, float y) =>
        gc.board.Transform.TransformPoint(new Vector3(x - 3.5f, 3.5f - y, 0f));

    public static Vector2 Square(GameplayControl gc, float x, float y) => WorldToScreen(SquareWorld(gc, x, y));

    /// <summary>
    /// Where the pointer goes so that the held piece's centre is over square (<paramref name="x"/>,
    /// <paramref name="y"/>); the piece of tray slot <paramref name="slot"/> is held, or with no slot the
    /// piece held now (its shape sets a mouse's lift).
    /// </summary>
    public static Vector2 PointerForSquare(GameplayControl gc, float x, float y, int slot = -1)
    {
        var id = slot >= 0 ? gc.listStartBlock[slot].id : gc.moveBlock.id;
        var w = SquareWorld(gc, x, y) - gc.HeldOffset(id, Touches.Kind, gc.blockPosDis);
        return WorldToScreen(new Vector3(w.X, w.Y, 0f));
    }

    public static Vector2 TrayPiece(GameplayControl gc, int slot) => WorldToScreen(gc.listStartBlock[slot].Transform.Position);

    /// <summary>A point of the 720 x 1280 design space (origin top-left, y down) on the screen.</summary>
    public static Vector2 Design(Vector2 design) => Tavimo.Engine.Hosting.HeadlessHost.DesignToScreen(design);
}
