using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Rendering;

namespace Tavimo.Game.Screens;

/// <summary>
/// The play scene's shared definitions: the cell sprite of every colour index and the pool of
/// line-clear bursts. Bursts are made once and recycled, so clearing lines never creates objects
/// once the pool is warm.
/// </summary>
public sealed class GameDefine : Component
{
    public const int PoolSize = 40;

    /// <summary>Where idle bursts wait, far outside the camera.</summary>
    public static readonly Vector3 ParkedPosition = new(10f, 10f, 10f);

    public static GameDefine instance { get => GameRun.State.Define; set => GameRun.State.Define = value; }

    public ExplosionController effectPrefab = null!;
    public List<Sprite> listCellSprites = [];

    /// <summary>The dimmed, desaturated sprite of every colour index, for pieces that fit nowhere.</summary>
    public List<Sprite> listDimCellSprites = [];
    public List<ExplosionController> effectList = [];

    protected override void Awake()
    {
        instance = this;
        effectList = new List<ExplosionController>(PoolSize);
        for (var i = 0; i < PoolSize; i++)
        {
            var burst = MakeBurst();
            burst.Transform.Position = ParkedPosition;
            burst.GameObject.SetActive(false);
            effectList.Add(burst);
        }
    }

    /// <summary>An idle burst, hidden; the caller places and shows it. A new one when the pool is empty.</summary>
    public ExplosionController GetEffect()
    {
        if (effectList.Count > 0)
        {
            var tmp = effectList[0];
            effectList.RemoveAt(0);
            return tmp;
        }
        return MakeBurst();
    }

    public void RestoreEffect(ExplosionController tmp)
    {
        tmp.GameObject.SetActive(false);
        tmp.Transform.Position = ParkedPosition;
        effectList.Add(tmp);
    }

    // A copy beside the template keeps the template's own place until the caller moves it.
    private ExplosionController MakeBurst()
    {
        var go = GameObject.Instantiate(effectPrefab.GameObject, effectPrefab.Transform.Parent);
        go.Name = "Explosion";
        go.SetActive(false);
        return go.GetComponent<ExplosionController>()!;
    }
}
