using SkiaSharp;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// A seed and a fixed step make a run repeatable: the same play script twice gives the same saved
/// preferences byte for byte and the same last frame pixel for pixel, house advertisements,
/// dates and piece draws included.
/// </summary>
public sealed class RepeatableRunTests
{
    private static (byte[] Prefs, SKBitmap Frame, string Log) Run(int seed)
    {
        using var data = new TempFolder();
        var shot = data.File("last.png");
        File.WriteAllText(data.File("play.txt"), $"""
            drag 0 0 0
            drag 1 3 3
            drag 2 7 7
            wait 1
            drag 0 4 6
            wait 2
            screenshot {shot}
            quit
            """);
        // The default ad settings: the banner and its house ad are on the screen.
        var result = DesktopProcess.Run("--data-dir", data.Path, "--fixed-step", "0.016666", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--window", "450x800", "--play", data.File("play.txt"));
        Assert.True(result.ExitCode == 0 && File.Exists(shot), $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        return (File.ReadAllBytes(data.File("prefs.json")), SKBitmap.Decode(shot), result.Output);
    }

    [WindowFact]
    public void The_same_script_with_one_seed_saves_the_same_bytes_and_ends_on_the_same_frame()
    {
        var (prefsA, frameA, logA) = Run(5);
        var (prefsB, frameB, logB) = Run(5);
        using (frameA)
        using (frameB)
        {
            Assert.True(prefsA.AsSpan().SequenceEqual(prefsB), $"the saved preferences differ:\n{System.Text.Encoding.UTF8.GetString(prefsA)}\n{System.Text.Encoding.UTF8.GetString(prefsB)}");
            Assert.Equal((frameA.Width, frameA.Height), (frameB.Width, frameB.Height));
            var differing = 0;
            for (var y = 0; y < frameA.Height; y++)
                for (var x = 0; x < frameA.Width; x++)
                    if (frameA.GetPixel(x, y) != frameB.GetPixel(x, y)) differing++;
            Assert.True(differing == 0, $"{differing} pixels of the last frame differ\n{logA}\n---\n{logB}");
        }
    }
}
