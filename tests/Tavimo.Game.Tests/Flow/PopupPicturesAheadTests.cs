/*
 * Swaps the painter of every distinct texture in the hidden game-over popup for one that only
 * records requests, then makes the losing drop. Two frames later the recorded set must equal the
 * popup's set while the popup is still inactive.
 */
using Tavimo.Engine.Rendering;
using Tavimo.Engine.UI;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Flow;

/// <summary>The game-over popup's pictures start painting when the sequence starts, long before the popup's first frame.</summary>
public sealed class PopupPicturesAheadTests
{
    private sealed class Counting : ITexturePainter
    {
        /// <summary>
        /// A set, so repeated requests for one texture count once and their order does not matter.
        /// </summary>
        public readonly HashSet<Texture> Ahead = [];
        public void Paint(Texture texture, PaintedPixels use) { }
        public void PaintAhead(Texture texture) => Ahead.Add(texture);
    }

    [Fact]
    public void The_losing_drop_starts_painting_every_picture_of_the_popup_not_painted_yet()
    {
        using var game = new GameHost(GameHost.Record(bestScore: 500, score: 94, board: InterruptedGameOverTests.AlmostFull, tray: [0, 11, -1]));
        game.Host.RecordDraws = false;
        var popup = GameOverFlowTests.Popup(game);
        var painter = new Counting();
        // The popup is still inactive, hence includeInactive; images without a sprite or texture
        // drop out at OfType.
        var pictures = popup.GameObject.GetComponentsInChildren<Image>(includeInactive: true)
            .Select(i => i.Sprite?.Texture).OfType<Texture>().Distinct().ToList();
        // Without this floor, a popup with no pictures would pass by comparing two empty sets.
        Assert.True(pictures.Count >= 5, $"the popup shows only {pictures.Count} pictures");
        foreach (var t in pictures) t.Painter = painter;

        InterruptedGameOverTests.LosingDrop(game);
        game.Step(2);

        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(pictures.ToHashSet(), painter.Ahead);
    }
}
