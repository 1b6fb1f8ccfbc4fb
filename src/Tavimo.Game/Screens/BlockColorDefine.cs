using Tavimo.Engine.Core;
using Tavimo.Engine.Rendering;

namespace Tavimo.Game.Screens;

/// <summary>The two backgrounds of a board square: in play, and during the game-over fade.</summary>
public sealed class BlockColorDefine : Component
{
    public static BlockColorDefine instance { get => GameRun.State.ColorDefine; set => GameRun.State.ColorDefine = value; }

    public Sprite sprCellLose = null!;
    public Sprite sprGrid = null!;

    protected override void Awake() => instance = this;
}
