using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Counts the runtime's allocation samples (one per about 100 KB allocated) by type name, for finding what a
/// steady frame allocates (benchmark tooling only; never used by the game).
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _byType = new(StringComparer.Ordinal);
    private bool _on;

    public void Start() { lock (_byType) { _byType.Clear(); _on = true; } }

    public void Stop() { lock (_byType) _on = false; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload![i] as string ?? "?";
        lock (_byType)
        {
            if (!_on) return;
            _byType[name] = _byType.TryGetValue(name, out int n) ? n + 1 : 1;
        }
    }

    public void Print(TextWriter to)
    {
        lock (_byType)
        {
            to.WriteLine("// allocation samples by type:");
            foreach (var (name, n) in _byType.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
                to.WriteLine($"//   {n,5}  {name}");
        }
    }
}
