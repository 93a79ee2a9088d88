using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace DisplaySoak;

/// <summary>
/// Tallies the runtime's allocation samples of the large-object heap by type and sampled size (one sample per about 100 KB
/// allocated there), and writes the collector's view of each generation: what tells per level what grows.
/// </summary>
public sealed class LargeAllocations : EventListener
{
    private const int AllocationTick = 10;
    private readonly ConcurrentDictionary<string, (long Samples, long Bytes)> _byType = new();

    public string TakeTally()
    {
        var text = new StringBuilder("large allocations since the last sample:");
        foreach (var (type, (samples, bytes)) in _byType.OrderByDescending(p => p.Value.Bytes))
        {
            text.Append(CultureInfo.InvariantCulture, $" {type} {samples} ({bytes / 1048576.0:0.0} MB);");
        }

        _byType.Clear();
        return text.ToString();
    }

    public static string Generations()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"last GC #{info.Index} ({info.Generation}, compacted {info.Compacted}): heap {Mb(info.HeapSizeBytes)}, fragmented {Mb(info.FragmentedBytes)}, committed {Mb(info.TotalCommittedBytes)};"));
        string[] names = ["gen0", "gen1", "gen2", "LOH", "POH"];
        var generations = info.GenerationInfo;
        for (var g = 0; g < generations.Length && g < names.Length; g++)
        {
            text.Append(CultureInfo.InvariantCulture, $" {names[g]} {Mb(generations[g].SizeAfterBytes)} (free {Mb(generations[g].FragmentationAfterBytes)})");
        }

        return text.ToString();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The GC keyword at verbose level carries the allocation samples.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTick || e.Payload is null || e.PayloadNames is null) return;
        var kind = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("AllocationKind")], CultureInfo.InvariantCulture);
        if (kind != 1) return;
        var type = e.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 0;
        // The sampled object's own size tells a canvas-sized buffer from others of its type.
        if (e.PayloadNames.IndexOf("ObjectSize") is var o and >= 0) type += string.Create(CultureInfo.InvariantCulture, $" of {Convert.ToInt64(e.Payload[o], CultureInfo.InvariantCulture) / 1024} KB");
        _byType.AddOrUpdate(type, (1, amount), (_, old) => (old.Samples + 1, old.Bytes + amount));
    }

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");
}
