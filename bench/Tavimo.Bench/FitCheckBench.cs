using BenchmarkDotNet.Attributes;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Bench;

/// <summary>
/// The after-drop check on the real controller: three tray pieces tried at all 64 squares of a
/// half-filled board (no refill, no hint, no game over, so every call does the same work), beside
/// the same question asked of a plain array of 64 flags, the least such a check can cost.
/// </summary>
[MemoryDiagnoser]
public class FitCheckBench
{
    private static readonly string[] Board =
    [
        "##..#...",
        "#...##..",
        "..#....#",
        "###..#..",
        "...#...#",
        "#.#..##.",
        "....#...",
        "##...#.#",
    ];

    private GameHost game = null!;
    private readonly bool[] flat = new bool[64];
    private readonly int[] pieces = [11, 12, 3];

    [GlobalSetup]
    public void Setup()
    {
        game = new GameHost(GameHost.Record(bestScore: 100, tray: [0, 0, 0]));
        game.Settle();
        game.SetBoard(Board);
        game.SetTray(pieces);
        BotMoves.ReadBoard(game.Controller, flat);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void CheckHaveStartBlockMatch() => game.Controller.CheckHaveStartBlockMatch();

    [Benchmark(Baseline = true)]
    public int PlainFlags()
    {
        var places = 0;
        var patterns = GameManager.logicData.listPattemsInfor;
        foreach (var id in pieces)
            for (var x = 0; x < 8; x++)
                for (var y = 0; y < 8; y++)
                    if (BotMoves.Fits(flat, patterns[id].grid, x, y)) places++;
        return places;
    }
}
