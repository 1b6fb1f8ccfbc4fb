using System.Numerics;
using Tavimo.Engine.Animation;
using Tavimo.Engine.Core;

namespace Tavimo.Game.Screens;

/// <summary>Operations that animation clips call by name when they end.</summary>
public sealed class OnEndAnimation : Component
{
    /// <summary>Where <see cref="DisableText"/> parks a caption, outside its parent's view.</summary>
    public static readonly Vector3 OutOfView = new(500f, 0f, 0f);

    public Animator? ani;

    protected override void Awake() => ani = GetComponent<Animator>();

    public void StopAni() => ani?.SetFloat("Speed", 0f);

    public void DisableAni()
    {
        if (ani is not null) ani.Enabled = false;
    }

    public void Disable() => GameObject.SetActive(false);

    // A control's anchored position is its transform's local position on the canvas.
    public void DisableText() => Transform.LocalPosition = OutOfView;

    public void Destroy() => GameObject.Destroy(GameObject);
}
