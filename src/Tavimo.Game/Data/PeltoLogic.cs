using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;

namespace Tavimo.Game.Data;

/// <summary>
/// A self-contained piece generator with built-in tables by shape family. Nothing in the game
/// calls it; its ids presuppose the shipped catalogue's layout of 35 patterns by family.
/// </summary>
public sealed class PeltoLogic : Component
{
    public enum PattemType { O0, O1, O2, I0, I1, I2, I3, L0, L1, T0, LB0, Z0 }

    public enum Level { Easy, Medium, Hard }

    public struct Config
    {
        public PattemType type;
        public int weight;

        public Config(PattemType type, int weight)
        {
            this.type = type;
            this.weight = weight;
        }
    }

    public static readonly PattemType type;
    public static readonly int score_level_2_value = 1000;
    public static readonly int score_level_1_value = 500;

    public static readonly Config[] ListEasy = Table(8, 10, 4, 10, 10, 10, 5, 10, 7, 10, 10, 0);
    public static readonly Config[] ListMedium = Table(4, 10, 6, 10, 10, 10, 7, 10, 10, 10, 10, 8);
    public static readonly Config[] ListHard = Table(2, 10, 8, 10, 10, 10, 10, 10, 10, 10, 10, 10);

    public static int GetRandomBlockId(int score) => ConvertPattemTypeToKELGameData(GetFixedRandomType(score));

    public static PattemType GetFixedRandomType(int score)
    {
        var list = score > score_level_2_value ? ListHard : score > score_level_1_value ? ListMedium : ListEasy;
        return RandomWeight(list);
    }

    /// <summary>The same "running sum at least r" walk as the catalogue's draw, returning the family.</summary>
    public static PattemType RandomWeight(Config[] list)
    {
        var total = 0;
        foreach (var c in list) total += c.weight;
        var r = Rng.Range(0, total);
        var sum = 0;
        foreach (var c in list)
        {
            sum += c.weight;
            if (sum >= r) return c.type;
        }
        return list[0].type;
    }

    public static int ConvertPattemTypeToKELGameData(PattemType _type) => _type switch
    {
        PattemType.O0 => 0,
        PattemType.O1 => 11,
        PattemType.O2 => 30,
        PattemType.I0 => Coin(1, 2),
        PattemType.I1 => Coin(8, 3),
        PattemType.I2 => Coin(10, 9),
        PattemType.I3 => Coin(28, 29),
        PattemType.L0 => ChooseRandom(4, 5, 6, 7),
        PattemType.L1 => ChooseRandom(24, 25, 26, 27),
        PattemType.T0 => ChooseRandom(20, 21, 22, 23),
        PattemType.LB0 => ChooseRandom([12, 13, 14, 15, 16, 17, 18, 19]),
        PattemType.Z0 => ChooseRandom(31, 32, 33, 34),
        _ => 0,
    };

    /// <summary>Shuffles <paramref name="l"/> in place and returns its first element; an empty list is an argument error.</summary>
    public static int ChooseRandom(List<int> l)
    {
        ArgumentOutOfRangeException.ThrowIfZero(l.Count, nameof(l));
        ShuffleList.Shuffle(l);
        return l[0];
    }

    public static int ChooseRandom(int x0, int x1, int x2, int x3) => ChooseRandom([x0, x1, x2, x3]);

    // 51 of the 100 outcomes take the first value.
    private static int Coin(int first, int second) => Rng.Range(0, 100) <= 50 ? first : second;

    private static Config[] Table(params int[] weights)
    {
        var list = new Config[weights.Length];
        for (var i = 0; i < weights.Length; i++) list[i] = new Config((PattemType)i, weights[i]);
        return list;
    }
}
