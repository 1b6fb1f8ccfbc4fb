using System.Collections;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Particles;
using Tavimo.Engine.Routines;

namespace Tavimo.Game.Screens;

/// <summary>
/// One line-clear burst. Its particles come from a sheet of 21 frames, three per colour; the
/// colour picks the frame range. A shown burst gives itself back to the pool after two seconds.
/// </summary>
public sealed class ExplosionController : Component
{
    public const int SheetFrames = 21;
    public const float LifeSeconds = 2f;

    /// <summary>Start-frame bounds per colour index, as fractions of the sheet.</summary>
    public static readonly (float Lower, float Upper)[] FrameRanges =
    [
        (0.439024f, 0.5238095f), // orange
        (0.85714f, 0.95238f),    // pink
        (0.7142857f, 0.8095f),   // purple
        (0.571428f, 0.6666667f), // cyan
        (0f, 0.095238f),         // blue
        (0.142857f, 0.238095f),  // green
        (0.285714f, 0.38095f),   // red
    ];

    private static readonly WaitForSeconds Life = new(LifeSeconds);

    public ParticleBurst main = null!;

    /// <summary>The current start-frame range, as fractions of the sheet.</summary>
    public float startFrameMin;
    public float startFrameMax = 1f / SheetFrames;

    public void Config(int color)
    {
        if (color < 0 || color >= FrameRanges.Length) return;
        (startFrameMin, startFrameMax) = FrameRanges[color];
        ApplyFrameRange();
        if (GameObject.ActiveInHierarchy) main.Play();
    }

    protected override void Awake()
    {
        main ??= GetComponent<ParticleBurst>()!;
        ApplyFrameRange();
    }

    protected override void OnEnable()
    {
        main.Play();
        StartDetachedCoroutine(ReturnToPool());
    }

    protected override void CloneInto(Component copy, GameObject sourceRoot, GameObject copyRoot)
    {
        if (main is not null && main.GameObject == sourceRoot)
            ((ExplosionController)copy).main = copyRoot.GetComponent<ParticleBurst>()!;
    }

    // The sheet frame of a fraction f is floor(f * 21); the small tolerance keeps bounds written
    // to five digits (0.85714 for 18/21) on the frame they name.
    private void ApplyFrameRange()
    {
        if (main is null) return;
        var lo = (int)MathF.Floor(startFrameMin * SheetFrames + 1e-3f);
        var hi = (int)MathF.Floor(startFrameMax * SheetFrames + 1e-3f);
        main.StartFrameMin = Math.Clamp(lo, 0, SheetFrames - 1);
        main.StartFrameMax = Math.Clamp(Math.Max(hi, lo) + 1, 1, SheetFrames);
    }

    private IEnumerator ReturnToPool()
    {
        yield return Life;
        if (GameDefine.instance) GameDefine.instance.RestoreEffect(this);
        else GameObject.SetActive(false);
    }
}
