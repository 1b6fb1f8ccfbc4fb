using System.Collections.Concurrent;
using System.Diagnostics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Rendering;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.Video;

/// <summary>
/// Decodes with the ffmpeg program (setting "video.ffmpeg_path", default "ffmpeg" on the PATH) to
/// raw RGBA frames of a small fixed size. A background thread reads and paces the frames; only
/// the newest one is handed to the main thread, so a slow frame drops pictures instead of
/// building a queue, and the window stays smooth. Without ffmpeg, preparing raises the error event.
/// </summary>
public sealed class FfmpegVideoPlayer : IVideoPlayer
{
    public static string FfmpegPathKey => LocalSettings.VideoFfmpegPath.Key;
    public const int Width = 256;
    public const int Height = 144;
    public const int FramesPerSecond = 24;
    private const int FrameBytes = Width * Height * 4;

    /// <summary>
    /// ffmpeg processes alive at once at most, over every player of the process. A player beyond
    /// them waits (without a process) until one ends; a stopping decoder frees its place only once
    /// its process has exited.
    /// </summary>
    public const int MaxDecoders = 4;

    /// <summary>How long a stopped decoder's process is given to exit after it was killed.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(1);

    private static int serial;
    private static int running;
    private static readonly SemaphoreSlim Slots = new(MaxDecoders, MaxDecoders);
    private static readonly ConcurrentDictionary<FfmpegVideoPlayer, byte> Live = new();
    private static volatile bool anyStarted;

    // Every ffmpeg process started and not yet reaped, whichever decoder (or stop) holds it now. In a
    // class of its own, so that players that never start a decoder do not load the process classes.
    private static class Processes
    {
        public static readonly ConcurrentDictionary<Process, byte> Started = new();
    }

    /// <summary>ffmpeg processes started by players and not yet seen to exit.</summary>
    public static int RunningDecoders => Volatile.Read(ref running);

    static FfmpegVideoPlayer()
    {
        // A decoder must never outlive the game, whatever path the process takes out.
        // The processes are killed from the set of started ones, not through the players: a player
        // already stopped, or a decoder between its two runs, no longer names its process, and the
        // background threads that would have ended it stop with the program.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var player in Live.Keys) player.decoder?.Cancel(killNow: true);
            if (anyStarted) KillStarted();
        };
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void KillStarted()
    {
        foreach (var p in Processes.Started.Keys) KillProcess(p);
    }

    private readonly ConcurrentBag<byte[]> pool = [];
    private readonly object gate = new();
    private Decoder? decoder;
    private byte[]? shown;
    private bool disposed;

    public FfmpegVideoPlayer() => Texture = new Texture($"video_{Interlocked.Increment(ref serial)}", Width, Height);

    public string Url { get; set; } = "";
    public Texture Texture { get; }

    private volatile bool looping;

    public bool IsLooping
    {
        get => looping;
        set => looping = value;
    }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }

    public event Action<IVideoPlayer>? PrepareCompleted;
    public event Action<IVideoPlayer, string>? ErrorReceived;

    public void Prepare()
    {
        if (disposed) return;
        StopDecoder();
        var path = Url;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            RaiseErrorLater(string.IsNullOrEmpty(path) ? "no video source set" : $"no video file at {path}");
            return;
        }
        var ffmpeg = FindFfmpeg();
        if (ffmpeg is null)
        {
            RaiseErrorLater("ffmpeg was not found; trailers cannot be decoded");
            return;
        }
        var d = new Decoder(this, ffmpeg, Path.GetFullPath(path));
        lock (gate) decoder = d;
        Live[this] = 0;
        d.Start();
    }

    public void Play()
    {
        var d = decoder;
        if (d is null || !IsPrepared) return;
        IsPlaying = true;
        d.Playing.Set();
    }

    public void Stop()
    {
        StopDecoder();
        IsPlaying = false;
        IsPrepared = false;
        // A stopped card keeps only the picture it shows; the spare frames go (a long row of cards
        // scrolled through would otherwise keep a few of them per card).
        pool.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop();
        Live.TryRemove(this, out _);
    }

    private void StopDecoder()
    {
        Decoder? d;
        lock (gate)
        {
            d = decoder;
            decoder = null;
        }
        d?.Cancel();
    }

    private void RaiseErrorLater(string message) => MainThread.Post(() =>
    {
        if (!disposed) ErrorReceived?.Invoke(this, message);
    });

    private static string? FindFfmpeg()
    {
        var configured = LocalSettings.VideoFfmpegPath.Value;
        if (Path.IsPathRooted(configured)) return File.Exists(configured) ? configured : null;
        var names = OperatingSystem.IsWindows() ? new[] { configured + ".exe", configured } : [configured];
        // The PATH's first, then the program's own folder (a copy shipped beside it).
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Append(AppContext.BaseDirectory);
        foreach (var dir in dirs)
        {
            foreach (var name in names)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Kills with one SIGKILL. Not the whole tree: that first stops the process with SIGSTOP and
    /// kills it only after reading every process's parent, so a program that exits in between (a
    /// quit while a stopped card's decoder is being ended) leaves the decoder stopped for good.
    /// ffmpeg starts no children; a wrapper's child dies of the closed pipe once the process is gone.
    /// </summary>
    private static void KillProcess(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException or ObjectDisposedException) { }
    }

    private byte[] RentBuffer() => pool.TryTake(out var b) ? b : new byte[FrameBytes];

    // Main thread: a decoded picture arrives. The texture keeps the array until the next one, so the
    // array it held before goes back to the pool only now.
    private void Show(Decoder from, byte[] frame, bool first)
    {
        if (disposed || from != decoder)
        {
            pool.Add(frame);
            return;
        }
        Texture.SetPixels(frame, Width, Height);
        if (shown is not null) pool.Add(shown);
        shown = frame;
        if (first)
        {
            IsPrepared = true;
            PrepareCompleted?.Invoke(this);
        }
    }

    private void Failed(Decoder from, string message)
    {
        if (disposed || from != decoder) return;
        StopDecoder();
        IsPrepared = false;
        IsPlaying = false;
        ErrorReceived?.Invoke(this, message);
    }

    /// <summary>One run of ffmpeg over the file, restarted at the end while the player loops.</summary>
    private sealed class Decoder(FfmpegVideoPlayer owner, string ffmpeg, string file)
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly object sync = new();
        private Process? process;
        private byte[]? pending;
        private int posted;

        public ManualResetEventSlim Playing { get; } = new(false);

        public void Start()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
            thread.Start();
        }

        /// <summary>
        /// Ends the decoder. The process is killed on a pool thread, or at once when the game is
        /// exiting; the decoder's thread then reaps it.
        /// </summary>
        public void Cancel(bool killNow = false)
        {
            lock (sync) cancel.Cancel();
            Playing.Set();
            if (killNow) Kill();
            else ThreadPool.UnsafeQueueUserWorkItem(static d => d.Kill(), this, preferLocal: false);
        }

        private void Kill()
        {
            Process? p;
            lock (sync) p = process;
            if (p is not null) KillProcess(p);
        }

        // Started under the same lock Cancel takes, so a decoder cancelled while its process was
        // starting still sees the process and kills it.
        private Process StartProcess(CancellationToken token)
        {
            lock (sync)
            {
                token.ThrowIfCancellationRequested();
                var p = Process.Start(StartInfo()) ?? throw new InvalidOperationException("ffmpeg did not start");
                Interlocked.Increment(ref running);
                anyStarted = true;
                Processes.Started[p] = 0;
                process = p;
                return p;
            }
        }

        // The process is gone (killed if need be) before its place is given back.
        private void EndProcess()
        {
            Process? p;
            lock (sync)
            {
                p = process;
                process = null;
            }
            if (p is null) return;
            try
            {
                if (!p.HasExited)
                {
                    KillProcess(p);
                    p.WaitForExit(ExitWait);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
            finally
            {
                // Kept in the set until it has exited (or had its second), so a quit meanwhile kills it.
                Processes.Started.TryRemove(p, out _);
                p.Dispose();
                Interlocked.Decrement(ref running);
            }
        }

        private ProcessStartInfo StartInfo()
        {
            var start = new ProcessStartInfo(ffmpeg)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                CreateNoWindow = true,
            };
            foreach (var arg in new[]
            {
                "-nostdin", "-hide_banner", "-loglevel", "error",
                "-i", "file:" + file,
                "-an", "-sn",
                "-vf", $"fps={FramesPerSecond},scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2",
                "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
            })
                start.ArgumentList.Add(arg);
            return start;
        }

        private void Run()
        {
            var first = true;
            var token = cancel.Token;
            var slot = false;
            try
            {
                Slots.Wait(token);
                slot = true;
                while (!token.IsCancellationRequested)
                {
                    var frames = RunOnce(token, ref first, out var error);
                    if (token.IsCancellationRequested) return;
                    if (frames == 0)
                    {
                        MainThread.Post(() => owner.Failed(this, error.Length > 0 ? error : "the video has no picture ffmpeg can decode"));
                        return;
                    }
                    if (!owner.looping) return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (!token.IsCancellationRequested) MainThread.Post(() => owner.Failed(this, e.Message));
            }
            finally
            {
                EndProcess();
                if (slot) Slots.Release();
            }
        }

        private int RunOnce(CancellationToken token, ref bool first, out string error)
        {
            EndProcess();
            var p = StartProcess(token);
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null && errors.Length < 2000) lock (errors) errors.AppendLine(e.Data);
            };
            p.BeginErrorReadLine();
            var stream = p.StandardOutput.BaseStream;
            var frames = 0;
            var clock = Stopwatch.StartNew();
            while (!token.IsCancellationRequested)
            {
                var buffer = owner.RentBuffer();
                if (!ReadFrame(stream, buffer))
                {
                    owner.pool.Add(buffer);
                    break;
                }
                frames++;
                if (first)
                {
                    first = false;
                    MainThread.Post(() => owner.Show(this, buffer, true));
                    Playing.Wait(token);
                    clock.Restart();
                    continue;
                }
                var due = TimeSpan.FromSeconds((double)frames / FramesPerSecond);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) token.WaitHandle.WaitOne(wait);
                Publish(buffer);
            }
            if (!token.IsCancellationRequested) p.WaitForExit(2000);
            else Kill();
            lock (errors) error = errors.ToString().Trim();
            return frames;
        }

        private static bool ReadFrame(Stream stream, byte[] buffer)
        {
            var filled = 0;
            while (filled < buffer.Length)
            {
                var n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n <= 0) return false;
                filled += n;
            }
            return true;
        }

        // Only the newest picture waits for the main thread; an older one not yet shown is recycled.
        private void Publish(byte[] frame)
        {
            var old = Interlocked.Exchange(ref pending, frame);
            if (old is not null) owner.pool.Add(old);
            if (Interlocked.Exchange(ref posted, 1) == 0)
            {
                MainThread.Post(() =>
                {
                    Interlocked.Exchange(ref posted, 0);
                    var latest = Interlocked.Exchange(ref pending, null);
                    if (latest is not null) owner.Show(this, latest, false);
                });
            }
        }
    }
}
