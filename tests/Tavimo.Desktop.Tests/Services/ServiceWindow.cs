using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Tavimo.Desktop.Tests.Window;
using Tavimo.Game.Data;

namespace Tavimo.Desktop.Tests.Services;

/// <summary>
/// What the service tests need around a run of the built program: a saved record whose game ends
/// the moment it is restored, the remote values file, extra environment for the process, and
/// reading a screenshot in canvas units.
/// </summary>
internal static class ServiceWindow
{
    public const string FixedStep = "0.016666";

    /// <summary>Runs the program with the usual fixed step and seed; <paramref name="path"/> goes in front of PATH when given.</summary>
    public static DesktopProcess.Result Run(TempFolder data, string size, string script, string? path, params string[] extra)
    {
        var scriptFile = data.File("play.txt");
        File.WriteAllText(scriptFile, script);
        var environment = new Dictionary<string, string?>();
        if (path is not null) environment["PATH"] = path + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        var result = DesktopProcess.RunWith(environment,
            ["--data-dir", data.Path, "--window", size, "--fixed-step", FixedStep, "--seed", "7", "--play", scriptFile, .. extra]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        return result;
    }

    /// <summary>
    /// A returning player's record (best score 150, rating already given) whose board is full, so
    /// the restored tray fits nowhere and the game is over at once.
    /// </summary>
    public static DataSaveModule FullBoardRecord(int replayCount, int openGameCount = 3)
    {
        var d = new DataSaveModule
        {
            openGameCount = openGameCount,
            replayCount = replayCount,
            isRate = true,
            date = new DateTime(2025, 1, 1).Ticks,
            lastestDay = 1,
        };
        FillBoard(d);
        return d;
    }

    /// <summary>Fills the board and deals three single squares, keeping every counter of the record.</summary>
    public static void FillBoard(DataSaveModule d)
    {
        d.currentScore = new SafeInt(40);
        d.bestScore = new SafeInt(150);
        d.board = [.. Enumerable.Repeat(1, DataSaveModule.BoardSize)];
        d.boardColor = [.. Enumerable.Range(0, DataSaveModule.BoardSize).Select(i => i % 7)];
        d.startIds = [new BlockInfo(0), new BlockInfo(0), new BlockInfo(0)];
        d.startBlockColor = [1, 2, 3];
        d.startBlockVisible = [1, 1, 1];
    }

    /// <summary>Writes the record into the data folder's preference file the way the game saves it: Base64 text and its hash.</summary>
    public static void WriteRecord(TempFolder data, DataSaveModule d)
    {
        var json = SaveRecordJson.Write(d);
        var prefs = new JsonObject
        {
            [GameManager.SaveKey] = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)),
            [GameManager.HashKey] = GameManager.RecordHash(json, d.bestScore),
        };
        File.WriteAllText(data.File("prefs.json"), prefs.ToJsonString());
    }

    /// <summary>The record the program saved in the data folder.</summary>
    public static DataSaveModule ReadRecord(TempFolder data)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(data.File("prefs.json")))!.AsObject();
        var text = prefs[GameManager.SaveKey]!.GetValue<string>();
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(text));
        Assert.True(SaveRecordJson.TryRead(json, out var record), $"the saved record does not read back: {json}");
        return record;
    }

    /// <summary>The remote values file beside the settings, as the remote-settings stand-in reads it.</summary>
    public static void WriteRemoteValues(TempFolder data, IReadOnlyDictionary<string, object> values) =>
        File.WriteAllText(data.File("remote_config.json"), JsonSerializer.Serialize(values));

    /// <summary>
    /// Sets the data folder up for the related-apps panel at the first game over: the catalogue as remote
    /// values that open the panel at every game over, beside the raised popup and with no interstitial over
    /// it, and a full board saved five replays in.
    /// </summary>
    public static void WritePanelAtGameOver(TempFolder data, string catalogue)
    {
        WriteRemoteValues(data, new Dictionary<string, object>
        {
            ["cross_ad_data"] = catalogue,
            ["start_daycheo_popup"] = 0,
            ["start_day_cheo"] = 0,
            ["end_day_cheo"] = 1000,
            ["show_fullscreen_after"] = 1000,
        });
        WriteRecord(data, FullBoardRecord(replayCount: 5));
    }

    /// <summary>
    /// A stand-in URL opener: an xdg-open in the data folder's bin folder (<c>Bin</c>, for PATH) that only
    /// appends its argument to a line of <c>Opened</c>.
    /// </summary>
    public static (string Bin, string Opened) WriteOpener(TempFolder data)
    {
        var bin = Directory.CreateDirectory(data.File("bin")).FullName;
        var opened = data.File("opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (bin, opened);
    }

    /// <summary>A point of the 720 x 1280 design space (origin top-left) for a canvas point (origin at the centre, y up).</summary>
    public static (float X, float Y) Design(Vector2 canvas) => (360f + canvas.X, 640f - canvas.Y);

    public static string DesignText(Vector2 canvas)
    {
        var (x, y) = Design(canvas);
        return string.Create(CultureInfo.InvariantCulture, $"{x:0.#} {y:0.#}");
    }
}

/// <summary>A decoded screenshot, read in the canvas units of the game's fitted canvases (origin at the centre, y up).</summary>
internal sealed class Shot : IDisposable
{
    private readonly SKBitmap bitmap;
    private readonly float scale;

    public Shot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        // The fitted canvases match the width on screens taller than 9:16 and the height otherwise.
        scale = Math.Min(bitmap.Width / 720f, bitmap.Height / 1280f);
    }

    public int Width => bitmap.Width;
    public int Height => bitmap.Height;

    /// <summary>Canvas units from the window's bottom edge to its centre.</summary>
    public float HalfHeightUnits => bitmap.Height / 2f / scale;

    /// <summary>The screenshot's rectangle for a canvas rectangle given by its centre and size.</summary>
    public SKRectI Pixels(Vector2 center, Vector2 size)
    {
        var cx = bitmap.Width / 2f + center.X * scale;
        var cy = bitmap.Height / 2f - center.Y * scale;
        var hw = size.X * scale / 2f;
        var hh = size.Y * scale / 2f;
        var r = SKRectI.Round(new SKRect(cx - hw, cy - hh, cx + hw, cy + hh));
        r.Intersect(new SKRectI(0, 0, bitmap.Width, bitmap.Height));
        return r;
    }

    /// <summary>The mean colour (0-255 per channel) of a canvas rectangle.</summary>
    public Vector3 Mean(Vector2 center, Vector2 size) => Stats(center, size).Mean;

    /// <summary>Mean colour and how far, on average, the pixels lie from it (a flat fill is near 0, a picture far from it).</summary>
    public (Vector3 Mean, float Spread) Stats(Vector2 center, Vector2 size)
    {
        var r = Pixels(center, size);
        Assert.False(r.IsEmpty, $"the canvas rectangle {center} {size} lies outside the {Width}x{Height} screenshot");
        var pixels = new List<Vector3>(r.Width * r.Height);
        for (var y = r.Top; y < r.Bottom; y++)
            for (var x = r.Left; x < r.Right; x++)
            {
                var c = bitmap.GetPixel(x, y);
                pixels.Add(new Vector3(c.Red, c.Green, c.Blue));
            }
        var mean = pixels.Aggregate(Vector3.Zero, (a, b) => a + b) / pixels.Count;
        var spread = pixels.Average(p => Vector3.Distance(p, mean));
        return (mean, spread);
    }

    public static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;

    /// <summary>Green clearly above red and blue: the game's green buttons.</summary>
    public static bool IsGreen(Vector3 c) => c.Y > 120f && c.Y > c.X + 40f && c.Y > c.Z + 30f;

    public void Dispose() => bitmap.Dispose();
}
