using System.Globalization;
using System.Text;

namespace Tavimo.Game.Testing;

/// <summary>Bodies and probes for driving cross-promotion with large or hostile remote data.</summary>
public static class PromoFixtures
{
    /// <summary>The start of an MP4 file (an "ftyp" box), then filler up to the size.</summary>
    public static byte[] Video(int size, byte fill = 0x5a)
    {
        var bytes = new byte[size];
        Array.Fill(bytes, fill);
        Box(0x18, "ftypisom").CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>A box header: a 32-bit big-endian size, then the type (and whatever follows it) in ASCII.</summary>
    public static byte[] Box(int size, string typeAndRest) =>
        [(byte)(size >> 24), (byte)(size >> 16), (byte)(size >> 8), (byte)size, .. Encoding.ASCII.GetBytes(typeAndRest)];

    /// <summary>
    /// A watch page of about 1 MB on one line: the player response first, then many more openings
    /// of it. The strict pattern backtracks over the whole line from each opening and runs into its
    /// time-out; the loose one finds the streams (one MP4 of 240 lines at <paramref name="server"/>).
    /// </summary>
    public static string CraftedWatchPage(string server)
    {
        var streams = $"{{\"streamingData\":{{\"formats\":[{{\"url\":\"{server}/stream/133?itag=133\"}}],\"adaptiveFormats\":[]}}}}";
        var page = new StringBuilder("<html><script>var ytInitialPlayerResponse = ").Append(streams).Append("; window.x = 1;");
        while (page.Length < 1_000_000) page.Append(" ytInitialPlayerResponse = {}}};x");
        return page.Append(" end").ToString();
    }

    /// <summary>Processes of this name that this process started and that have not exited (Linux; 0 elsewhere).</summary>
    public static int LiveChildren(string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var me = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var tag = "(" + name + ")";
        var n = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var close = stat.LastIndexOf(')');
            if (close < 0 || close + 2 >= stat.Length || !stat.Contains(tag, StringComparison.Ordinal)) continue;
            var rest = stat[(close + 2)..].Split(' ');
            if (rest.Length > 1 && rest[0] != "Z" && rest[1] == me) n++;
        }
        return n;
    }

    /// <summary>A one-to-two-second test clip made by ffmpeg, as bytes; null without ffmpeg.</summary>
    public static byte[]? MakeClip(string folder, int seconds = 2)
    {
        var path = Path.Combine(folder, $"clip-source-{Guid.NewGuid():N}.mp4");
        var start = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc=size=96x64:rate=24:duration={seconds}", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(a);
        try
        {
            using (var p = System.Diagnostics.Process.Start(start)!) p.WaitForExit(20000);
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            return bytes;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return null;
        }
    }

    public static bool HaveFfmpeg =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "ffmpeg")));
}
