using System.Numerics;
using SkiaSharp;
using Tavimo.Platform.Ads;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>A landscape window: the board at the left at full height, the controls in the column beside it, and the backdrop reaching both sides.</summary>
public sealed class LandscapeWindowTests
{
    [WindowFact]
    public void The_tutorial_s_skip_button_sits_in_the_column_beside_the_board_and_the_backdrop_fills_the_sides()
    {
        const int Width = 1280, Height = 720;
        using var data = new TempFolder();
        var shot = data.File("landscape.png");
        var result = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", "3", "--window", $"{Width}x{Height}",
            "--set", $"{LocalAdNetwork.FillRateKey}=0", "--frames", "400", "--screenshot", shot);
        Assert.True(result.ExitCode == 0 && File.Exists(shot), $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        using var bitmap = SKBitmap.Decode(shot);

        // The column beside the board: the right part of the landscape design (19.2 x 10.8 units,
        // the board's right edge 0.3 units left of the middle), as high as the window.
        var pixelsPerUnit = Height / (2f * Game.Layouts.WindowShape.LandscapeHalfHeight);
        var left = Width / 2f;
        var right = Width / 2f + Game.Layouts.WindowShape.LandscapeHalfWidth * pixelsPerUnit;

        // The skip button (the one bright blue control at the top) is inside the column.
        int inside = 0, outside = 0;
        for (var y = 0; y < Height / 5; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (!(c.Blue > 200 && c.Red < 120 && c.Green is > 90 and < 200)) continue;
                if (x >= left && x < right) inside++;
                else outside++;
            }
        }
        Assert.True(inside > 300, $"no skip button in the column ({inside} pixels)");
        Assert.True(outside == 0, $"{outside} pixels of the skip button outside the column ({left:F0} to {right:F0})");

        // Beside the column the backdrop goes on: its colour at the window's edges is the one just inside the column.
        static Vector3 Mean(SKBitmap b, int x0, int x1, int y0, int y1)
        {
            var sum = Vector3.Zero;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var c = b.GetPixel(x, y);
                    sum += new Vector3(c.Red, c.Green, c.Blue);
                }
            return sum / ((x1 - x0) * (y1 - y0));
        }
        var column = Mean(bitmap, (int)left + 2, (int)left + 12, 280, 330);
        foreach (var side in new[] { Mean(bitmap, 0, 10, 280, 330), Mean(bitmap, Width - 10, Width, 280, 330) })
        {
            var d = Vector3.Abs(side - column);
            Assert.True(d.X + d.Y + d.Z < 45, $"the side shows {side}, the column's edge {column}");
        }
    }

    [WindowFact]
    public void In_a_16_9_window_a_dragged_piece_and_one_placed_by_the_keys_land_on_the_squares_asked()
    {
        using var data = new TempFolder();
        string[] board = ["........", "........", "........", "........", "........", "........", "........", "........"];
        PreparedGame.Store(data.Path, PreparedGame.Record(board, [0, 0, 0], [2, 4, 1]));
        File.WriteAllText(data.File("play.txt"), """
            wait 4
            drag 0 6 2
            wait 1
            key 2
            wait 0.5
            key left
            key up
            wait 0.3
            key enter
            wait 1
            quit
            """);
        var result = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", "3", "--window", "1920x1080",
            "--set", $"{LocalAdNetwork.FillRateKey}=0", "--play", data.File("play.txt"));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        var rows = PreparedGame.BoardRows(PreparedGame.Load(data.Path));
        var filled = Enumerable.Range(0, 64).Where(i => rows[i % 8][i / 8] != '.').Select(i => (X: i / 8, Y: i % 8)).ToList();
        Assert.Contains((6, 2), filled);
        Assert.Equal(2, filled.Count);
    }
}
