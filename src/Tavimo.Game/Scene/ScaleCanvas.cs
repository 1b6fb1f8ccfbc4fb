using Tavimo.Engine.Core;
using Tavimo.Engine.Input;
using Tavimo.Engine.UI;

namespace Tavimo.Game.Scene;

/// <summary>Screens taller than 16:9 fit the canvas to their width, the others to their height.</summary>
public sealed class ScaleCanvas : Component
{
    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height);
    }

    public static float MatchFor(int width, int height) => (float)height / width > 1.7777778f ? 0f : 1f;
}
