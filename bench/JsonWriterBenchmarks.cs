using System.Buffers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Wevra.Core.JsonUtil;

namespace Bench;

/// <summary>A 1000-record tracking batch written field by field: ours into a fragment and out as
/// its text, the peer into a byte buffer.</summary>
[MemoryDiagnoser]
public class JsonWriterBenchmarks
{
    private readonly JsonBenchDocuments.Record[] _batch = JsonBenchDocuments.Record.Batch(1000);

    [GlobalSetup]
    public void Setup()
    {
        using var document = JsonDocument.Parse(Ours());
        if (document.RootElement.GetProperty("events").GetArrayLength() != 1000) throw new InvalidOperationException("batch not written");
    }

    [Benchmark]
    public string Ours()
    {
        var fragment = new JsonFragment();
        fragment.ObjectBegin(1);
        fragment.ObjectKey("events");
        fragment.ArrayBegin(_batch.Length);
        foreach (ref readonly var r in _batch.AsSpan())
        {
            fragment.ObjectBegin(14);
            fragment.Put("seq", r.Seq);
            fragment.Put("ts", r.Ts);
            fragment.Put("name", r.Name);
            fragment.Put("tier1", r.Tier1);
            fragment.Put("tier2", r.Tier2);
            fragment.Put("tier3", r.Tier3);
            fragment.Put("value", r.Value);
            fragment.Put("lat", r.Lat);
            fragment.Put("lon", r.Lon);
            fragment.Put("ok", r.Ok);
            fragment.Put("session", r.Session);
            fragment.PutNull("extra");
            fragment.ObjectKey("params");
            fragment.ObjectBegin(3);
            fragment.Put("level", r.Level);
            fragment.Put("score", r.Score);
            fragment.Put("time", r.Time);
            fragment.ObjectEnd();
            fragment.ObjectEnd();
        }
        fragment.ArrayEnd();
        fragment.ObjectEnd();
        return fragment.ToString();
    }

    [Benchmark(Baseline = true)]
    public int Peer()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var writer = new Utf8JsonWriter(buffer);
        writer.WriteStartObject();
        writer.WritePropertyName("events");
        writer.WriteStartArray();
        foreach (ref readonly var r in _batch.AsSpan())
        {
            writer.WriteStartObject();
            writer.WriteNumber("seq", r.Seq);
            writer.WriteNumber("ts", r.Ts);
            writer.WriteString("name", r.Name);
            writer.WriteString("tier1", r.Tier1);
            writer.WriteString("tier2", r.Tier2);
            writer.WriteString("tier3", r.Tier3);
            writer.WriteNumber("value", r.Value);
            writer.WriteNumber("lat", r.Lat);
            writer.WriteNumber("lon", r.Lon);
            writer.WriteBoolean("ok", r.Ok);
            writer.WriteString("session", r.Session);
            writer.WriteNull("extra");
            writer.WritePropertyName("params");
            writer.WriteStartObject();
            writer.WriteNumber("level", r.Level);
            writer.WriteNumber("score", r.Score);
            writer.WriteNumber("time", r.Time);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenCount;
    }
}
