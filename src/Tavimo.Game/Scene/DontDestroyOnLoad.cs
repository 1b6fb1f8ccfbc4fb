using Tavimo.Engine.Core;
using Tavimo.Engine.Scenes;

namespace Tavimo.Game.Scene;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void Start() => SceneManager.DontDestroyOnLoad(GameObject);
}
