using Tavimo.Engine.Hosting;
using Tavimo.Engine.Logging;

namespace Tavimo.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void The_capture_sink_keeps_lines_unchanged_and_respects_the_minimum_level()
    {
        using var host = new HeadlessHost();
        host.Logs.Clear();
        var before = Log.MinimumLevel;
        try
        {
            Log.Debug("Loi load data");
            Log.MinimumLevel = LogLevel.Warning;
            Log.Info("hidden");
            Log.Error("shown");
        }
        finally
        {
            Log.MinimumLevel = before;
        }

        Assert.Equal(["Loi load data", "shown"], host.Logs.Lines);
        Assert.True(host.Logs.Contains("load"));
    }

    [Fact]
    public void The_file_sink_appends_one_line_per_entry_with_its_level()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "logs", "tavimo.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Info("first line");
            Log.Warning("second line");
            Log.RemoveSink(sink);
            Log.Info("not written");
        }
        using (var again = new FileLogSink(path))
            again.Write(new LogEntry(DateTime.Now, LogLevel.Error, "after reopening"));

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Info] first line", lines[0]);
        Assert.EndsWith("[Warning] second line", lines[1]);
        Assert.EndsWith("[Error] after reopening", lines[2]);
    }

    [Fact]
    public void A_throwing_sink_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var broken = new BrokenSink();
        Log.AddSink(broken);
        try
        {
            Log.Info("still captured");
        }
        finally
        {
            Log.RemoveSink(broken);
        }

        Assert.True(host.Logs.Contains("still captured"));
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }
}
