namespace Tavimo.Platform.MeasurementProtocol;

/// <summary>
/// The session the reports group events by: one starts at launch, and again when the game comes
/// back after 30 minutes or more in the background; its id is its start time in seconds. Each
/// event also carries the time the game was in the foreground since the event before it (at
/// least 1 ms, as the realtime report needs).
/// </summary>
public sealed class AnalyticsSession
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(30);

    private readonly Func<DateTimeOffset> now;
    private readonly object gate = new();
    private long id;
    private DateTimeOffset lastMark;
    private TimeSpan engaged;
    private DateTimeOffset? backgroundSince;

    public AnalyticsSession(Func<DateTimeOffset>? clock = null)
    {
        now = clock ?? (() => DateTimeOffset.UtcNow);
        Begin(now());
    }

    public long Id
    {
        get { lock (gate) return id; }
    }

    private void Begin(DateTimeOffset at)
    {
        id = at.ToUnixTimeSeconds();
        lastMark = at;
        engaged = TimeSpan.Zero;
    }

    /// <summary>The game went to the background (true) or came back (false).</summary>
    public void Paused(bool paused)
    {
        lock (gate)
        {
            var at = now();
            if (paused)
            {
                if (backgroundSince is not null) return;
                engaged += at - lastMark;
                backgroundSince = at;
                return;
            }
            if (backgroundSince is not { } since) return;
            backgroundSince = null;
            if (at - since >= Timeout) Begin(at);
            else lastMark = at;
        }
    }

    /// <summary>The session's id and the engagement since the last event, for the event logged now.</summary>
    public (long SessionId, long EngagementMs) Next()
    {
        lock (gate)
        {
            var at = now();
            var total = engaged + (backgroundSince is null ? at - lastMark : TimeSpan.Zero);
            engaged = TimeSpan.Zero;
            lastMark = at;
            return (id, Math.Max(1L, (long)total.TotalMilliseconds));
        }
    }
}
