using System.Text.Json;
using BenchmarkDotNet.Attributes;
using JsonCodec = Wevra.Core.JsonUtil.Json;

namespace Bench;

/// <summary>The 2 KB answer into dictionaries, lists and plain values: our codec against a parse into
/// a document followed by a walk that builds the same values.</summary>
[MemoryDiagnoser]
public class JsonDeserializeBenchmarks
{
    private readonly string _answer = JsonBenchDocuments.BackendAnswer();

    [Benchmark]
    public object? Ours() => JsonCodec.Deserialize(_answer);

    [Benchmark(Baseline = true)]
    public object? Peer()
    {
        using var document = JsonDocument.Parse(_answer);
        return Build(document.RootElement);
    }

    private static object? Build(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Dictionary<string, object?>();
                foreach (var property in element.EnumerateObject()) table[property.Name] = Build(property.Value);
                return table;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in element.EnumerateArray()) list.Add(Build(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt64(out var l) ? l : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
