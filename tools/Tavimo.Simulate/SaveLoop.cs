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
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--data") dir = args[i + 1];
            else if (args[i] == "--start") start = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        if (dir is null)
        {
            Console.Error.WriteLine("save-loop needs --data DIR");
            return 2;
        }
        Directory.CreateDirectory(dir);
        Application.PersistentDataPath = dir;
        PlayerPrefs.Open(dir);
        for (var n = start; ; n++)
        {
            GameHost.StoreRecord(Numbered(n));
            Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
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
