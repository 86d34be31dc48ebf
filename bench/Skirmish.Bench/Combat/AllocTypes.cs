/*
 * Listens to the runtime's own event source and, while On is set, tallies allocation ticks under
 * the type name each carries, or "?" when it has none.
 */
using System.Diagnostics.Tracing;

namespace Skirmish.Bench.Combat;

/// <summary>Counts the runtime's allocation samples by type (one about every 100 KB), to find what a frame allocates.</summary>
internal sealed class AllocTypes : EventListener
{
    public readonly Dictionary<string, long> Samples = [];
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Events are delivered on whichever thread raised them, so the tally is updated under a
        // lock.
        lock (Samples) Samples[name] = Samples.GetValueOrDefault(name) + 1;
    }
}
