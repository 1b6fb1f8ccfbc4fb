using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;
using Tavimo.Game.Texts;

// Screenshots of every screen of the game in every language, in a portrait and a 16:9 window,
// for looking at: loading, tutorial, play, pause menu, options, help, the full-screen
// advertisement, the game over's count-up, the popup, the rating dialog (opened from the popup, and
// on its own at a game over where it is due), the best scores, the quit dialog, the offline notice,
// the save-failure notice and the "More games" panel whose trailers cannot be fetched.
//
//   dotnet run --project tools/Tavimo.Screens -- PROGRAM OUT_DIR [LANG,LANG...] [WxH,WxH...] [PARALLEL]
//
// PROGRAM is the built desktop program (src/Tavimo.Desktop/bin/Debug/net10.0/Tavimo); each run
// goes under its own virtual display (xvfb-run -a). OUT_DIR/<lang>/<WxH>/<screen>.png.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Tavimo.Screens PROGRAM OUT_DIR [LANG,LANG...] [WxH,WxH...] [PARALLEL]");
    return 2;
}
var program = Path.GetFullPath(args[0]);
var outDir = Path.GetFullPath(args[1]);
var languages = args.Length > 2 && args[2].Length > 0 ? args[2].Split(',') : [.. UiLanguage.All.Select(l => l.Code)];
var shapes = args.Length > 3 ? args[3].Split(',') : ["450x800", "1920x1080"];
var parallel = args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : Environment.ProcessorCount;

string[] someGame = ["........", "..3.....", "..3.....", "........", "....55..", "........", "........", "6......2"];
string[] almostFull = ["..1.1.1.", "..1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1."];

// The rating dialog comes by itself at a game over when the games played so far are a multiple of
// the remote "replay_number" (5 by default), and the player has not rated yet.
var ratingDue = GameHost.Record(bestScore: 500, score: 94, board: almostFull, tray: [0, 11, -1]);
ratingDue.replayCount = 5;

// The maker's games in the remote catalogue, their trailers on hosts nobody answers for (a reserved
// name that never resolves, and a video-site link whose pages are asked of a closed local port, so
// the tool never reaches the real site); the panel opens at the first game over.
var unreachableTrailers = new JsonObject
{
    ["cross_ad_data"] = new JsonObject
    {
        ["Apps"] = new JsonArray(
            Game("Tile Garden", "com.example.tilegarden", "https://trailers.invalid/tilegarden.mp4"),
            Game("Gem Cascade", "com.example.gemcascade", "https://youtu.be/aaaaaaaaaaa"),
            Game("Word Harbour", "com.example.wordharbour", "")),
    }.ToJsonString(),
    ["start_daycheo_popup"] = 0,
}.ToJsonString();

// Each run: the saved game it starts from (null: a first start), extra settings, and its script
// with {0} for the folder the pictures go to.
var runs = new (string Name, DataSaveModule? Record, bool RefuseSaves, string[] Settings, string Script, string? Remote)[]
{
    ("first", null, false, ["ads.fill_rate=0"], """
        wait 0.5
        screenshot {0}/loading.png
        wait 5
        screenshot {0}/tutorial.png
        quit
        """, null),
    ("play", GameHost.Record(bestScore: 500, score: 40, board: someGame, tray: [0, 3, 11]), false, [], """
        wait 3.5
        screenshot {0}/ad.png
        close-ad
        wait 1
        screenshot {0}/play.png
        key escape
        wait 0.8
        screenshot {0}/pause.png
        key escape
        wait 0.6
        key o
        wait 0.8
        screenshot {0}/options.png
        key escape
        wait 0.6
        key f1
        wait 0.8
        screenshot {0}/help.png
        key escape
        wait 0.5
        quit
        """, null),
    ("over", GameHost.Record(bestScore: 500, score: 94, board: almostFull, tray: [0, 11, -1]), false, ["ads.fill_rate=0"], """
        wait 3.5
        drag 0 0 0
        wait 3
        screenshot {0}/over-counting.png
        wait 6
        screenshot {0}/over-popup.png
        tap RateButton
        wait 1
        screenshot {0}/rate.png
        key escape
        wait 1.8
        tap LeaderboardButton
        wait 0.8
        screenshot {0}/leaderboard.png
        key escape
        wait 0.8
        tap StatisticsButton
        wait 0.8
        screenshot {0}/statistics.png
        key escape
        wait 0.8
        key escape
        wait 0.8
        screenshot {0}/quit.png
        quit
        """, null),
    ("daily", GameHost.Record(bestScore: 500, score: 40, board: someGame, tray: [0, 3, 11]), false, ["ads.fill_rate=0"], """
        wait 3.5
        key escape
        wait 0.8
        tap HomeButton
        wait 2.5
        tap DailyButton
        wait 2
        screenshot {0}/daily.png
        key escape
        wait 0.8
        tap HomeButton
        wait 2.5
        screenshot {0}/daily-home.png
        quit
        """, null),
    ("best", GameHost.Record(bestScore: 50, score: 94, board: almostFull, tray: [0, 11, -1]), false, ["ads.fill_rate=0"], """
        wait 3.5
        drag 0 0 0
        wait 1.6
        screenshot {0}/new-best.png
        wait 1.2
        screenshot {0}/new-best-later.png
        quit
        """, null),
    ("offline", GameHost.Record(bestScore: 500, score: 40, board: someGame, tray: [0, 3, 11]), true, ["ads.fill_rate=0", "network.simulate_offline=true"], """
        wait 3.5
        drag 0 0 0
        wait 1.5
        screenshot {0}/offline-and-saving.png
        quit
        """, null),
    ("rating", ratingDue, false, ["ads.fill_rate=0"], """
        wait 3.5
        drag 0 0 0
        wait 4.5
        screenshot {0}/over-rating.png
        quit
        """, null),
    ("more", GameHost.Record(bestScore: 500, score: 94, board: almostFull, tray: [0, 11, -1]), false, ["ads.fill_rate=0", "promo.video_page_base=http://127.0.0.1:9"], """
        wait 3.5
        drag 0 0 0
        wait 9
        screenshot {0}/more-games.png
        quit
        """, unreachableTrailers),
};

var jobs = new List<(string Dir, string Data, string Script, string[] Args)>();
foreach (var code in languages)
{
    foreach (var shape in shapes)
    {
        var dir = Path.Combine(outDir, code, shape);
        Directory.CreateDirectory(dir);
        foreach (var run in runs)
        {
            var data = Path.Combine(outDir, ".data", $"{code}-{shape}-{run.Name}");
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            if (run.Record is { } record) Store(data, record);
            if (run.Remote is { } remote) File.WriteAllText(Path.Combine(data, "remote_config.json"), remote);
            if (run.RefuseSaves)
            {
                // A folder where the store's file should be: every save is refused, for anyone.
                File.Delete(Path.Combine(data, "prefs.json"));
                Directory.CreateDirectory(Path.Combine(data, "prefs.json"));
            }
            var script = Path.Combine(data, "play.txt");
            File.WriteAllText(script, string.Format(System.Globalization.CultureInfo.InvariantCulture, run.Script, dir));
            var a = new List<string> { "--data-dir", data, "--fixed-step", "0.016666", "--seed", "5", "--window", shape, "--set", "language=" + code, "--play", script };
            foreach (var s in run.Settings) a.AddRange(["--set", s]);
            jobs.Add((dir, data, script, [.. a]));
        }
    }
}

var failed = 0;
Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
{
    var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1280x24", program }.Concat(job.Args)) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    var output = p.StandardOutput.ReadToEndAsync();
    var errors = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
    var lines = (output.Result + errors.Result).Split('\n').Where(l => l.Contains("[Error]", StringComparison.Ordinal) && !l.Contains("No fill", StringComparison.Ordinal) && !l.Contains("could not write", StringComparison.Ordinal));
    foreach (var l in lines) Console.Error.WriteLine($"{job.Data}: {l}");
    if (p.ExitCode != 0)
    {
        Interlocked.Increment(ref failed);
        Console.Error.WriteLine($"{job.Data}: exit code {p.ExitCode}");
    }
});
Console.WriteLine($"{jobs.Count} runs, {failed} failed; pictures in {outDir}");
return failed == 0 ? 0 : 1;

static JsonObject Game(string name, string package, string trailer) => new()
{
    ["Show"] = true,
    ["AppName"] = name,
    ["StoreUrl"] = "https://play.google.com/store/apps/details?id=" + package,
    ["VideoUrl"] = trailer,
    ["IconUrl"] = "",
};

static void Store(string dataDir, DataSaveModule record)
{
    var json = SaveRecordJson.Write(record);
    var prefs = new JsonObject
    {
        [GameManager.SaveKey] = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)),
        [GameManager.HashKey] = GameManager.RecordHash(json, record.bestScore),
    };
    File.WriteAllText(Path.Combine(dataDir, "prefs.json"), prefs.ToJsonString());
}
