/*
 * Runs the built program as a separate process on a temporary data folder and checks what it
 * leaves behind: exit code, printed lines, stored record and, for the counters, pixels. A test
 * first prepares the folder, often through StoreBest, then starts the program and, once it has
 * ended, compares the files with what was there before. DesktopProcess covers the plain runs;
 * tests that need a live process, another user or a shell start it themselves and must drain both
 * output streams. Sh runs the system tools and fails the test when one fails. The two attributes
 * at the end decide, before a test runs, whether the machine has the display and rights it needs.
 */
using System.Diagnostics;
using SkiaSharp;
using Tavimo.Engine.Storage;
using Tavimo.Game.Screens;
using Tavimo.Platform.Settings;
using Tavimo.Testing;

namespace Tavimo.Desktop.Tests.Window;

/// <summary>
/// The built program where the player's files are at risk: a second copy on the same folder, a
/// full disk, a store the player cannot read, special files in the files' places, settings of
/// NaN and Infinity, and a score too long for the old counters.
/// </summary>
public sealed class NothingLostWindowTests
{
    /// <summary>
    /// Eight rows of eight squares, a dot being a free one, so that a stored game starts with
    /// nothing placed.
    /// </summary>
    private static readonly string[] EmptyBoard = ["........", "........", "........", "........", "........", "........", "........", "........"];

    /// <summary>
    /// Writes a game in progress into the folder, which must happen before the program starts
    /// there. The best score is the value tests look for afterwards; the current score stays at 40,
    /// below the bests used here, unless a test gives its own.
    /// </summary>
    private static void StoreBest(string folder, int best, int score = 40) =>
        PreparedGame.Store(folder, PreparedGame.Record(EmptyBoard, [0, 0, 0], [1, 2, 3], score: score, best: best));

    [WindowFact]
    public void A_second_copy_on_the_same_folder_says_so_and_ends_and_the_first_keeps_its_best_score()
    {
        using var folder = new TempFolder();
        StoreBest(folder.Path, 960);
        // Started by hand because DesktopProcess.Run hands back a finished run, and this copy has
        // to be alive while the second one comes and goes.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", DesktopProcess.ProgramPath, "--data-dir", folder.Path, "--frames", "420" }) start.ArgumentList.Add(a);
        using var first = Process.Start(start)!;
        // The two handlers run on pool threads while the test reads the lines, so the list has to
        // be one that can be enumerated during an addition. A null line only marks the end of a
        // stream and is dropped.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        first.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        first.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The second copy has to meet a running first one, so its start waits for the first
            // frame, looked for every 50 ms. The loop also stops after 60 seconds or when the
            // first copy exits, and the assertion below reports that exit with the lines printed
            // so far.
            var shown = Stopwatch.StartNew();
            while (!output.Any(l => l.Contains("first frame shown", StringComparison.Ordinal)) && shown.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
                Thread.Sleep(50);
            Assert.False(first.HasExited, "the first copy ended before the second started:\n" + string.Join('\n', output));

            var second = DesktopProcess.Run("--data-dir", folder.Path, "--fixed-step", "0.016666", "--frames", "30");

            Assert.Equal(0, second.ExitCode);
            // Exactly one non-empty line may come from the second copy: a start that went further
            // and printed its usual lines would fail here.
            var told = Assert.Single(second.Output.Split('\n'), l => l.Length > 0);
            Assert.Contains("already running", told, StringComparison.Ordinal);
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(90)), "the first copy did not end");
            // The wait with a time limit can return before the last lines have reached the
            // handlers; this one without a limit returns only after both streams have ended, so
            // the checks below see the whole output.
            first.WaitForExit();
            Assert.Equal(0, first.ExitCode);
            ProgramErrors.Check("first copy", string.Join('\n', output), "", []);
            Assert.Contains(output, l => l.Contains("brought to the front", StringComparison.Ordinal));
            Assert.Equal(960, PreparedGame.Load(folder.Path).bestScore.GetValue());
            // The second never touched the first's log.
            Assert.DoesNotContain("already running", File.ReadAllText(folder.File("tavimo.log")), StringComparison.Ordinal);
        }
        finally
        {
            // Reached with a live process only when an assertion failed above; without the kill
            // the copy would go on using a folder that is about to be disposed.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }

    [MountWindowFact]
    public void A_full_disk_ends_the_run_with_0_and_leaves_the_store_as_it_was()
    {
        using var folder = new TempFolder();
        var mount = folder.File("disk");
        Directory.CreateDirectory(mount);
        // A file system of 256 KB in memory can be filled in a moment and keeps the real disk out
        // of the test. It needs root, hence the attribute.
        Sh("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount);
        try
        {
            // The store has to be written before the filler takes the space, and its bytes are
            // read now as the reference for the end.
            StoreBest(mount, 777);
            var before = File.ReadAllBytes(Path.Combine(mount, PlayerPrefs.FileName));
            // Every block taken: the log, the saves and the quit's writes all meet a full disk.
            try
            {
                // Writes blocks of 4 KB, at most 64 of them in 256 KB, until the disk refuses one
                // with an IOException, which is the loop's only way out. Disposing the stream
                // closes the file but does not delete it, so the space stays taken during the run.
                using var filler = File.Create(Path.Combine(mount, "filler"));
                var block = new byte[4096];
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
            }

            var run = DesktopProcess.RunExpecting(["No space left", "could not write"],
                "--data-dir", mount, "--fixed-step", "0.016666", "--frames", "400", "--seed", "3", "--autoplay");

            Assert.Equal(0, run.ExitCode);
            // Compared byte for byte: a save that emptied or cut the old store before finding the
            // disk full would show here, even with exit code 0.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(mount, PlayerPrefs.FileName)));
            Assert.Contains("the log", run.Error, StringComparison.Ordinal);
        }
        finally
        {
            // Has to come before the temporary folder is disposed, since a mount point cannot be
            // removed. The -l detaches the disk even if something still holds a file on it.
            Sh("umount", "-l", mount);
        }
    }

    [WindowFact]
    public void A_folder_in_the_stores_place_is_left_as_it_is_and_the_game_plays_without_saving()
    {
        using var folder = new TempFolder();
        // The inner folder makes the one in the store's place non-empty, so the check after the
        // run can tell whether it was replaced or emptied.
        Directory.CreateDirectory(Path.Combine(folder.File(PlayerPrefs.FileName), "kept"));

        var run = DesktopProcess.Run("--data-dir", folder.Path, "--fixed-step", "0.016666", "--frames", "300", "--seed", "2", "--autoplay");

        Assert.Equal(0, run.ExitCode);
        Assert.True(Directory.Exists(Path.Combine(folder.File(PlayerPrefs.FileName), "kept")));
        Assert.Contains("is left as it is", run.Error, StringComparison.Ordinal);
        // No copy under the damaged suffix either: the folder must not be treated as a broken
        // store and moved aside.
        Assert.False(File.Exists(folder.File(PlayerPrefs.FileName + PlayerPrefs.DamagedSuffix)));
    }

    [RootWindowFact]
    public void A_store_the_player_cannot_read_is_left_untouched()
    {
        using var folder = new TempFolder();
        StoreBest(folder.Path, 777);
        var store = folder.File(PlayerPrefs.FileName);
        var before = File.ReadAllBytes(store);
        // Only the owner, root, may read or write the store (octal 600), so the other user gets a
        // refusal from the system.
        File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // 0x1FF is octal 777. The other user can create, rename and delete in this folder, so the
        // store's own mode does not protect it from being replaced; only the program's restraint
        // does.
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0x1FF);

        // The run as another user (nobody), who may write the folder but not read the root-owned store.
        var auth = folder.File("auth");
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } xauth) File.Copy(xauth, auth);
        else File.WriteAllBytes(auth, []);
        // 0x1A4 is octal 644: the copy of the display's authority file belongs to root, but the
        // other user must read it to open the window. Without XAUTHORITY an empty file takes its
        // place.
        File.SetUnixFileMode(auth, (UnixFileMode)0x1A4);
        // setpriv changes user and group, drops the extra groups and then becomes the program, so
        // the exit code and both streams read below are the game's own.
        var start = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", "exec", DesktopProcess.ProgramPath,
                     "--data-dir", folder.Path, "--fixed-step", "0.016666", "--frames", "300", "--seed", "4", "--autoplay" })
            start.ArgumentList.Add(a);
        start.Environment["XAUTHORITY"] = auth;
        // Root's home would be closed to this user, so anything the runtime keeps under HOME goes
        // to the open folder.
        start.Environment["HOME"] = folder.Path;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)));
        p.WaitForExit();
        ProgramErrors.Check("as nobody", output.Result, error.Result, []);

        Assert.Equal(0, p.ExitCode);
        Assert.Equal(before, File.ReadAllBytes(store));
        // 0x3F is octal 077, the bits of group and others. All still zero means that the store was
        // not opened up to make it readable.
        Assert.Equal((UnixFileMode)0, new FileInfo(store).UnixFileMode & (UnixFileMode)0x3F);
        Assert.Contains("cannot be read", error.Result, StringComparison.Ordinal);
        Assert.False(File.Exists(store + PlayerPrefs.DamagedSuffix));
    }

    /// <summary>The files a start reads from the data folder.</summary>
    private static readonly string[] StartFiles =
        [PlayerPrefs.FileName, AppSettings.FileName, Tavimo.Platform.Firebase.LocalRemoteConfig.FileName, WindowPlacement.FileName, "installation.json", "notifications.json", "scores.json"];

    [WindowTheory]
    [InlineData("a link to /dev/zero")]
    [InlineData("a named pipe")]
    public void Special_files_in_the_data_files_places_start_the_game_with_a_warning(string what)
    {
        using var folder = new TempFolder();
        // Both kinds trap a plain read: /dev/zero never reaches an end, and opening a pipe that
        // nobody writes to blocks. A run that ends with 0 has therefore got past them all.
        foreach (var name in StartFiles)
        {
            if (what == "a named pipe") Sh("mkfifo", folder.File(name));
            else File.CreateSymbolicLink(folder.File(name), "/dev/zero");
        }

        var run = DesktopProcess.Run("--data-dir", folder.Path, "--fixed-step", "0.016666", "--frames", "240", "--seed", "6", "--autoplay");

        Assert.Equal(0, run.ExitCode);
        // Three of the seven names are checked for a warning; for the others the test asks only
        // that the start is not stopped.
        foreach (var name in new[] { PlayerPrefs.FileName, AppSettings.FileName, WindowPlacement.FileName })
            Assert.Contains(run.Error.Split('\n'), l => l.StartsWith("[Warning]", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal) && l.Contains("not a regular file", StringComparison.Ordinal));
        // The store the game could not read is still what it was.
        Assert.True(what == "a named pipe" ? IsPipe(folder.File(PlayerPrefs.FileName)) : new FileInfo(folder.File(PlayerPrefs.FileName)).LinkTarget == "/dev/zero");
    }

    /// <summary>
    /// Asks stat for the file's type in words, where a named pipe is "fifo". The pipe itself is
    /// never opened, as that would block the test.
    /// </summary>
    private static bool IsPipe(string path)
    {
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var kind = stat.StandardOutput.ReadToEnd();
        stat.WaitForExit();
        return kind.Contains("fifo", StringComparison.Ordinal);
    }

    [WindowTheory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void Every_numeric_setting_given_a_value_that_is_no_number_starts_and_plays(string value)
    {
        using var folder = new TempFolder();
        // Taken from the program's own list, so a numeric setting added there is covered without a
        // change here.
        var numeric = LocalSettings.All.Where(s => s.Kind is SettingKind.Number or SettingKind.Whole).ToArray();
        var args = new List<string> { "--data-dir", folder.Path, "--fixed-step", "0.016666", "--frames", "900", "--seed", "8", "--autoplay" };
        foreach (var s in numeric) args.AddRange(["--set", $"{s.Key}={value}"]);

        var run = DesktopProcess.Run([.. args]);

        Assert.Equal(0, run.ExitCode);
        // One line per setting, naming both key and value: a value swallowed in silence fails, and
        // so does one reported twice.
        foreach (var s in numeric)
            Assert.Single(run.Error.Split('\n'), l => l.Contains($"setting {s.Key}: '{value}'", StringComparison.Ordinal));
        // The bot played: points on the board's record.
        var record = PreparedGame.Load(folder.Path);
        Assert.True(record.currentScore.GetValue() > 0 || record.bestScore.GetValue() > 0, "no points were scored");
    }

    [WindowFact]
    public void A_score_of_six_digits_is_drawn_with_every_digit()
    {
        using var folder = new TempFolder();
        StoreBest(folder.Path, best: 234567, score: 123456);
        var shot = folder.File("shot.png");

        var run = DesktopProcess.Run("--data-dir", folder.Path, "--window", "450x800", "--fixed-step", "0.016666", "--frames", "240", "--set", "ads.fill_rate=0", "--screenshot", shot);

        Assert.Equal(0, run.ExitCode);
        using var picture = SKBitmap.Decode(shot);
        Assert.Equal(6, DigitsIn(picture, ScreensLayout.CurrentScorePosition, halfWidth: 3f));
        // The best's band stops short of the cup on its left.
        Assert.Equal(6, DigitsIn(picture, ScreensLayout.BestScorePosition, halfWidth: 1.2f));
    }

    /// <summary>
    /// The separate marks across the band of a counter (its centre's height, 0.4 units up and down,
    /// <paramref name="halfWidth"/> units either side): runs of columns holding a near-white pixel,
    /// the digits' colour, on the dark screen.
    /// </summary>
    private static int DigitsIn(SKBitmap picture, System.Numerics.Vector3 world, float halfWidth)
    {
        // The layout gives positions in world units, so the band is turned into pixels at this
        // picture's scale. At 40 pixels per unit, for example, a half width of 3 reaches 120
        // columns to either side of the centre, and the height 16 rows up and down.
        var ppu = BoardPicture.PixelsPerUnit(picture.Width, picture.Height);
        var centre = BoardPicture.WorldToPixel(new System.Numerics.Vector2(world.X, world.Y), picture.Width, picture.Height);
        var top = (int)(centre.Y - ppu * 0.4f);
        var bottom = (int)(centre.Y + ppu * 0.4f);
        var left = (int)(centre.X - ppu * halfWidth);
        var right = (int)(centre.X + ppu * halfWidth);
        var runs = 0;
        var inRun = false;
        // Clamped to the picture, because GetPixel must not be asked for a point outside it when a
        // band passes the edge.
        for (var x = Math.Max(0, left); x < Math.Min(picture.Width, right); x++)
        {
            var ink = false;
            for (var y = Math.Max(0, top); y < Math.Min(picture.Height, bottom) && !ink; y++)
            {
                var c = picture.GetPixel(x, y);
                // All three channels must be above 200, which keeps coloured marks out. The first
                // such pixel settles the column and ends the inner loop.
                ink = c.Red > 200 && c.Green > 200 && c.Blue > 200;
            }
            // A run is counted where it begins, so one cut off by the band's right edge still
            // counts. Columns of ink 0 1 1 0 1 give 2. Digits are told apart only by an empty
            // column between them; two that touch would count as one.
            if (ink && !inRun) runs++;
            inRun = ink;
        }
        return runs;
    }

    [WindowFact]
    public void A_data_folder_name_that_is_not_utf8_is_refused_with_one_line()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The name's last byte is no UTF-8 text: the runtime would read it as another folder's name.
        start.ArgumentList.Add("-c");
        // The shell's printf turns \377 into the single byte 255, which a .NET string argument
        // could not carry. With exec the shell is replaced by the program, so the exit code and
        // the streams are the program's.
        start.ArgumentList.Add($"exec dotnet exec '{DesktopProcess.ProgramPath}' --data-dir \"$(printf '{folder.Path}/save\\377')\" --frames 5");
        using var p = Process.Start(start)!;
        // One stream is read in the background while the other is read to its end; reading them in
        // turn could leave the program stuck on a full pipe.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)));
        p.WaitForExit();

        Assert.Equal(2, p.ExitCode);
        var line = Assert.Single(error.Result.Split('\n'), l => l.Length > 0);
        Assert.Contains("cannot be kept exactly", line, StringComparison.Ordinal);
        Assert.Equal("", output);
        // Nothing was created under the folder, neither the name asked for nor the altered one the
        // runtime would have made of it.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [WindowFact]
    public void A_screenshot_over_the_games_own_file_is_refused_and_the_store_kept()
    {
        using var folder = new TempFolder();
        StoreBest(folder.Path, 777);
        var before = File.ReadAllBytes(folder.File(PlayerPrefs.FileName));

        // The screenshot's path is the store itself. Exit code 2, as for the refused folder name,
        // tells a refused command line from a run that ended with 0.
        var run = DesktopProcess.Run("--data-dir", folder.Path, "--frames", "5", "--screenshot", folder.File(PlayerPrefs.FileName));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("one of the game's own files", run.Error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(folder.File(PlayerPrefs.FileName)));
    }

    [WindowFact]
    public void A_termination_during_the_start_is_a_close_like_the_close_button()
    {
        using var folder = new TempFolder();
        StoreBest(folder.Path, 777, score: 55);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame limit is set far off, so that the signal and not the limit ends the run.
        foreach (var a in new[] { "exec", DesktopProcess.ProgramPath, "--data-dir", folder.Path, "--frames", "100000" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        // The start's first line: the boot is under way, the frame loop not there yet.
        var first = p.StandardOutput.ReadLine();
        Sh("kill", "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var rest = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the program did not end after SIGTERM");
        p.WaitForExit();

        // A .NET program that leaves SIGTERM to the default ends with 143 (128 + 15), so 0 shows
        // that the program closed by its own path.
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("starting", first, StringComparison.Ordinal);
        Assert.Contains("SIGTERM received", first + rest, StringComparison.Ordinal);
        ProgramErrors.Check("SIGTERM at start", first + rest, errors.Result, []);
        Assert.Equal(777, PreparedGame.Load(folder.Path).bestScore.GetValue());
    }

    /// <summary>
    /// Runs a system tool to its end and fails the test with the tool's own message on any exit
    /// code but 0. The error stream is read before the wait, so a long message cannot fill the pipe
    /// and block the tool.
    /// </summary>
    private static void Sh(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
    }
}

/// <summary>A window test that needs root (mounting a small disk, running as another user); skipped, saying why, otherwise.</summary>
public sealed class RootWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason. The display is checked
    /// first, so a machine lacking both is told about the display.
    /// </summary>
    public RootWindowFactAttribute()
    {
        if (!DesktopProcess.HasDisplay) Skip = "no display (DISPLAY is not set): run the window tests under xvfb-run";
        else if (!Environment.IsPrivilegedProcess) Skip = "needs root: it mounts a small disk or runs the program as another user";
    }
}

/// <summary>A window test that mounts a small disk of its own; skipped, saying why, where no disk can be mounted.</summary>
public sealed class MountWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Null when a disk can be mounted, otherwise the reason for skipping. Being root is not
    /// enough, as a container may still forbid mounts, so a 64 KB disk is really mounted and
    /// removed. Lazy keeps the answer, so the attempt is made once per process however many tests
    /// carry the attribute.
    /// </summary>
    private static readonly Lazy<string?> Refusal = new(() =>
    {
        if (!Environment.IsPrivilegedProcess) return "needs root: it mounts a small disk";
        var probe = Directory.CreateTempSubdirectory("tavimo-mount-").FullName;
        try
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", probe]) { RedirectStandardError = true })!;
            var why = mount.StandardError.ReadToEnd();
            mount.WaitForExit();
            if (mount.ExitCode != 0) return "no disk can be mounted here (" + why.Trim() + ")";
            using var umount = Process.Start("umount", probe)!;
            // The unmount must have finished before the finally block, which can delete the probe
            // folder only when it is no longer a mount point.
            umount.WaitForExit();
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    /// <summary>
    /// The display comes first, so that without one no mount is tried at all; the check for root is
    /// part of Refusal.
    /// </summary>
    public MountWindowFactAttribute()
    {
        if (!DesktopProcess.HasDisplay) Skip = "no display (DISPLAY is not set): run the window tests under xvfb-run";
        else if (Refusal.Value is { } why) Skip = why;
    }
}
