using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.Logging;

namespace Tavimo.Game.Scene;

/// <summary>Notes in the log where the screen's top-right corner lies in the world, for placing the falling leaves.</summary>
public sealed class LeafManager : Component
{
    public Camera? cam;

    protected override void Start()
    {
        // A destroyed camera compares equal to null only through the engine's equality, not through ??.
        var camera = cam != null ? cam : Camera.Main;
        if (camera == null) return;
        Log.Debug(camera.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, 0)).ToString());
    }
}
