/*
 * Formats the finished games as text in two tables. Build first passes each measure to Line, which
 * sorts it and picks its quantiles, then walks the level table and sums every game's per-row
 * counts. Numbers are written in the invariant culture, so the output does not vary with the
 * machine's locale.
 */
using System.Globalization;
using System.Text;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Simulate;

/// <summary>The simulator's printed summary: distributions of score and length, and the level rows.</summary>
public static class Report
{
    /// <summary>
    /// Must keep the order of the header's columns from min to max; the mean is added separately.
    /// </summary>
    private static readonly double[] Quantiles = [0, 0.1, 0.25, 0.5, 0.75, 0.9, 1];

    public static string Build(IReadOnlyList<BotGame> games, PattemTableObj table)
    {
        var sb = new StringBuilder();
        sb.AppendLine("                    min     p10     p25  median     p75     p90     max    mean");
        Line(sb, "final score", games.Select(g => (double)g.Score));
        Line(sb, "drops per game", games.Select(g => (double)g.Drops));
        Line(sb, "game seconds", games.Select(g => (double)g.Seconds));
        sb.AppendLine();
        sb.AppendLine("level row      below  games reaching  drops/game  seconds/game  share of drops");
        var totalDrops = Math.Max(1, games.Sum(g => g.Drops));
        for (var row = 0; row < table.levelData.Length; row++)
        {
            // A game's array may be shorter than the level table; missing rows count as zero.
            var reached = games.Count(g => row < g.DropsPerRow.Length && g.DropsPerRow[row] > 0);
            var drops = games.Sum(g => row < g.DropsPerRow.Length ? g.DropsPerRow[row] : 0);
            var seconds = games.Sum(g => row < g.SecondsPerRow.Length ? g.SecondsPerRow[row] : 0f);
            // The last row shows a dash in place of its score limit.
            var below = row == table.levelData.Length - 1 ? "-" : table.levelData[row].Score.ToString(CultureInfo.InvariantCulture);
            // Averages divide by all games, not only those reaching the row: 300 drops over 200
            // games print 1.5 even if 50 games got there.
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{table.levelData[row].level,-10} {below,9} {100.0 * reached / Math.Max(1, games.Count),14:F1}% {drops / (double)Math.Max(1, games.Count),11:F1} {seconds / Math.Max(1, games.Count),13:F1} {100.0 * drops / totalDrops,14:F1}%"));
        }
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string name, IEnumerable<double> values)
    {
        // Quantile needs ascending input.
        var sorted = values.Order().ToArray();
        sb.Append(name.PadRight(16));
        foreach (var q in Quantiles) sb.Append(string.Create(CultureInfo.InvariantCulture, $"{Quantile(sorted, q),8:F0}"));
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{(sorted.Length == 0 ? 0 : sorted.Average()),8:F1}"));
    }

    /// <summary>Nearest-rank quantile of sorted values.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        // With 10 values, 0.25 gives ceiling 3 and so index 2; 0 gives -1, which the clamp turns
        // into the minimum.
        var i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
