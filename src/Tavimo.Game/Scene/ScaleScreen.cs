using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Input;

namespace Tavimo.Game.Scene;

/// <summary>
/// Stretches a 720 x 1280 backdrop so that it covers a screen of any shape, again whenever the
/// window changes size (a window made taller after the start showed the camera's colour in bands
/// above and below the backdrop).
/// </summary>
public sealed class ScaleScreen : Component
{
    private (int Width, int Height) applied = (-1, -1);

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var now = (Screen.Width, Screen.Height);
        if (now == applied) return;
        applied = now;
        Transform.LocalScale = ScaleFor(now.Width, now.Height);
    }

    public static Vector3 ScaleFor(int width, int height)
    {
        float w = width, h = height;
        return w / h <= 0.5625f
            ? new Vector3(1f, h / 1280f / (w / 720f), 0f)
            : new Vector3(w / 720f / (h / 1280f), 1f, 0f);
    }
}
