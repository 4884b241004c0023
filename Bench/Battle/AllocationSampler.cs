using System.Diagnostics.Tracing;

namespace Bench.Battle;

/// <summary>
/// Where a run's bytes go: the runtime's allocation ticks (one about every 100 KB allocated) counted by the type
/// that tipped them, with the frames of managed code on the main thread that asked.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int kGcKeyword = 0x1;
    private readonly Dictionary<string, long> _bytes = [];

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)kGcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = typeAt >= 0 ? e.Payload[typeAt]?.ToString() ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt]) : 0;
        lock (_bytes)
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>The types that tipped the most bytes.</summary>
    public string Top(int n)
    {
        lock (_bytes)
            return string.Join(", ", _bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => $"{kv.Key} {kv.Value / 1024} KB"));
    }
}
