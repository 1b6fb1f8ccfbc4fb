using System.Numerics;
using Tavimo.Engine.Core;

namespace Tavimo.Game.Scene;

/// <summary>Keeps its object at the pointer's world point, offset by <see cref="dis"/>.</summary>
public sealed class MoveObject : Component
{
    public Camera? cam;
    public Vector3 dis;

    protected override void Start() => dis = new Vector3(0, 2, 10);

    protected override void Update()
    {
        // A destroyed camera compares equal to null only through the engine's equality, not through ??.
        var camera = cam != null ? cam : Camera.Main;
        if (camera == null) return;
        Transform.Position = camera.ScreenToWorldPoint(Engine.Input.Input.MousePosition) + dis;
    }
}
