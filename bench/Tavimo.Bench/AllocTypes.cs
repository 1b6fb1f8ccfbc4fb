/*
 * Tallies allocation tick events by type name and prints the thirty most frequent. The runtime's
 * event source is switched on when it is announced, each tick then adds one to its type's count,
 * and Print ranks the totals. Counts are samples, not numbers of objects.
 */
using System.Diagnostics.Tracing;

namespace Tavimo.Bench;

/// <summary>Samples the runtime's allocation ticks (one per about 100 KB) by type, to find what a frame allocates.</summary>
public sealed class AllocTypes : EventListener
{
    /// <summary>
    /// Also the lock for writes and for Print, since events can arrive on whichever thread
    /// allocates.
    /// </summary>
    private readonly Dictionary<string, int> counts = [];

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (counts)
            foreach (var (k, v) in counts.OrderByDescending(p => p.Value).Take(30)) Console.WriteLine($"  {v,5} {k}");
    }
}
