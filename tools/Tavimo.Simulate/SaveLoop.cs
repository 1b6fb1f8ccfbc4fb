using System.Globalization;
using Tavimo.Engine.App;
using Tavimo.Engine.Storage;
using Tavimo.Game.Data;
using Tavimo.Game.Testing;

namespace Tavimo.Simulate;

/// <summary>
/// The child process of the crash-safety test: saves record after record into a data folder's
/// store, the way the game saves (record, hash, atomic store), until it is killed. Record N has
/// a score and best score of N and a board drawn from N's bits, so a loaded record names itself.
/// </summary>
public static class SaveLoop
{
    public static int Run(string[] args)
    {
        string? dir = null;
        var start = 1;
        var writer = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--writer") writer = true;
            else if (i + 1 >= args.Length) break;
            else if (args[i] == "--data") dir = args[++i];
            else if (args[i] == "--start") start = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (dir is null)
        {
            Console.Error.WriteLine("save-loop needs --data DIR");
            return 2;
        }
        Directory.CreateDirectory(dir);
        Application.PersistentDataPath = dir;
        PlayerPrefs.Open(dir);
        if (writer) return WithWriter(start);
        for (var n = start; ; n++)
        {
            GameHost.StoreRecord(Numbered(n));
            Say(n);
        }
    }

    /// <summary>How many records the loop with the writer thread hands over before it waits for the disk.</summary>
    public const int Batch = 5;

    // As the desktop program saves: records handed to the writer thread faster than it writes
    // them (the older ones waiting are dropped), and the last one reported once it is on disk.
    private static int WithWriter(int start)
    {
        FileWriter.Background = true;
        var random = new Random(start);
        for (var n = start; ; )
        {
            var last = n + random.Next(Batch);
            for (; n <= last; n++) GameHost.StoreRecord(Numbered(n));
            if (FileWriter.WaitIdle(FileWriter.QuitPatience)) Say(last);
        }
    }

    private static void Say(int n)
    {
        Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }

    /// <summary>The record the loop writes as number <paramref name="n"/>.</summary>
    public static DataSaveModule Numbered(int n)
    {
        var rows = new string[8];
        for (var y = 0; y < 8; y++)
        {
            var chars = new char[8];
            for (var x = 0; x < 8; x++) chars[x] = ((n >> ((x + y) % 20)) & 1) == 1 ? (char)('0' + (x + n) % 7) : '.';
            rows[y] = new string(chars);
        }
        return GameHost.Record(bestScore: n, score: n, board: rows, tray: [n % 30, -1, (n * 7) % 30], trayColors: [n % 7, 0, (n + 3) % 7]);
    }
}
