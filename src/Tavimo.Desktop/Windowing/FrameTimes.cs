using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavimo.Engine.Logging;
using Tavimo.Game.Core;
using Tavimo.Game.Screens;

namespace Tavimo.Desktop;

/// <summary>
/// The moment every frame was shown, for the benchmark's frame gaps (setting <see cref="Setting"/>,
/// off by default): kept in memory as the run goes and written at its end, one line a frame, the
/// microseconds since the first frame and what the game showed then ("play", "over" from the
/// losing drop until the popup, "popup" while the game-over popup is up).
/// </summary>
internal sealed class FrameTimes(string path)
{
    public static string Setting => Tavimo.Platform.Settings.LocalSettings.BenchFrameTimes.Key;

    private long[] ticks = new long[1 << 16];
    private byte[] states = new byte[1 << 16];
    private int count;
    private readonly long start = Stopwatch.GetTimestamp();

    private static readonly string[] Names = ["play", "over", "popup"];

    public void FrameShown()
    {
        if (count == ticks.Length)
        {
            Array.Resize(ref ticks, count * 2);
            Array.Resize(ref states, count * 2);
        }
        ticks[count] = Stopwatch.GetTimestamp() - start;
        var popup = LosePopupControl.instance;
        states[count] = popup is not null && popup.GameObject.ActiveInHierarchy ? (byte)2
            : GameplayControl.instance is { isFailed: true } ? (byte)1 : (byte)0;
        count++;
    }

    public void Write()
    {
        var text = new StringBuilder(count * 16);
        for (var i = 0; i < count; i++)
            text.Append(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(0, ticks[i]).Ticks / 10} {Names[states[i]]}\n");
        try
        {
            File.WriteAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"bench: cannot write the frame times to {path}: {e.Message}");
        }
    }
}
