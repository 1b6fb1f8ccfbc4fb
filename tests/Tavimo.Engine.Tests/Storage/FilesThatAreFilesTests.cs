/*
 * Puts awkward things where the store, its damaged copy or an append file belongs (links, folders,
 * devices, oversized or broken text) and checks what is read and what is left untouched.
 * BoundedFile.Read is tested directly first; the other tests mostly prepare the disk, call
 * PlayerPrefs.Open, and then see whether Save is allowed. A store that could not be read, or whose
 * damaged copy could not be made, is held: HeldReason is set and Save returns false, so the file
 * on disk stays as the player left it.
 */
using System.Text;
using Tavimo.Engine.Hosting;
using Tavimo.Engine.Storage;

namespace Tavimo.Engine.Tests.Storage;

/// <summary>
/// The bounded reader and what the store does with a file it cannot read, cannot copy, or that is
/// not a file at all: nothing the player kept is replaced or written through.
/// </summary>
public sealed class FilesThatAreFilesTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each gets its own host. The field is
    /// initialised before the constructor body, which needs the host's data folder to build the
    /// store path.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly string store;

    public FilesThatAreFilesTests() => store = Path.Combine(host.DataFolder, PlayerPrefs.FileName);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A well-formed store. Tests add "garbage" after the closing brace to damage it while its
    /// entries can still be read.
    /// </summary>
    private const string Record = """{"fuckyou":"e30=","Data_Hash":"x"}""";

    /// <summary>
    /// A file of exactly the cap counts as read whole (100 of 100); one byte more is Truncated and
    /// gives the first 99. An empty file is Read with no bytes, not Missing.
    /// </summary>
    [Theory]
    [InlineData(100, 100, ReadOutcome.Read)]
    [InlineData(100, 99, ReadOutcome.Truncated)]
    [InlineData(0, 10, ReadOutcome.Read)]
    [InlineData(300_000, 70_000, ReadOutcome.Truncated)]
    public void A_read_stops_at_its_cap_and_keeps_the_bytes_before_it(int size, int cap, ReadOutcome expected)
    {
        var bytes = new byte[size];
        // Seeded with the size, so a failing case fails with the same bytes on the next run.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(store, bytes);

        var read = BoundedFile.Read(store, cap);

        Assert.Equal(expected, read.Outcome);
        Assert.Equal(bytes.AsSpan(0, Math.Min(size, cap)).ToArray(), read.Bytes);
    }

    [Fact]
    public void A_link_to_a_device_a_folder_and_nothing_are_told_apart_and_never_read()
    {
        var zero = Path.Combine(host.DataFolder, "zero");
        File.CreateSymbolicLink(zero, "/dev/zero");
        Directory.CreateDirectory(Path.Combine(host.DataFolder, "folder"));

        // The device never ends, so a reader that merely stopped at its cap would return 1,048,576
        // zero bytes as Truncated. NotAFile shows that the kind of file is settled before its
        // content matters.
        Assert.Equal(ReadOutcome.NotAFile, BoundedFile.Read(zero, 1 << 20).Outcome);
        Assert.Equal(ReadOutcome.NotAFile, BoundedFile.Read(Path.Combine(host.DataFolder, "folder"), 10).Outcome);
        Assert.Equal(ReadOutcome.Missing, BoundedFile.Read(Path.Combine(host.DataFolder, "none"), 10).Outcome);
    }

    /// <summary>
    /// GetBytes writes no byte order mark, so each row puts the mark in front by hand.
    /// </summary>
    public static TheoryData<string, byte[]> Marked => new()
    {
        { "UTF-8 with its mark", [.. new byte[] { 0xEF, 0xBB, 0xBF }, .. Encoding.UTF8.GetBytes(Record)] },
        { "UTF-16 little-endian", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Record)] },
        { "UTF-16 big-endian", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(Record)] },
    };

    [Theory]
    [MemberData(nameof(Marked))]
    public void A_store_saved_with_a_byte_order_mark_is_read_whole(string what, byte[] bytes)
    {
        File.WriteAllBytes(store, bytes);
        PlayerPrefs.Open(host.DataFolder);
        Assert.True(PlayerPrefs.GetString("fuckyou") == "e30=", what);
        // No damaged copy: a mark in front does not count as damage.
        Assert.False(File.Exists(store + PlayerPrefs.DamagedSuffix), what);
    }

    [Fact]
    public void A_store_over_the_cap_keeps_the_entries_before_the_cut()
    {
        // The padding alone is as long as the cap, so the cut falls inside the value of "zz",
        // after two complete entries.
        var big = "{\"Data_Hash\":\"h\",\"fuckyou\":\"e30=\",\"zz\":\"" + new string('x', (int)TolerantJson.MaxFileBytes) + "\"}";
        File.WriteAllText(store, big);
        PlayerPrefs.Open(host.DataFolder);
        Assert.Equal("e30=", PlayerPrefs.GetString("fuckyou"));
        Assert.Equal("h", PlayerPrefs.GetString("Data_Hash"));
        // The copy is of the whole file, not of what was read.
        Assert.Equal(new FileInfo(store).Length, new FileInfo(store + PlayerPrefs.DamagedSuffix).Length);
    }

    /// <summary>Ways a store can be there and out of reach: the run keeps it as it is and saves nothing over it.</summary>
    public static TheoryData<string> OutOfReach => ["a folder named prefs.json", "a link to /dev/zero", "a link to a folder"];

    [Theory]
    [MemberData(nameof(OutOfReach))]
    public void A_store_that_cannot_be_read_is_left_as_it_is_and_not_saved_over(string what)
    {
        switch (what)
        {
            case "a folder named prefs.json":
                Directory.CreateDirectory(store);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(store, "/dev/zero");
                break;
            default:
                // The link points at the data folder itself, which exists, so this is a link to a
                // real folder and not a dangling one.
                File.CreateSymbolicLink(store, host.DataFolder);
                break;
        }

        PlayerPrefs.Open(host.DataFolder);
        PlayerPrefs.SetString("fuckyou", "new");

        // The refusal comes back from Save itself, since a held store is not written at all.
        Assert.False(PlayerPrefs.Save(), what);
        Assert.True(PlayerPrefs.SaveFailing, what);
        Assert.NotNull(PlayerPrefs.HeldReason);
        // Directory.Exists follows links, so it covers the folder and the link to one; the device
        // link is recognised by its LinkTarget. Either way, no ordinary file has taken the place.
        Assert.True(Directory.Exists(store) || new FileInfo(store).LinkTarget is not null, what);
        Assert.False(File.Exists(store + PlayerPrefs.DamagedSuffix), what);
        Assert.Single(host.Logs.Lines, l => l.Contains("is left as it is", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_store_whose_copy_cannot_be_made_stays_where_it_is_and_is_not_saved_over()
    {
        File.WriteAllText(store, Record + "garbage");
        // A folder with something in it where the copy goes: the copy's rename cannot replace it.
        Directory.CreateDirectory(Path.Combine(store + PlayerPrefs.DamagedSuffix, "kept"));
        host.ExpectErrors("could not write");

        PlayerPrefs.Open(host.DataFolder);
        // The entries before the garbage are still served to the game; being held stops the
        // saving, not the reading.
        Assert.Equal("e30=", PlayerPrefs.GetString("fuckyou"));
        PlayerPrefs.SetString("fuckyou", "new");

        Assert.False(PlayerPrefs.Save());
        Assert.Equal(Record + "garbage", File.ReadAllText(store));
        Assert.NotNull(PlayerPrefs.HeldReason);
    }

    [Fact]
    public void The_damaged_copy_replaces_a_link_in_its_place_and_never_writes_through_it()
    {
        var victim = Path.Combine(host.DataFolder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(store + PlayerPrefs.DamagedSuffix, victim);
        File.WriteAllText(store, Record + "garbage");

        PlayerPrefs.Open(host.DataFolder);

        Assert.Equal("keep me", File.ReadAllText(victim));
        // No LinkTarget means the link itself was replaced by an ordinary file, so the victim's
        // text was never at stake.
        Assert.Null(new FileInfo(store + PlayerPrefs.DamagedSuffix).LinkTarget);
        Assert.Equal(Record + "garbage", File.ReadAllText(store + PlayerPrefs.DamagedSuffix));
        // With the damaged text kept in its copy, the store is not held and may be saved over,
        // unlike in the test before.
        Assert.True(PlayerPrefs.Save());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_replaced_store_keeps_the_players_permissions()
    {
        File.WriteAllText(store, Record);
        // Owner-only access is narrower than what a new file gets under the usual umask, so a save
        // that put a fresh file in place without carrying the mode over would show here.
        File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        PlayerPrefs.Open(host.DataFolder);
        PlayerPrefs.SetString("k", "v");
        Assert.True(PlayerPrefs.Save());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store));
    }

    [Fact]
    public void Appends_and_the_log_never_write_through_a_link_in_their_files_place()
    {
        var victim = Path.Combine(host.DataFolder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var events = Path.Combine(host.DataFolder, "events.jsonl");
        var log = Path.Combine(host.DataFolder, "game.log");
        File.CreateSymbolicLink(events, victim);
        File.CreateSymbolicLink(log, victim);

        FileWriter.Append(events, "{}\n"u8);
        // The two refuse differently: the append leaves a line in the log and returns, while the
        // log sink throws from its constructor. Both links lead to the same victim, so one look at
        // its text covers both.
        Assert.Throws<IOException>(() => new Tavimo.Engine.Logging.FileLogSink(log));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Single(host.Logs.Lines, l => l.Contains("nothing is appended through it", StringComparison.Ordinal));
    }
}
