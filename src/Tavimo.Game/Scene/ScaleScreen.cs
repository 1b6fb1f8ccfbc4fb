using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;

namespace Tavimo.Game.Scene;

/// <summary>Stretches a 720 x 1280 backdrop so that it covers a screen of any shape.</summary>
public sealed class ScaleScreen : Component
{
    protected override void Start() => Transform.LocalScale = ScaleFor(Screen.Width, Screen.Height);

    public static Vector3 ScaleFor(int width, int height)
    {
        float w = width, h = height;
        return w / h <= 0.5625f
            ? new Vector3(1f, h / 1280f / (w / 720f), 0f)
            : new Vector3(w / 720f / (h / 1280f), 1f, 0f);
    }
}
