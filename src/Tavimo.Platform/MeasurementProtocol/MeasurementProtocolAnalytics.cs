using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavimo.Engine.App;
using Tavimo.Engine.Logging;
using Tavimo.Engine.Storage;
using Tavimo.Platform.Firebase;
using Tavimo.Platform.Network;
using Tavimo.Platform.Settings;

namespace Tavimo.Platform.MeasurementProtocol;

/// <summary>
/// Analytics over the measurement protocol:
/// <c>POST {base}/mp/collect?measurement_id={id}&amp;api_secret={secret}</c> with
/// <c>{"client_id": ..., "events": [...]}</c>, at most 25 events a request. <see cref="LogEvent"/>
/// only shapes the event and hands it to a sender thread, which keeps every unsent event in a
/// bounded file of the data folder (so events made offline, or left at quit, go out on the next
/// start), sends them in batches and backs off while the service cannot be reached.
/// <see cref="Flush"/> sends what it can within the time given at quit.
/// </summary>
public sealed class MeasurementProtocolAnalytics : IFirebaseAnalytics, IFlushOnQuit, IAppPauseAware, IDisposable
{
    public static string MeasurementIdKey => LocalSettings.AnalyticsMeasurementId.Key;
    public static string ApiSecretKey => LocalSettings.AnalyticsApiSecret.Key;
    public static string BaseKey => LocalSettings.AnalyticsBase.Key;
    public static string BatchSecondsKey => LocalSettings.AnalyticsBatchSeconds.Key;
    public static string DefaultBase => LocalSettings.AnalyticsBase.Default;
    public const string QueueFileName = "analytics_queue.jsonl";
    public const string ClientIdName = "analytics_client_id";

    /// <summary>The most events kept unsent; beyond it the oldest go first (with a log line).</summary>
    public const int MaxQueued = 1000;

    /// <summary>The service takes events up to 72 hours old; older ones are dropped before sending.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(72);

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest wait between tries while the service cannot be reached.</summary>
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);

    /// <summary>The protocol's cap on a request body.</summary>
    public const int MaxBodyBytes = 130_000;

    
    private readonly Uri origin;
    private readonly Uri collectUrl;
    private readonly Uri debugUrl;
    private readonly AnalyticsSession session = new();
    private readonly string clientId;
    private readonly string queuePath;
    private readonly TimeSpan batchDelay;
    private readonly object gate = new();
    private readonly List<Queued> incoming = [];
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly HashSet<string> reportedCuts = new(StringComparer.Ordinal);
    private readonly Task worker;
    private readonly List<Queued> queue = [];
    private bool flushRequested;
    private bool idle = true;
    private bool reportedOverflow;
    private bool disposed;

    private readonly record struct Queued(string Json, long Micros);

    private MeasurementProtocolAnalytics(Uri origin, string measurementId, string apiSecret, TimeSpan batchDelay, bool send = true)
    {
        this.origin = origin;
        this.batchDelay = batchDelay;
        var query = "?measurement_id=" + Uri.EscapeDataString(measurementId) + "&api_secret=" + Uri.EscapeDataString(apiSecret);
        collectUrl = ServiceOrigin.Join(origin, "/mp/collect" + query);
        debugUrl = ServiceOrigin.Join(origin, "/debug/mp/collect" + query);
        clientId = InstallationIds.Get(ClientIdName, NewClientId);
        queuePath = Path.Combine(Application.PersistentDataPath, QueueFileName);
        // Read before the sender starts (a bounded file, once a run), so an earlier run's events count as unsent at once.
        Load();
        worker = send ? Task.Run(RunAsync) : Task.CompletedTask;
    }

    /// <summary>The backend the settings describe, or null with the reason.</summary>
    public static MeasurementProtocolAnalytics? FromSettings(out string problem)
    {
        if (!ServiceOrigin.TryReadSettings(BaseKey, DefaultBase, [MeasurementIdKey, ApiSecretKey], out var origin, out var values, out problem))
            return null;
        var seconds = LocalSettings.AnalyticsBatchSeconds.FloatValue;
        return new MeasurementProtocolAnalytics(origin, values[0], values[1], TimeSpan.FromSeconds(seconds));
    }

    /// <summary>The event checked when none is waiting, so that a check always asks the validation server something.</summary>
    public const string ProbeEventName = "tavimo_check";

    /// <summary>
    /// Sends the unsent events (or one probe event when none wait) to the validation server
    /// (<c>/debug/mp/collect</c>), which delivers nothing, and writes its validation messages to
    /// <paramref name="output"/>; the events stay queued. 0 when every event passes, 1 when the
    /// server found faults or could not be asked, 2 when the settings do not describe the backend.
    /// </summary>
    public static int Check(TextWriter output)
    {
        if (!ServiceOrigin.TryReadSettings(BaseKey, DefaultBase, [MeasurementIdKey, ApiSecretKey], out var origin, out var values, out var problem))
        {
            output.WriteLine("analytics check: the mp backend is not set up (" + problem + ")");
            return 2;
        }
        var checker = new MeasurementProtocolAnalytics(origin, values[0], values[1], TimeSpan.Zero, send: false);
        var probe = checker.queue.Count == 0;
        if (probe)
        {
            var json = EventShape.ToJson(ProbeEventName, [], DateTimeOffset.UtcNow, [], checker.session.Next());
            checker.queue.Add(new Queued(json, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000));
        }
        output.WriteLine("analytics check: " + (probe ? "no unsent events; one probe event" : Events(checker.queue.Count) + " waiting") + " sent to " + ServiceOrigin.Show(origin) + "/debug/mp/collect");
        var faults = 0;
        while (checker.queue.Count > 0)
        {
            var count = checker.BatchSize();
            var reply = ServiceHttp.PostJsonAsync(checker.debugUrl, checker.Body(count), null, RequestTimeout, default, judgesConnectivity: false).GetAwaiter().GetResult();
            if (!reply.Ok)
            {
                output.WriteLine("analytics check: the validation server did not answer (" + reply.Describe() + ")");
                return 1;
            }
            foreach (var message in ValidationMessages(reply.Body))
            {
                output.WriteLine("  " + message);
                faults++;
            }
            checker.queue.RemoveRange(0, count);
        }
        output.WriteLine(faults == 0 ? "analytics check: no validation messages; the events are valid" : "analytics check: " + faults + " validation messages");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>The validation server's messages, each as "CODE field: description"; a reply it cannot read is one message.</summary>
    internal static List<string> ValidationMessages(string body)
    {
        var lines = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("validationMessages", out var list) || list.ValueKind != JsonValueKind.Array)
                return ["the validation server's reply holds no validationMessages"];
            foreach (var m in list.EnumerateArray())
            {
                string Field(string name) => m.ValueKind == JsonValueKind.Object && m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                lines.Add(Tavimo.Engine.Logging.LogText.Quote((Field("validationCode") + " " + Field("fieldPath")).Trim() + ": " + Field("description"), 300));
            }
        }
        catch (JsonException)
        {
            lines.Add("the validation server's reply is not JSON");
        }
        return lines;
    }

    // The form of the web tag's client ids: a random number and the first visit's time.
    private static string NewClientId() =>
        RandomNumberGenerator.GetInt32(int.MaxValue) + "." + DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public bool CollectionEnabled { get; private set; } = true;

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (!CollectionEnabled || disposed) return;
        var cuts = new List<string>();
        var now = DateTimeOffset.UtcNow;
        var json = EventShape.ToJson(name, parameters ?? [], now, cuts, session.Next());
        if (cuts.Count > 0) ReportCuts(name ?? "", cuts);
        lock (gate)
        {
            incoming.Add(new Queued(json, now.ToUnixTimeMilliseconds() * 1000));
            idle = false;
        }
        wake.Release();
    }

    public void OnAppPaused(bool paused) => session.Paused(paused);

    /// <summary>The current session's id (its start time in seconds).</summary>
    public long SessionId => session.Id;

    // What was shaped is said once: a mended name once per name, whatever event it came with;
    // the other cuts once per event name.
    private void ReportCuts(string name, List<string> cuts)
    {
        var firstOfEvent = reportedCuts.Add(name);
        var shown = new List<string>(cuts.Count);
        foreach (var cut in cuts)
            if (cut.Contains(" sent as ", StringComparison.Ordinal) ? reportedCuts.Add(cut) : firstOfEvent) shown.Add(cut);
        if (shown.Count > 0)
            Log.Info("analytics: " + EventShape.Cut(name, EventShape.MaxNameLength, "", []) + " shaped to the protocol's limits: " + string.Join("; ", shown));
    }

    /// <summary>Events not yet confirmed by the service (in memory and on disk).</summary>
    public int Unsent
    {
        get { lock (gate) return incoming.Count + queue.Count; }
    }

    /// <summary>
    /// Sends every queued event it can within <paramref name="limit"/>, then stops the sender;
    /// what is left stays on disk for the next start. True when nothing is left.
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        if (disposed) return Unsent == 0;
        var deadline = DateTime.UtcNow + limit;
        lock (gate) flushRequested = true;
        wake.Release();
        // Most of the time goes to sending; the rest to stopping and writing what is left.
        var sendUntil = deadline - TimeSpan.FromTicks(limit.Ticks / 5);
        while (DateTime.UtcNow < sendUntil)
        {
            lock (gate)
                if (idle) break;
            Thread.Sleep(5);
        }
        Stop(deadline);
        return Unsent == 0;
    }

    private void Stop(DateTime deadline)
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        wake.Release();
        var left = deadline - DateTime.UtcNow;
        try { worker.Wait(left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(50)); }
        catch (AggregateException) { }
        // Whatever the sender never took in goes to disk now.
        List<Queued> rest;
        lock (gate)
        {
            rest = [.. incoming];
            incoming.Clear();
        }
        if (rest.Count > 0) Append(rest);
    }

    public void Dispose() => Stop(DateTime.UtcNow + TimeSpan.FromSeconds(1));

    private async Task RunAsync()
    {
        var token = stop.Token;
        // Events left by an earlier run are due at once.
        firstWaiting = queue.Count > 0 ? DateTime.UtcNow - batchDelay : null;
        var retryAt = DateTime.MinValue;
        while (!token.IsCancellationRequested)
        {
            TakeIncoming();
            bool flushing;
            lock (gate) flushing = flushRequested;
            var now = DateTime.UtcNow;
            var due = queue.Count > 0 && !Connectivity.SimulateOffline
                && (flushing || (now >= retryAt && (queue.Count >= EventShape.MaxEventsPerRequest || now - firstWaiting >= batchDelay)));
            var failed = false;
            if (due)
            {
                // Full batches go as they fill; a partial one when its wait is over or at a flush.
                var all = flushing || now - firstWaiting >= batchDelay;
                failed = !await SendAllAsync(all, token).ConfigureAwait(false);
                if (failed) retryAt = DateTime.UtcNow + Backoff();
                if (queue.Count == 0) firstWaiting = null;
                else if (!failed && all) firstWaiting = DateTime.UtcNow;
            }
            lock (gate)
            {
                // A flush ends when everything is sent, or after one more try that failed.
                idle = incoming.Count == 0 && (queue.Count == 0 || Connectivity.SimulateOffline || failed || (!flushing && DateTime.UtcNow < retryAt));
                if (flushing && idle) flushRequested = false;
                if (incoming.Count > 0) continue;
            }
            TimeSpan wait;
            if (queue.Count == 0 || Connectivity.SimulateOffline) wait = System.Threading.Timeout.InfiniteTimeSpan;
            else
            {
                var at = retryAt > DateTime.UtcNow ? retryAt : (firstWaiting ?? DateTime.UtcNow) + batchDelay;
                wait = Max(TimeSpan.FromMilliseconds(10), at - DateTime.UtcNow);
            }
            try { await wake.WaitAsync(wait, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private TimeSpan Backoff()
    {
        if (lastRetryAfter is { } r && r > TimeSpan.Zero) return r < MaxBackoff ? r : MaxBackoff;
        var seconds = Math.Pow(2, Math.Min(failureStreak, 6));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxBackoff.TotalSeconds));
    }

    private int failureStreak;
    private TimeSpan? lastRetryAfter;

    // When the oldest event still waiting was taken in (the batch delay counts from it).
    private DateTime? firstWaiting;

    private void TakeIncoming()
    {
        List<Queued> taken;
        var over = 0;
        // Taken from one list into the other under the one lock, so that Unsent never reads 0
        // while events are between the two.
        lock (gate)
        {
            if (incoming.Count == 0) return;
            taken = [.. incoming];
            incoming.Clear();
            queue.AddRange(taken);
            if (queue.Count > MaxQueued)
            {
                over = queue.Count - MaxQueued;
                queue.RemoveRange(0, over);
            }
        }
        firstWaiting ??= DateTime.UtcNow;
        if (over > 0)
        {
            if (!reportedOverflow)
            {
                reportedOverflow = true;
                Log.Warning("analytics: more than " + MaxQueued + " events waiting to be sent; the oldest are dropped");
            }
            Rewrite();
        }
        else
        {
            Append(taken);
        }
    }

    /// <summary>Sends batches until the queue is empty; false when the service could not take one (try later).</summary>
    private async Task<bool> SendAllAsync(bool all, CancellationToken token)
    {
        var oldest = (DateTimeOffset.UtcNow - MaxAge).ToUnixTimeMilliseconds() * 1000;
        var stale = queue.RemoveAll(q => q.Micros < oldest);
        if (stale > 0)
        {
            Log.Info("analytics: " + Events(stale) + " older than 72 hours dropped (the service no longer takes them)");
            Rewrite();
        }
        while (!token.IsCancellationRequested)
        {
            // Events logged while the last batch was on its way fill this one.
            TakeIncoming();
            if (all ? queue.Count == 0 : queue.Count < EventShape.MaxEventsPerRequest) break;
            var count = BatchSize();
            // The analytics host alone may be blocked: its outcome says nothing of the game's connection.
            var reply = await ServiceHttp.PostJsonAsync(collectUrl, Body(count), null, RequestTimeout, token, judgesConnectivity: false).ConfigureAwait(false);
            if (reply.Ok)
            {
                // Off the disk at once, before anything else (even a quit that is under way):
                // a kill from here on resends none of this batch.
                failureStreak = 0;
                queue.RemoveRange(0, count);
                Rewrite();
                continue;
            }
            if (token.IsCancellationRequested) return false;
            if (reply.Outcome == ServiceOutcome.Answered && reply.Status is >= 400 and < 500 and not 408 and not 429)
            {
                // The service will never take this batch; keeping it would hold back every later event.
                Log.Warning("analytics: " + Events(count) + " refused by " + ServiceOrigin.Show(origin) + " (" + reply.Describe() + "); check " + MeasurementIdKey + " and " + ApiSecretKey);
                queue.RemoveRange(0, count);
                Rewrite();
                continue;
            }
            failureStreak++;
            lastRetryAfter = reply.RetryAfter;
            Log.Debug("analytics: " + Events(queue.Count) + " kept for later: " + reply.Describe());
            return false;
        }
        return true;
    }

    private static string Events(int n) => n == 1 ? "1 event" : n + " events";

    private int BatchSize()
    {
        var count = Math.Min(queue.Count, EventShape.MaxEventsPerRequest);
        // Keep the body under the protocol's cap; one event always fits (its values are bounded).
        var bytes = 64 + clientId.Length;
        for (var i = 0; i < count; i++)
        {
            bytes += Encoding.UTF8.GetByteCount(queue[i].Json) + 1;
            if (bytes > MaxBodyBytes) return Math.Max(1, i);
        }
        return count;
    }

    private byte[] Body(int count)
    {
        var text = new StringBuilder();
        text.Append("{\"client_id\":").Append(System.Text.Json.Nodes.JsonValue.Create(clientId).ToJsonString()).Append(",\"events\":[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(queue[i].Json);
        }
        text.Append("]}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The longest line of the queue file that is read; a longer one is skipped unread.</summary>
    public const int MaxLineBytes = MaxBodyBytes / 2;

    /// <summary>The most of the queue file read at a start (a file that never ends, such as a device, is read no further).</summary>
    public const long MaxQueueFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Reads the unsent events of an earlier run: streamed, so memory holds at most the last
    /// <see cref="MaxQueued"/> well-formed lines and one line of at most <see cref="MaxLineBytes"/>;
    /// a longer line is skipped without being held, and reading stops after <see cref="MaxQueueFileBytes"/>.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(queuePath)) return;
        var bad = 0;
        var dropped = 0;
        var truncated = false;
        var kept = new Queue<Queued>();
        try
        {
            // A regular file only: a pipe or a device in its place is not opened.
            using var stream = BoundedFile.OpenRegular(queuePath, out _, out var problem);
            if (stream is null)
            {
                Log.Warning("analytics: the unsent events are not read: " + problem);
                return;
            }
            var line = new byte[MaxLineBytes];
            var length = 0;
            var skipping = false;
            var chunk = new byte[65536];
            long total = 0;
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                total += read;
                for (var i = 0; i < read; i++)
                {
                    var b = chunk[i];
                    if (b != (byte)'\n')
                    {
                        if (skipping) continue;
                        if (length == line.Length)
                        {
                            skipping = true;
                            continue;
                        }
                        line[length++] = b;
                        continue;
                    }
                    if (skipping) bad++;
                    else if (length > 0) Take(line.AsSpan(0, length));
                    skipping = false;
                    length = 0;
                }
                if (total >= MaxQueueFileBytes)
                {
                    truncated = true;
                    break;
                }
            }
            if (!truncated && !skipping && length > 0) Take(line.AsSpan(0, length));
            else if (skipping) bad++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics: the unsent events could not be read: " + e.Message);
        }
        queue.AddRange(kept);
        if (bad > 0) Log.Info("analytics: " + bad + " damaged lines of the unsent events skipped");
        if (truncated) Log.Warning("analytics: the unsent events file is larger than " + (MaxQueueFileBytes >> 20) + " MiB; the rest is not read");
        if (dropped > 0) Log.Info("analytics: " + Events(dropped) + " over " + MaxQueued + " unsent dropped (the oldest)");
        if (bad > 0 || dropped > 0 || truncated) Rewrite();

        void Take(ReadOnlySpan<byte> bytes)
        {
            string text;
            try { text = new UTF8Encoding(false, true).GetString(bytes); }
            catch (DecoderFallbackException)
            {
                bad++;
                return;
            }
            if (!TryReadLine(text, out var queued))
            {
                bad++;
                return;
            }
            kept.Enqueue(queued);
            if (kept.Count > MaxQueued)
            {
                kept.Dequeue();
                dropped++;
            }
        }
    }

    private static bool TryReadLine(string line, out Queued queued)
    {
        queued = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("params", out var ps) || ps.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("timestamp_micros", out var t) || !t.TryGetInt64(out var micros))
                return false;
            if (Encoding.UTF8.GetByteCount(line) > MaxBodyBytes / 2) return false;
            queued = new Queued(line, micros);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Append(List<Queued> events)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(queuePath)!);
            using var w = new StreamWriter(queuePath, append: true, new UTF8Encoding(false));
            foreach (var e in events) w.Write(e.Json + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics: unsent events not kept on disk: " + e.Message);
        }
    }

    private void Rewrite()
    {
        try
        {
            if (queue.Count == 0)
            {
                File.Delete(queuePath);
                return;
            }
            var temp = queuePath + ".tmp";
            using (var w = new StreamWriter(temp, append: false, new UTF8Encoding(false)))
                foreach (var e in queue) w.Write(e.Json + "\n");
            File.Move(temp, queuePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics: unsent events not kept on disk: " + e.Message);
        }
    }
}
