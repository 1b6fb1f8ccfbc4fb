/*
 * Follows log entries from the static Log through its sinks into memory, files and console
 * streams, and checks how text is escaped and shortened on the way. Log is shared by the whole
 * process, so a test that changes the minimum level or adds a sink has to undo that before it
 * ends. Some tests go through Log, while others write to a sink directly and so bypass the global
 * minimum level. Log files live in the host's data folder, which disappears when the host is
 * disposed.
 */
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Logging;

namespace Tavimo.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void The_capture_sink_keeps_lines_unchanged_and_respects_the_minimum_level()
    {
        using var host = new HeadlessHost();
        // Without this the error logged below would make the host's disposal throw.
        host.ExpectErrors("shown");
        host.Logs.Clear();
        var before = Log.MinimumLevel;
        try
        {
            Log.Debug("Loi load data");
            // The level applies from here on: the Debug line above was already captured, Info is
            // now dropped and Error still passes.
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
            // Taken out before the using block closes the file, so Log never holds a closed sink.
            // The next line shows that removal works at once.
            Log.RemoveSink(sink);
            Log.Info("not written");
        }
        // A second sink on the same path must append to the two lines already there, not start the
        // file again.
        using (var again = new FileLogSink(path))
            again.Write(new LogEntry(DateTime.Now, LogLevel.Error, "after reopening"));

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Info] first line", lines[0]);
        Assert.EndsWith("[Warning] second line", lines[1]);
        Assert.EndsWith("[Error] after reopening", lines[2]);
    }

    /// <summary>
    /// The last two columns are the messages expected on standard output and on the error stream.
    /// With Error as the least level, the warning appears on neither.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "info", "warning|error")]
    [InlineData(LogLevel.Debug, "debug|info", "warning|error")]
    [InlineData(LogLevel.Error, "", "error")]
    public void The_console_shows_its_level_and_above_with_warnings_and_errors_on_stderr(LogLevel least, string expectedOut, string expectedErr)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(least, output, errors);
        foreach (var (level, text) in new[] { (LogLevel.Debug, "debug"), (LogLevel.Info, "info"), (LogLevel.Warning, "warning"), (LogLevel.Error, "error") })
            sink.Write(new LogEntry(DateTime.Now, level, text));

        // Cuts each line after its first closing bracket and the space behind it, so "[Info] info"
        // becomes "info". A stream with no output gives an empty string, which the Error case
        // expects.
        static string Messages(StringWriter w) =>
            string.Join('|', w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => l[(l.IndexOf(']') + 2)..]));
        Assert.Equal(expectedOut, Messages(output));
        Assert.Equal(expectedErr, Messages(errors));
    }

    [Fact]
    public void The_file_sink_keeps_two_bounded_files_and_every_line_in_order()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "bounded", "tavimo.log");
        const int max = 4096;
        var written = new List<string>();
        using (var sink = new FileLogSink(path, max))
        {
            for (var i = 0; i < 200; i++)
            {
                // The varying tail makes lines of different lengths meet the bound. The texts
                // alone add up to 5235 characters, more than the 4096 allowed, so the sink must
                // switch files at least once.
                var text = $"line {i:D3} " + new string('x', i % 37);
                written.Add(text);
                sink.Write(new LogEntry(DateTime.Now, i % 2 == 0 ? LogLevel.Debug : LogLevel.Info, text));
                // Checked after each write, so the sink has to move the file aside before a line
                // that would overflow it, not after.
                Assert.True(new FileInfo(path).Length <= max, $"the log grew to {new FileInfo(path).Length} bytes at line {i}");
            }
        }
        var previous = path + ".1";
        Assert.True(File.Exists(previous));
        Assert.True(new FileInfo(previous).Length <= max);
        Assert.False(File.Exists(path + ".2"));

        // The two files together end with the newest lines, in order and without a gap, Debug ones too.
        var kept = File.ReadAllLines(previous).Concat(File.ReadAllLines(path)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToList();
        // How many lines survive depends on the prefix length, so the count comes from the files
        // and is compared with the same number of newest lines.
        Assert.Equal(written.TakeLast(kept.Count), kept);
        Assert.Contains("[Debug]", File.ReadAllText(path), StringComparison.Ordinal);

        // A file already over the bound when the program starts is moved aside at the first line.
        File.WriteAllText(path, new string('o', max + 10) + "\n");
        using (var again = new FileLogSink(path, max))
            again.Write(new LogEntry(DateTime.Now, LogLevel.Info, "after a restart"));
        Assert.EndsWith("[Info] after a restart", File.ReadAllText(path).TrimEnd(), StringComparison.Ordinal);
        // The oversized file was moved whole and replaced the older ".1" file, of which only one
        // is kept.
        Assert.StartsWith("oooo", File.ReadAllText(previous), StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_sink_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var broken = new BrokenSink();
        // Removed again in the finally block, since a throwing sink left on the static Log would
        // also receive the lines of later tests.
        Log.AddSink(broken);
        try
        {
            // Returning normally is part of the check: the IOException from the broken sink must
            // not reach the caller.
            Log.Info("still captured");
        }
        finally
        {
            Log.RemoveSink(broken);
        }

        Assert.True(host.Logs.Contains("still captured"));
    }

    /// <summary>
    /// Line feed, carriage return and tab get their short escapes, other control characters a
    /// four-digit lower-case hex form. U+2028 and U+2029 are included because some readers break
    /// lines there. Printable characters outside ASCII stay as they are.
    /// </summary>
    [Theory]
    [InlineData("plain text, ünïcode ✓", "plain text, ünïcode ✓")]
    [InlineData("a\nb\r\nc\td", "a\\nb\\r\\nc\\td")]
    [InlineData("\u001b[31mred\u0000\u007f\u0085", "\\u001b[31mred\\u0000\\u007f\\u0085")]
    [InlineData("line\u2028sep\u2029par", "line\\u2028sep\\u2029par")]
    public void Control_characters_are_written_as_escapes(string text, string escaped) =>
        Assert.Equal(escaped, LogText.Escape(text));

    [Fact]
    public void A_value_from_outside_with_line_breaks_writes_exactly_one_line()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, "tavimo.log");
        // Holds both kinds of line break followed by text shaped like log entries. Written raw, it
        // would fill three lines in the file instead of one.
        var forged = "https://example.test/v\n2026-01-01 00:00:00.000 [Error] forged\r\n[Warning] forged too";
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Debug("Loi tai video " + forged);
            Log.RemoveSink(sink);
        }

        var line = Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("[Debug] Loi tai video https://example.test/v\\n2026-01-01 00:00:00.000 [Error] forged\\r\\n[Warning] forged too", line);
        // The captured line is escaped as well, so memory and file show the same text.
        Assert.Equal(["Loi tai video " + LogText.Escape(forged)], host.Logs.Lines);
    }

    /// <summary>
    /// The emoji takes two chars, so a cut at 2 would fall between its halves and the whole
    /// character is dropped. The last value has exactly 3 chars and gets no ellipsis although its
    /// escaped form has 4, so the limit counts chars before escaping.
    /// </summary>
    [Fact]
    public void A_quoted_value_is_cut_without_splitting_a_character()
    {
        Assert.Equal("ab…", LogText.Quote("abcdef", 2));
        Assert.Equal("a…", LogText.Quote("a😀b", 2));
        Assert.Equal("a\\nb", LogText.Quote("a\nb", 3));
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }
}
