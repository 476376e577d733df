/*
 * Tallies sampled allocations by type while switched on: the listener subscribes to the runtime's
 * event source, Start clears the tally and opens the gate, and Print closes it and lists the
 * twenty largest counts.
 */
using System.Diagnostics.Tracing;

namespace MotoPatrol.Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by the type allocated.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new();
    private bool _on;

    public void Start()
    {
        lock (_counts)
        {
            _counts.Clear();
        }

        _on = true;
    }

    public void Print()
    {
        _on = false;
        lock (_counts)
        {
            foreach (var (type, count) in _counts.OrderByDescending(p => p.Value).Take(20))
            {
                Console.WriteLine($"//   {count,5} x {type}");
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match also takes versioned event names such as GCAllocationTick_V4.
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null)
        {
            return;
        }

        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Events can arrive on whichever thread allocated, so the lock guards the tally against
        // Start, Print and other callbacks.
        lock (_counts)
        {
            _counts[type] = _counts.GetValueOrDefault(type) + 1;
        }
    }
}
