using Tavimo.Engine.Core;

namespace Tavimo.Game.Framework;

/// <summary>
/// Base of every service unit. A unit lives on the persistent framework object and is set up once
/// per initialisation pass of <see cref="KelGame"/>, after the platform dependency check answered.
/// Until then it is in its constructed state, so anything other code reads from it that early
/// must be a flag that starts false.
/// </summary>
public abstract class BaseKelUnit : Component
{
    protected bool enableKel = true;

    public bool EnableKel => enableKel;

    public abstract void Init();
}
