using BenchmarkDotNet.Running;

namespace Tavimo.Bench;

/// <summary>
/// The harness modes (<c>frame</c>, <c>drops</c>, <c>gaps</c>, <c>desktop</c> (<c>startup</c> and <c>rest</c>: its start-up and at-rest parts alone), <c>soak</c>, <c>save</c>, <c>promo</c>; <c>replay</c> and <c>bare-window</c>, the
/// reference programs the desktop mode starts) measure whole programs; anything else goes to
/// BenchmarkDotNet (<c>--filter *FitCheck*</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 0 ? args[1..] : [];
        switch (mode)
        {
            case "frame": return FrameBench.Run(rest);
            case "soak": return SoakBench.Run(rest);
            case "save": return SaveBench.Run(rest);
            case "desktop": return DesktopBench.Run(rest);
            case "gaps": return FrameGapBench.Run(rest);
            case "drops": return DropBytesBench.Run(rest);
            case "startup": return DesktopBench.RunStartUp(rest);
            case "rest": return DesktopBench.RunAtRest(rest);
            case "replay": return Replay.Run(rest);
            case "bare-window": return BareWindow.Run(rest);
            case "resting-game":
                // A data folder with a game in progress and no advertisements: the board at rest.
                DesktopBench.PrepareRestingGame(Arg(rest, "--dir", "resting-game"));
                return 0;
            case "promo": return PromoBench.Run(rest);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }

    /// <summary>The value after <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    internal static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    internal static int IntArg(string[] args, string name, int fallback) =>
        int.Parse(Arg(args, name, fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)), System.Globalization.CultureInfo.InvariantCulture);
}
