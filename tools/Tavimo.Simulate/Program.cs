/*
 * Runs the simulator from the command line. Main hands save-loop to SaveLoop.Run; otherwise it
 * parses the options, loads a catalogue if one is named, and plays the games one by one in a
 * single BotSession. The results gathered in that session then feed Report.Build and, on request,
 * Histogram.Draw. The exit code is 0 on success or help, 1 when the catalogue cannot be used or a
 * game does not end, and 2 for bad options.
 */
using System.Diagnostics;
using System.Globalization;
using Tavimo.Engine.Logging;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Simulate;

/// <summary>
/// Plays many games of the real rules with the bot on the headless host and prints what the level
/// table does to them: final scores, game lengths, and how long play stays in each level row.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: tavimo-simulate [options]
               tavimo-simulate save-loop --data DIR [--start N]

          --games N          games to play (default 200)
          --seed S           seed of the shared random source (default 1)
          --catalogue FILE   piece catalogue to play (default: the shipped BlockData)
          --plot FILE.png    also draw a histogram of the final scores
          --step SECONDS     frame step of the headless host (default 0.05; every rule waits in game time)

        save-loop saves a new record into DIR's store again and again, printing "saved N" after
        each save returns; the crash-safety test kills it at random moments.
        """;

    public static int Main(string[] args)
    {
        // Checked before the options, because TryParse would reject the word; the rest of the
        // arguments go on without it.
        if (args.Length > 0 && args[0] == "save-loop") return SaveLoop.Run(args[1..]);
        if (!Options.TryParse(args, out var o, out var error))
        {
            Console.Error.WriteLine($"tavimo-simulate: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Stays null without --catalogue, and the session is given that null.
        PattemTableObj? catalogue = null;
        if (o.Catalogue is { } file)
        {
            // Only file errors and a rejected catalogue become a one-line message; other
            // exceptions pass through.
            try { catalogue = CatalogueLoader.ParseCatalogue(File.ReadAllText(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CatalogueException)
            {
                Console.Error.WriteLine($"tavimo-simulate: cannot use the catalogue {file}: {e.Message}");
                return 1;
            }
        }

        // Started before the session is built, so the reported wall time includes its set-up but
        // not the reading of the catalogue.
        var clock = Stopwatch.StartNew();
        using var session = new BotSession(o.Step, o.Seed, catalogue);
        Log.ClearSinks(); // the game's own debug lines would drown the report
        var table = GameManager.logicData;
        // A game the bot cannot finish in an hour of game time is a stuck game, not a long one.
        var framesPerGame = (long)(3600f / o.Step);
        for (var g = 0; g < o.Games; g++)
        {
            // Asking for one game per call gives each game its own frame limit and lets the
            // message name the one that got stuck. Stopping here prints no report for the games
            // already played.
            if (!session.PlayGames(1, framesPerGame))
            {
                Console.Error.WriteLine($"tavimo-simulate: game {g + 1} did not end within an hour of game time");
                return 1;
            }
        }
        var elapsed = clock.Elapsed.TotalSeconds;

        var report = Report.Build(session.Games, table);
        Console.WriteLine($"{o.Games} games, seed {o.Seed}, catalogue {o.Catalogue ?? "shipped BlockData"}, step {o.Step.ToString(CultureInfo.InvariantCulture)} s, {session.Drops} drops, {elapsed:F1} s wall ({session.Host.Frame} frames of the last run), {session.Stalls} stalls");
        Console.Write(report);
        if (o.Plot is { } plot)
        {
            var scores = session.Games.Select(x => x.Score).ToArray();
            File.WriteAllBytes(plot, Histogram.Draw(scores, Histogram.Width, Histogram.Height));
            Console.WriteLine($"histogram of final scores: {Path.GetFullPath(plot)}");
        }
        return 0;
    }

    /// <summary>
    /// The initial values are the defaults that Usage states, so change both together.
    /// </summary>
    private sealed class Options
    {
        public int Games = 200;
        public int Seed = 1;
        public string? Catalogue;
        public string? Plot;
        public float Step = 0.05f;
        public bool Help;

        public static bool TryParse(string[] args, out Options o, out string? error)
        {
            o = new Options();
            error = null;
            for (var i = 0; i < args.Length; i++)
            {
                var a = args[i];
                if (a is "--help" or "-h")
                {
                    // Help takes no value, and parsing goes on, so a bad option after it still
                    // fails.
                    o.Help = true;
                    continue;
                }
                if (i + 1 >= args.Length)
                {
                    error = $"{a} needs a value or is unknown";
                    return false;
                }
                // Takes the next argument whatever it looks like: "--plot --help" names a file
                // "--help". A repeated option keeps its last value.
                var v = args[++i];
                switch (a)
                {
                    // A value that fails its guard falls to the default case, so "--games 0" gives
                    // the same kind of error as an unknown option.
                    case "--games" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0: o.Games = n; break;
                    case "--seed" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s): o.Seed = s; break;
                    case "--catalogue": o.Catalogue = v; break;
                    case "--plot": o.Plot = v; break;
                    // Zero is refused because Main divides by the step; NaN fails the range test
                    // too.
                    case "--step" when float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is > 0f and <= 0.1f: o.Step = f; break;
                    default:
                        error = $"cannot read {a} {v}";
                        return false;
                }
            }
            return true;
        }
    }
}
