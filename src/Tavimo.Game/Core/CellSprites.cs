using Tavimo.Engine.Rendering;
using Tavimo.Game.Screens;

namespace Tavimo.Game.Core;

/// <summary>The cell sprite of each colour index, from the play scene's shared definitions.</summary>
internal static class CellSprites
{
    public static int Count => GameDefine.instance?.listCellSprites?.Count ?? 0;

    /// <summary>The sprite of colour <paramref name="index"/>, or null when there is no such colour.</summary>
    public static Sprite? Get(int index)
    {
        var list = GameDefine.instance?.listCellSprites;
        if (list is null || index < 0 || index >= list.Count) return null;
        return list[index];
    }

    /// <summary>The dimmed sprite of colour <paramref name="index"/> (a piece that fits nowhere), or null.</summary>
    public static Sprite? GetDimmed(int index)
    {
        var list = GameDefine.instance?.listDimCellSprites;
        if (list is null || index < 0 || index >= list.Count) return null;
        return list[index];
    }

    /// <summary>A colour drawn uniformly from the colours the cell sprites offer, from the deal's source.</summary>
    public static int RandomColor() => Data.GameManager.DealRange(0, Count);
}
