/*
 * Listens to the runtime's event source, tallies allocation ticks by type name under a lock, and
 * formats the eight most sampled types on request.
 */
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>Samples what the runtime allocates (about one sample per 100 KB) and counts the sampled types.</summary>
internal sealed class AllocTrace : EventListener
{
    /// <summary>
    /// Keep this a field initialiser: the base constructor can already trigger callbacks, before
    /// any constructor body here would run.
    /// </summary>
    private readonly Dictionary<string, int> _types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        // A tick with a missing or null type name still counts, under "?".
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }

    public string Report()
    {
        lock (_types) return string.Join(", ", _types.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} x{kv.Value}"));
    }
}
