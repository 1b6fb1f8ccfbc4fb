using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Core;

/// <summary>Keeps the held piece above the finger while it is being dragged.</summary>
public sealed class MoveBlock : Component
{
    public Camera? mainCam;

    /// <summary>The piece floats this far above the pointer, so the finger does not hide where it lands.</summary>
    public Vector3 distance = new(0f, 3f, 10f);

    public Vector3 mousePos;

    protected override void Update() => Follow();

    /// <summary>Puts the held piece at the pointer plus <see cref="distance"/>; doing it twice in a frame changes nothing.</summary>
    public void Follow()
    {
        var gc = GameplayControl.instance;
        if (gc == null || !gc.canMoveBlock || gc.heldBy != HoldSource.Pointer) return;
        // A destroyed camera compares equal to null only through the engine's equality, not through ??.
        var cam = mainCam != null ? mainCam : Camera.Main;
        if (cam == null) return;
        mousePos = cam.ScreenToWorldPoint(Input.MousePosition);
        Transform.Position = V.MoveTowards(Transform.Position, gc.HeldTarget(mousePos, gc.moveBlock.id, Touches.Kind, distance), 100f);
    }
}
