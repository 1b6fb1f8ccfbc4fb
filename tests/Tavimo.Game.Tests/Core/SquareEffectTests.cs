/*
 * Checks the effects of a single board square: its colour index, delayed clear, appear growth and
 * game-over fade. Most tests use frames of 0.01 s, so durations turn into exact step counts. A
 * routine's first step runs inside the call that starts it, which is why some counts are one lower
 * than the duration suggests. The tests also cover overlaps, where an effect is restarted or the
 * square is refilled while one is running.
 */
using Tavimo.Game.Core;
using Tavimo.Game.Data;
using Tavimo.Game.Screens;
using Tavimo.Game.Testing;

namespace Tavimo.Game.Tests.Core;

public class SquareEffectTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void Colour_index_outside_the_cell_sprites_changes_neither_index_nor_sprite(int bad)
    {
        using var game = new GameHost(GameHost.Record());
        var cell = game.Square(2, 3).cell;
        // A known valid index is set first, so that a refused one can be seen to leave both the
        // index and the sprite alone. Index 6 is used elsewhere as a colour, so 7 lies just past
        // the end.
        cell.cellId = 5;
        var sprite = cell.render.Sprite;

        cell.cellId = bad;

        Assert.Equal(5, cell.cellId);
        Assert.Same(sprite, cell.render.Sprite);
    }

    [Fact]
    public void Delayed_clear_bursts_and_fades_the_square_after_its_delay()
    {
        using var game = new GameHost(GameHost.Record(board: ["........", "........", "..3.....", "........", "........", "........", "........", "........"]), frameDuration: 0.01f);
        var square = game.Square(2, 2);
        // The list holds idle effects: one fewer means that a burst has been taken out to play.
        var idle = GameDefine.instance.effectList.Count;

        // A delay of 0.21 s is 21 frames, so nothing may change in the first 20 and both burst and
        // fade begin in the next.
        square.Clear(0.21f, 3);
        game.Step(20);
        Assert.Equal(1f, square.cell.render.Color.A);
        Assert.Equal(idle, GameDefine.instance.effectList.Count);

        game.Step();
        Assert.True(square.cell.render.Color.A < 1f);
        Assert.Equal(idle - 1, GameDefine.instance.effectList.Count);

        game.Step(15);
        Assert.Equal(0f, square.cell.render.Color.A);
    }

    [Fact]
    public void Appear_effect_restarted_midway_drops_back_and_grows_at_double_speed()
    {
        using var game = new GameHost(GameHost.Record(), frameDuration: 0.01f);
        var square = game.Square(4, 4);

        // A routine's first step runs when it is started, so each start already grows by one frame.
        square.AppearEffect();
        // The start counts as one frame, so this is frame 25 at scale 0.5: growth is 0.02 a frame.
        game.Step(24);
        Assert.Equal(0.5f, square.mTransform.LocalScale.X, 3);

        square.AppearEffect();
        Assert.True(square.mTransform.LocalScale.X < 0.05f);
        // Alone, the rest of the growth would take 49 frames; both runs together take 25.
        game.Step(24);
        // The restart left the scale at 0.02 and two runs add 0.04 a frame, so 24 frames give
        // 0.98. The next would pass 1, and the scale must stop exactly there.
        Assert.True(square.mTransform.LocalScale.X < 1f);
        game.Step();
        Assert.Equal(1f, square.mTransform.LocalScale.X);
    }

    [Fact]
    public void Game_over_fade_greys_the_square_and_empties_it_after_three_tenths()
    {
        using var game = new GameHost(GameHost.Record(board: ["5.......", "........", "........", "........", "........", "........", "........", "........"]), frameDuration: 0.01f);
        var square = game.Square(0, 0);

        square.SetGridLose();
        Assert.Same(BlockColorDefine.instance.sprCellLose, square.render.Sprite);
        game.Step(14);
        // Fifteen of thirty frames have run, counting the start, so opacity is half. The state
        // stays SHOW until the fade ends.
        Assert.Equal(0.5f, square.cell.render.Color.A, 2);
        Assert.Equal(CellState.SHOW, square.cell.state);
        game.Step(17);
        Assert.Equal(CellState.HIDE, square.cell.state);
        Assert.Equal(GameManager.HideColor, square.cell.render.Color);
    }

    [Fact]
    public void Square_filled_again_while_its_clear_fade_runs_stays_visible()
    {
        using var game = new GameHost(GameHost.Record(board: ["........", "...2....", "........", "........", "........", "........", "........", "........"]), frameDuration: 0.01f);
        var cell = game.Square(3, 1).cell;

        game.Square(3, 1).Clear(0f, 2);
        game.Step(5);
        Assert.True(cell.render.Color.A < 1f);
        cell.SetStateDirect(CellState.SHOW);
        cell.SetColor(GameManager.ShowColor);
        // Twenty more frames outlast the fade, so one that kept running after the refill would
        // have lowered the opacity again.
        game.Step(20);

        Assert.Equal(1f, cell.render.Color.A);
    }
}
