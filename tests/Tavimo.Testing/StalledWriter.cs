using System.Diagnostics;
using Tavimo.Engine.Storage;

namespace Tavimo.Game.Testing;

/// <summary>
/// Holds <see cref="FileWriter"/>'s thread as a disk that does not answer would: it is handed an
/// append to a named pipe no one reads, so it waits in the open until <see cref="Release"/> opens
/// the other end. Everything handed over meanwhile waits behind it.
/// </summary>
public sealed class StalledWriter : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavimo-stall-" + Guid.NewGuid().ToString("N"));
    private readonly string pipe;
    private Thread? reader;

    public StalledWriter()
    {
        Directory.CreateDirectory(folder);
        pipe = Path.Combine(folder, "disk");
        using (var make = Process.Start("mkfifo", [pipe])) make.WaitForExit();
        if (!File.Exists(pipe)) throw new InvalidOperationException("mkfifo made no pipe");
        FileWriter.Background = true;
        // First in the queue, so everything handed over from here on waits behind it.
        FileWriter.Append(pipe, "x"u8);
    }

    /// <summary>Lets the writer go on, after <paramref name="after"/>, from another thread.</summary>
    public void Release(TimeSpan after = default)
    {
        if (reader is not null) return;
        reader = new Thread(() =>
        {
            Thread.Sleep(after);
            using var end = File.OpenRead(pipe);
            end.CopyTo(Stream.Null);
        }) { IsBackground = true };
        reader.Start();
    }

    public void Dispose()
    {
        Release();
        reader!.Join(TimeSpan.FromSeconds(10));
        FileWriter.WaitIdle(FileWriter.QuitPatience);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
