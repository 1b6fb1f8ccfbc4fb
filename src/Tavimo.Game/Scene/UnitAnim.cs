using Tavimo.Engine.Core;

namespace Tavimo.Game.Scene;

/// <summary>Lets an animation switch its own object off at its end (an animation event calls <see cref="DisableUnit"/>).</summary>
public sealed class UnitAnim : Component
{
    public void DisableUnit() => GameObject.SetActive(false);
}
