using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Timing;

namespace Tavimo.Game.Scene;

/// <summary>Spins its object about the y axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.LocalEulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.LocalEulerAngles = angle;
    }
}
