using System.Diagnostics.Tracing;

namespace Boxfall.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one per ~100 KB allocated) by type, to point at what
/// allocates. Diagnostics only: the listener allocates for every event it receives.
/// </summary>
sealed class AllocTypeListener : EventListener
{
    readonly Dictionary<string, long> _bytes = new();
    readonly object _gate = new();
    bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    public void Reset() { lock (_gate) { _bytes.Clear(); _on = true; } }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        string type = e.Payload?[ti] as string ?? "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload?[ai]) : 100_000;
        lock (_gate) { _bytes.TryGetValue(type, out long v); _bytes[type] = v + amount; }
    }

    public void Print()
    {
        lock (_gate)
        {
            Console.WriteLine("sampled allocation by type (after warm-up):");
            foreach (var kv in _bytes.OrderByDescending(k => k.Value).Take(25))
                Console.WriteLine($"  {kv.Value,12:N0} B  {kv.Key}");
        }
    }
}
