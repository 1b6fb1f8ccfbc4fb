using System.Globalization;
using SkiaSharp;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>The desktop's own inputs in the real window: a whole game by the keys alone, and the mouse's lift.</summary>
public sealed class InputWindowTests
{
    private static DesktopProcess.Result Play(TempFolder data, string script, params string[] extra)
    {
        File.WriteAllText(data.File("play.txt"), script);
        string[] args =
        [
            "--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", "7", "--window", "450x800",
            "--set", $"{LocalAdNetwork.FillRateKey}=0", "--play", data.File("play.txt"), .. extra,
        ];
        var result = DesktopProcess.Run(args);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        return result;
    }

    private static string Repeat(string command, int times) => string.Concat(Enumerable.Repeat(command + "\n", times));

    [WindowFact]
    public void A_game_played_by_the_keys_alone_places_pieces_clears_lines_ends_and_goes_on_the_best_scores()
    {
        using var data = new TempFolder();
        // An earlier game on the local leaderboard.
        File.WriteAllText(data.File("scores.json"), """[{"score": 320, "date": "2026-02-03T10:00:00", "lines": 7}]""");
        // Full but for the two corners (0, 0) and (7, 7); the tray two single cells and a 3 by 3 square.
        string[] board = [".1234560", "12345601", "23456012", "34560123", "45601234", "56012345", "60123456", "0123456."];
        PreparedGame.Store(data.Path, PreparedGame.Record(board, [0, 0, 30], [2, 4, 1]));
        var middle = data.File("after-drops.png");
        var end = data.File("end.png");
        var leaders = data.File("leaders.png");

        // 1 picks the first single onto the nearest free square, (0, 0); Enter one square to the
        // right is refused; Escape puts it back; Tab picks it again; seven steps right and down
        // and Enter fill (7, 7), which completes row 7 and column 7. Then 2, seven steps left and
        // Space drop the second single at (0, 7) on the cleared row, and the 3 by 3 square fits nowhere. The
        // picture of the board is taken once the single has landed, before the game-over fade.
        var result = Play(data, $"""
            wait 4
            key 1
            wait 0.3
            key right
            key enter
            wait 0.5
            key escape
            wait 0.5
            key tab
            wait 0.3
            {Repeat("key d", 7)}{Repeat("key down", 7)}key enter
            wait 1.5
            key 2
            wait 0.3
            {Repeat("key a", 7)}key space
            wait 0.34
            screenshot {middle}
            wait 6
            screenshot {end}
            tap LeaderboardButton
            wait 0.5
            screenshot {leaders}
            key escape
            wait 0.5
            quit
            """);

        var log = File.ReadAllText(data.File(Program.LogFileName));
        Assert.Contains("Thua cuoc", log, StringComparison.Ordinal);
        using var picture = SKBitmap.Decode(middle);
        var rows = BoardPicture.ReadBoard(picture);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var expected = x == 7 || y == 7 || (x, y) == (0, 0) ? '.' : board[y][x];
                if ((x, y) == (0, 7)) Assert.NotEqual('.', rows[y][x]);
                else Assert.True(expected == rows[y][x], $"square ({x}, {y}): expected {expected}, saw {rows[y][x]}\n{string.Join("\n", rows)}\n{result.Output}");
            }
        }
        Assert.True(File.Exists(end), result.Output);

        // The game just played (72 points: 40 before, a cell, 30 for two lines, a cell) under the
        // earlier one, dated by the repeatable run's clock; shown over the game-over popup.
        var shown = $"best scores shown: {Tavimo.Game.Screens.LeaderboardView.Row(1, new(320, new DateTime(2026, 2, 3, 10, 0, 0), 7))} | "
            + Tavimo.Game.Screens.LeaderboardView.Row(2, new(72, Program.RepeatableRunStart, 2));
        Assert.True(log.Contains(shown, StringComparison.Ordinal), $"expected \"{shown}\" in\n{log}");
        using var popup = SKBitmap.Decode(end);
        using var list = SKBitmap.Decode(leaders);
        var changed = 0;
        for (var y = 0; y < popup.Height; y += 2)
            for (var x = 0; x < popup.Width; x += 2)
                if (popup.GetPixel(x, y) != list.GetPixel(x, y)) changed++;
        Assert.True(changed > popup.Width * popup.Height / 4 / 5, $"the best scores did not show: {changed} samples changed");
    }

    [WindowFact]
    public void A_mouse_drag_lands_the_piece_just_above_the_pointer()
    {
        using var data = new TempFolder();
        string[] board = ["........", "........", "........", "........", "........", "........", "........", "........"];
        PreparedGame.Store(data.Path, PreparedGame.Record(board, [0, 0, 0], [2, 4, 1]));
        var shot = data.File("dropped.png");
        static string Point(SKPoint p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");
        var tray = BoardPicture.TrayCell(1, 2, 2, 720, 1280);
        var target = BoardPicture.Square(3, 6, 720, 1280);
        var from = new SKPoint(tray.MidX, tray.MidY);
        var to = new SKPoint(target.MidX, target.MidY);
        var half = new SKPoint((from.X + to.X) / 2, (from.Y + to.Y) / 2);

        // With the pointer on the centre of square (3, 6) a single cell's bottom edge is a quarter
        // square above it: the cell lands on (3, 5), where a finger's three squares would give (3, 3).
        Play(data, $"""
            wait 4
            press {Point(from)}
            move {Point(half)}
            wait 0.2
            move {Point(to)}
            wait 0.2
            move {Point(new SKPoint(to.X, to.Y + 1))}
            release {Point(new SKPoint(to.X, to.Y + 1))}
            wait 1
            screenshot {shot}
            quit
            """, "--set", "input.mouse_lift=0.25");

        using var picture = SKBitmap.Decode(shot);
        var rows = BoardPicture.ReadBoard(picture);
        var filled = Enumerable.Range(0, 64).Where(i => rows[i % 8][i / 8] != '.').Select(i => (X: i / 8, Y: i % 8)).ToList();
        Assert.Equal([(3, 5)], filled);
    }
}
