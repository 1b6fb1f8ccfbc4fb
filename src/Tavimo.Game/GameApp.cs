using System.Reflection;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Scenes;

namespace Tavimo.Game;

/// <summary>Marks a static <c>Build()</c> method that lays out a scene; <see cref="GameApp"/> registers every one.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneLayoutAttribute(string sceneName) : Attribute
{
    public string SceneName { get; } = sceneName;
}

/// <summary>Starts the game on whatever host runs the frame loop (the desktop window or the headless host).</summary>
public static class GameApp
{
    public const string LoadingSceneName = "scn_loading";
    public const string PlaySceneName = "scn_play";

    /// <summary>Registers every scene layout of the game (<see cref="Registrations.SceneLayouts"/>) with the scene manager.</summary>
    public static void RegisterScenes()
    {
        foreach (var layout in Registrations.SceneLayouts)
        {
            if (Registrations.SceneName(layout) is { } name) SceneManager.Register(name, layout);
            else Log.Error($"scene layout {layout.Method.DeclaringType?.Name}.{layout.Method.Name} has no scene name");
        }
    }

    /// <summary>
    /// Registers the scenes and activates the first one: the loading scene when there is one,
    /// or the scene named (tests and tools start straight in the play scene).
    /// </summary>
    public static void Boot(string? firstScene = null)
    {
        RegisterScenes();
        Tavimo.Engine.UI.Focus.RingSprite = Art.Art.Get("focus_ring");
        var name = firstScene ?? (SceneManager.IsRegistered(LoadingSceneName) ? LoadingSceneName : PlaySceneName);
        if (!SceneManager.IsRegistered(name))
        {
            Log.Error($"no scene named {name} to start with");
            return;
        }
        SceneManager.Activate(name);
    }
}
