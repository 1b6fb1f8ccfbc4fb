/*
 * Compares the game's promotion code with reference ways of doing the same work. Run starts a
 * loopback server and calls Spawn for one case after another; Spawn starts this same program again
 * as promo child, which Run hands to Child. Child sets up a headless host in a temporary folder
 * and picks one case method, which steps the host through Frames and fills a shared list of step
 * times. It then prints a single RESULT line of key=value pairs, the only output the parent
 * parses, and Print and Ratio turn those pairs into the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tavimo.Engine.Core;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;
using Tavimo.Engine.Web;
using Tavimo.Game;
using Tavimo.Game.Framework;
using Tavimo.Game.Promo;
using Tavimo.Game.Testing;
using Tavimo.Platform;
using Tavimo.Platform.Android;
using Tavimo.Platform.Settings;
using Tavimo.Platform.Video;

namespace Tavimo.Bench;

/// <summary>
/// Cross-promotion under a large or hostile catalogue, on the headless host paced like the window
/// (a step, then a sleep to 1/60 s). The parent serves the bodies from 127.0.0.1 and runs every case
/// in a fresh child process, so each peak resident size is that case's alone:
/// <list type="bullet">
/// <item><c>trailers</c>: N links of M MiB through the game's trailer fetch, against the earlier way
/// (every link at once, each body in memory, written on the main thread);</item>
/// <item><c>pages</c>: crafted 1 MB watch pages through the game, against reading them on the main thread;</item>
/// <item><c>decoders</c>: 40 cached trailers scrolled through with ffmpeg, then the panel closed.</item>
/// </list>
/// </summary>
public static class PromoBench
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        // Branches off before the video body and the server are made, since a child that built
        // them would carry them in its own peak resident size.
        if (args.Length > 0 && args[0] == "child") return Child(args[1..]);
        var links = Program.IntArg(args, "--trailers", 12);
        var mib = Program.IntArg(args, "--mib", 47);
        var pages = Program.IntArg(args, "--pages", 12);
        // The product is int arithmetic: the default 47 gives 49,283,072 bytes, and 2047 is the
        // largest value that fits.
        var video = PromoFixtures.Video(mib * 1024 * 1024);
        // The crafted page needs the server's address and the server needs this handler, so the
        // handler captures the variable and sees the page once it is assigned below. Until then
        // /watch yields null.
        byte[]? page = null;
        using var server = new BulkServer(path =>
            path.StartsWith("/big", StringComparison.Ordinal) ? video
            : path == "/watch" ? page
            : path.StartsWith("/stream/", StringComparison.Ordinal) ? PromoFixtures.Video(4096)
            : null);
        page = Encoding.UTF8.GetBytes(PromoFixtures.CraftedWatchPage(server.Base));

        Console.WriteLine($"promo bench: {links} trailers of {mib} MiB, {pages} crafted watch pages, 40 cached trailers; frames paced at 60 Hz");
        // Spawn returns only when its child has exited, so the cases do not compete for the
        // processor or the disk.
        var streamed = Spawn("trailers", "game", server.Base, links.ToString(CultureInfo.InvariantCulture));
        var buffered = Spawn("trailers", "reference", server.Base, links.ToString(CultureInfo.InvariantCulture));
        Print("trailers, game", streamed);
        Print("trailers, earlier way", buffered);
        Ratio("peak resident", streamed, buffered, "rss_mb");
        Ratio("longest frame", streamed, buffered, "max_ms");
        var gamePages = Spawn("pages", "game", server.Base, pages.ToString(CultureInfo.InvariantCulture));
        var mainPages = Spawn("pages", "reference", server.Base, pages.ToString(CultureInfo.InvariantCulture));
        Print("watch pages, game", gamePages);
        Print("watch pages, on the main thread", mainPages);
        Ratio("longest frame", gamePages, mainPages, "max_ms");
        // This case has no reference run to set beside it, so it is printed without a ratio.
        if (PromoFixtures.HaveFfmpeg) Print("decoders", Spawn("decoders", "game", server.Base, "40"));
        else Console.WriteLine("decoders: ffmpeg not found, skipped");
        // A child that gave no result shows up as failed=1 in its printed line, not in this exit
        // code.
        return 0;
    }

    /// <summary>
    /// Runs one case in a child and parses its last RESULT line: "RESULT wall_s=1.2 kept=8" becomes
    /// wall_s to 1.2 and kept to 8. Without such a line, as when the child throws, the result is
    /// just failed=1. Values must hold no spaces, because the pairs are split on them.
    /// </summary>
    private static Dictionary<string, string> Spawn(params string[] args)
    {
        // ProcessPath is the executable now running; it has to be the bench's own, since the
        // arguments begin directly with the mode name.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in (string[])["promo", "child", .. args]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting: a child that filled the pipe would block on its write
        // while the parent waited for it to exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal)) ?? "RESULT failed=1";
        return line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");
    }

    private static void Print(string what, Dictionary<string, string> r) =>
        Console.WriteLine($"  {what,-34} " + string.Join("  ", r.Select(kv => $"{kv.Key}={kv.Value}")));

    /// <summary>
    /// A value below 1 means the game did better: 150 against 600 prints 0.250. Nothing is printed
    /// when either side lacks the key, as a failed child does, and the floor under the divisor
    /// keeps a reference of 0.0 from dividing by zero.
    /// </summary>
    private static void Ratio(string what, Dictionary<string, string> game, Dictionary<string, string> reference, string key)
    {
        if (!game.TryGetValue(key, out var a) || !reference.TryGetValue(key, out var b)) return;
        var x = double.Parse(a, CultureInfo.InvariantCulture);
        var y = double.Parse(b, CultureInfo.InvariantCulture);
        Console.WriteLine($"  {what}: game / reference = {x / Math.Max(y, 1e-9):0.000}");
    }

    // ---- child side ----

    private static int Child(string[] args)
    {
        // The positions must match the argument order of the Spawn calls in Run.
        var (kind, mode, server, count) = (args[0], args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        var folder = Path.Combine(Path.GetTempPath(), "tavimo-promo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it works in.
            using var host = new HeadlessHost((float)FrameSeconds, dataFolder: folder);
            AppSettings.Clear();
            PlatformServices.InstallDefaults();
            GameRun.Reset();
            // Set after Clear so that it survives. Pages depends on it: its links name youtu.be,
            // while the page bodies come from the bench's server.
            AppSettings.Set(PromoSettings.VideoPageBaseKey, server);
            var frames = new List<double>();
            // The case methods append to frames and return their own figures; the figures common
            // to all cases are added below. A kind other than trailers and pages runs Decoders,
            // which takes no mode.
            var result = kind switch
            {
                "trailers" => mode == "game" ? Trailers(host, server, count, frames) : TrailersEarlierWay(host, server, count, frames),
                "pages" => mode == "game" ? Pages(host, count, frames) : PagesOnMainThread(host, server, count, frames),
                _ => Decoders(host, folder, count, frames),
            };
            // Sorting puts the longest step last and makes the percentile an index: with 250
            // steps, (int)(250 * 0.99) is 247, the third longest. The order in time is lost, so
            // this must follow the case. An empty list reports 0.
            frames.Sort();
            result["frames"] = frames.Count.ToString(CultureInfo.InvariantCulture);
            result["max_ms"] = (frames.Count > 0 ? frames[^1] : 0).ToString("0.0", CultureInfo.InvariantCulture);
            result["p99_ms"] = (frames.Count > 0 ? frames[(int)(frames.Count * 0.99)] : 0).ToString("0.0", CultureInfo.InvariantCulture);
            result["gc2"] = GC.CollectionCount(2).ToString(CultureInfo.InvariantCulture);
            // The peak covers the child's whole life, runtime start-up included. Megabytes here
            // are 1e6 bytes, not MiB.
            result["rss_mb"] = (PeakResidentBytes() / 1e6).ToString("0", CultureInfo.InvariantCulture);
            Console.WriteLine("RESULT " + string.Join(" ", result.Select(kv => kv.Key + "=" + kv.Value)));
            return 0;
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that clean-up does not turn a
            // finished measurement into a failure.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static RelatedAppsManager Manager()
    {
        var m = new GameObject("RelatedAppsManager").AddComponent<RelatedAppsManager>();
        m.Init();
        return m;
    }

    /// <summary>
    /// Joins the JSON by hand without escaping, so stores and links must hold no quotes or
    /// backslashes. The pair s0, v0 gives {"Apps":[{"StoreUrl":"s0","VideoUrl":"v0"}]}.
    /// </summary>
    private static string Catalogue(IEnumerable<(string Store, string Video)> apps) =>
        "{\"Apps\":[" + string.Join(",", apps.Select(a => $"{{\"StoreUrl\":\"{a.Store}\",\"VideoUrl\":\"{a.Video}\"}}")) + "]}";

    /// <summary>Steps paced frames until the condition holds (or the time runs out), timing each step.</summary>
    private static void Frames(HeadlessHost host, Func<bool> until, double seconds, List<double> frames, Action? eachFrame = null)
    {
        // The condition is tested before each step, so one that already holds adds no frames.
        // Running out of time looks the same to the caller as success.
        var deadline = Stopwatch.StartNew();
        var clock = new Stopwatch();
        while (!until() && deadline.Elapsed.TotalSeconds < seconds)
        {
            clock.Restart();
            host.Step();
            frames.Add(clock.Elapsed.TotalMilliseconds);
            // The probe (a walk of /proc, say) is not the game's time.
            eachFrame?.Invoke();
            // Includes the probe, so the probe shortens the sleep and not the pace: a 4 ms step
            // and a 3 ms probe leave about 9.7 ms to sleep. An overlong frame sleeps not at all,
            // and its excess is not made up later.
            var spent = clock.Elapsed.TotalSeconds;
            if (spent < FrameSeconds) Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds - spent));
        }
    }

    private static Dictionary<string, string> Trailers(HeadlessHost host, string server, int count, List<double> frames)
    {
        var m = Manager();
        var clock = Stopwatch.StartNew();
        m.LoadCatalogue(Catalogue(Enumerable.Range(0, count).Select(i => ($"s{i}", $"{server}/big{i}.mp4"))));
        Frames(host, () => m.TrailerFetchesInProgress == 0, 600, frames);
        // Steps on for SettleSeconds plus 30 more frames after the last fetch, before the cache is
        // measured. This time is part of wall_s; TrailersEarlierWay has no such wait.
        var settle = host.Frame + (long)((RelatedAppsManager.SettleSeconds + 0.5) / FrameSeconds);
        Frames(host, () => host.Frame >= settle, 30, frames);
        return new()
        {
            ["wall_s"] = clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture),
            ["kept"] = m.Items.Count(c => c.vPlayer.Url.Length > 0).ToString(CultureInfo.InvariantCulture),
            ["cache_mb"] = (TrailerCache.Size(host.DataFolder) / 1e6).ToString("0", CultureInfo.InvariantCulture),
        };
    }

    // The way trailers were fetched before: every link at once, each body whole in memory, written
    // on the main thread inside the frame that completes it, nothing evicted.
    private static Dictionary<string, string> TrailersEarlierWay(HeadlessHost host, string server, int count, List<double> frames)
    {
        var clock = Stopwatch.StartNew();
        var done = 0;
        for (var i = 0; i < count; i++)
        {
            var link = $"{server}/big{i}.mp4";
            var path = RelatedAppsManager.CachePath(link);
            // Takes the game's own time-out and size limit, so the two ways differ in how they
            // fetch and not in what they accept.
            var request = new WebRequest("GET", link) { Timeout = RelatedAppsManager.TrailerTimeout, MaxBodyBytes = RelatedAppsManager.TrailerMaxBytes };
            request.Completed += r =>
            {
                if (r.Succeeded) AtomicFile.WriteAllBytes(path, r.Bytes);
                // Failed requests count too; otherwise a single failure would keep Frames running
                // to its 600 s limit.
                done++;
            };
            request.Send();
        }
        Frames(host, () => done == count, 600, frames);
        return new()
        {
            ["wall_s"] = clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture),
            ["kept"] = Directory.GetFiles(host.DataFolder, "*.mp4").Length.ToString(CultureInfo.InvariantCulture),
            ["cache_mb"] = (TrailerCache.Size(host.DataFolder) / 1e6).ToString("0", CultureInfo.InvariantCulture),
        };
    }

    private static Dictionary<string, string> Pages(HeadlessHost host, int count, List<double> frames)
    {
        var m = Manager();
        var clock = Stopwatch.StartNew();
        m.LoadCatalogue(Catalogue(Enumerable.Range(0, count).Select(i => ($"s{i}", $"https://youtu.be/Crafted{i}"))));
        Frames(host, () => m.TrailerFetchesInProgress == 0, 600, frames);
        // A page counts as resolved when an mp4 file for it lies in the data folder, so finding
        // the stream link alone is not enough.
        return new()
        {
            ["wall_s"] = clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture),
            ["resolved"] = Directory.GetFiles(host.DataFolder, "*.mp4").Length.ToString(CultureInfo.InvariantCulture),
        };
    }

    // The earlier reading: the same two patterns, with their time-outs, run on the main thread in
    // the frame where a page arrives.
    private static Dictionary<string, string> PagesOnMainThread(HeadlessHost host, string server, int count, List<double> frames)
    {
        // Strict accepts the object only when its semicolon is followed by var meta, a closing
        // script tag or a line break; loose stops at the first closing brace and semicolon. Each
        // match has its own 2 s limit.
        var strict = new Regex(@"ytInitialPlayerResponse\s*=\s*({.+?})\s*;\s*(?:var\s+meta|</script|\n)", RegexOptions.Multiline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(2));
        var loose = new Regex(@"ytInitialPlayerResponse\s*=\s*({.+?})\s*;", RegexOptions.Multiline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(2));
        var clock = Stopwatch.StartNew();
        var done = 0;
        for (var i = 0; i < count; i++)
        {
            var request = WebRequest.Get($"{server}/watch?v=Crafted{i}");
            request.Completed += r =>
            {
                var text = r.Text;
                // Only the time matters, so the matches are thrown away. A time-out in strict
                // leaves the block and skips loose, so the longest page is one where strict fails
                // just under 2 s and loose then times out, about 4 s in one frame.
                try
                {
                    if (!strict.Match(text).Success) loose.Match(text);
                }
                catch (RegexMatchTimeoutException) { }
                done++;
            };
            request.Send();
        }
        Frames(host, () => done == count, 600, frames);
        return new() { ["wall_s"] = clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) };
    }

    private static Dictionary<string, string> Decoders(HeadlessHost host, string folder, int count, List<double> frames)
    {
        AppSettings.Set(SettingsAndroidBridge.OsDescriptionKey, "Android OS 10 / API-29");
        RelatedAppsManager.isFetched = true;
        // The factory and the flag above are static and are not put back, as the process ends
        // after this one case.
        VideoPlayers.Factory = () => new FfmpegVideoPlayer();
        // Null is ruled out only because Run starts this case when ffmpeg was found.
        var clip = PromoFixtures.MakeClip(folder)!;
        var links = Enumerable.Range(0, count).Select(i => $"http://127.0.0.1:9/clip{i}.mp4").ToArray();
        // Placing each file at its link's cache path before the catalogue loads lets the trailers
        // come from disk, so nothing has to answer at these links.
        foreach (var link in links) File.WriteAllBytes(RelatedAppsManager.CachePath(link), clip);
        var m = Manager();
        m.LoadCatalogue(Catalogue(links.Select((l, i) => ("https://play.google.com/store/apps/details?id=com.game" + i, l))));
        var most = 0;
        // Takes the higher of the system's count of ffmpeg children and the player's own count,
        // and keeps the highest seen over all sampled frames.
        void Sample() => most = Math.Max(most, Math.Max(PromoFixtures.LiveChildren("ffmpeg"), FfmpegVideoPlayer.RunningDecoders));
        m.ShowRelatedApps();
        Frames(host, () => m.Items.Take(3).All(c => !c.iLoading.Enabled), 20, frames, Sample);
        var row = m.scrollContent;
        var startX = row.LocalPosition.X;
        // Content moves left, so X falls. With 40 cards the row travels 37 spacings, which leaves
        // the last three in the places the first three held.
        var endX = startX - (count - 3) * RelatedAppsManager.CardSpacing;
        Frames(host, () => row.LocalPosition.X <= endX, 60, frames, () =>
        {
            // Moves 40 units a frame, clamped so that the row lands exactly on endX: from 25 units
            // short it moves 25. The move comes after the step was timed, so the work it causes is
            // measured in the next step.
            row.LocalPosition = row.LocalPosition with { X = Math.Max(endX, row.LocalPosition.X - 40f) };
            Sample();
        });
        // The condition never holds, so this always runs the full second and samples decoders that
        // start late, after the scroll has stopped.
        Frames(host, () => false, 1.0, frames, Sample);
        // Started before the panel is hidden, so the cost of the call itself is counted.
        var stop = Stopwatch.StartNew();
        m.HideRelatedApps();
        var stopMs = double.NaN;
        // The probe notes the time right after the step that saw the last decoder gone, without
        // the frame's sleep.
        Frames(host, () => PromoFixtures.LiveChildren("ffmpeg") == 0, 10, frames, () =>
        {
            if (double.IsNaN(stopMs) && PromoFixtures.LiveChildren("ffmpeg") == 0) stopMs = stop.Elapsed.TotalMilliseconds;
        });
        // Reached unset when the decoders had ended before the first step, or when 10 s passed
        // with some still running; a value near 10000 therefore means they may not have ended.
        if (double.IsNaN(stopMs)) stopMs = stop.Elapsed.TotalMilliseconds;
        return new()
        {
            ["most_decoders"] = most.ToString(CultureInfo.InvariantCulture),
            ["all_ended_ms"] = stopMs.ToString("0", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Reads the kernel's high-water mark: a VmHWM line of 123456 kB gives 123456 * 1024 =
    /// 126,418,944 bytes. The fallback covers only a status file without that line; the file itself
    /// must exist.
    /// </summary>
    private static long PeakResidentBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
