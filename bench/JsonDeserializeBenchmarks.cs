using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using JsonCodec = Wevra.Core.JsonUtil.Json;

namespace Bench;

/// <summary>
/// The 2 KB answer, given as a string, into dictionaries, lists and plain values: our codec against peers that
/// build the same values the codec's way (a number with ".", "e" or "E" a double, any other a 64-bit integer; a
/// repeated key keeps its last value). The baseline encodes the text into a buffer it keeps and builds the values
/// straight from a <see cref="Utf8JsonReader"/> over it, with what ours keeps from call to call kept too: its recent
/// keys in a small table (found by their UTF-8 bytes, so a key read again is no new string) and one box for each
/// boolean. The second parses into a document and walks it. Setup checks that each peer's values equal ours, value
/// for value and type for type.
/// </summary>
[MemoryDiagnoser]
public class JsonDeserializeBenchmarks
{
    private readonly string _answer = JsonBenchDocuments.BackendAnswer();
    private byte[] _buffer = [];
    private readonly KeyTable _keys = new();
    private static readonly object True = true, False = false;

    [GlobalSetup]
    public void Setup()
    {
        _buffer = new byte[Encoding.UTF8.GetMaxByteCount(_answer.Length)];
        var ours = Ours();
        foreach (var (name, peer) in new[] { ("reader", Peer()), ("reader, its keys kept from the last call,", Peer()), ("document", PeerDocument()) })
        {
            var difference = Difference(ours, peer, "$");
            if (difference is not null) throw new InvalidOperationException($"The {name} peer builds other values: {difference}");
        }

        Console.WriteLine($"// both peers build the same values as ours, of the same types ({Count(ours)} values)");
    }

    [Benchmark]
    public object? Ours() => JsonCodec.Deserialize(_answer);

    [Benchmark(Baseline = true)]
    public object? Peer()
    {
        var length = Encoding.UTF8.GetBytes(_answer, _buffer);
        var reader = new Utf8JsonReader(_buffer.AsSpan(0, length));
        reader.Read();
        return Build(ref reader, _keys);
    }

    [Benchmark]
    public object? PeerDocument()
    {
        using var document = JsonDocument.Parse(_answer);
        return Build(document.RootElement);
    }

    private static object? Build(ref Utf8JsonReader reader, KeyTable keys)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var table = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = keys.Get(ref reader);
                    reader.Read();
                    table[name] = Build(ref reader, keys);
                }

                return table;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(Build(ref reader, keys));
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // Boxed apart: a conditional of the two would type the integer as a double.
                return IsDouble(reader.ValueSpan) ? (object)reader.GetDouble() : reader.GetInt64();
            case JsonTokenType.True:
                return True;
            case JsonTokenType.False:
                return False;
            default:
                return null;
        }
    }

    /// <summary>
    /// The keys read last, a slot each, found by their raw UTF-8 bytes; an escaped or long key is always made anew.
    /// </summary>
    private sealed class KeyTable
    {
        private const int Slots = 256, MaxLength = 32;
        private readonly byte[]?[] _bytes = new byte[Slots][];
        private readonly string?[] _names = new string[Slots];

        public string Get(ref Utf8JsonReader reader)
        {
            var raw = reader.ValueSpan;
            if (reader.ValueIsEscaped || reader.HasValueSequence || raw.Length > MaxLength) return reader.GetString()!;
            if (raw.Length == 0) return string.Empty;
            var slot = (int)(((uint)raw.Length * 0x9E3779B1u ^ raw[0] * 31u ^ raw[^1] * 131u ^ raw[raw.Length / 2] * 7u) % Slots);
            if (_bytes[slot] is { } kept && raw.SequenceEqual(kept)) return _names[slot]!;
            var name = reader.GetString()!;
            _bytes[slot] = raw.ToArray();
            _names[slot] = name;
            return name;
        }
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
                return IsDouble(JsonMarshal.GetRawUtf8Value(element)) ? (object)element.GetDouble() : element.GetInt64();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    // The codec's rule: a double when the number has a point or an exponent, else a 64-bit integer.
    private static bool IsDouble(ReadOnlySpan<byte> number) => number.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;

    private static string? Difference(object? ours, object? peer, string at)
    {
        if (ours is null || peer is null) return ours == peer ? null : $"{at}: {ours ?? "null"} against {peer ?? "null"}";
        if (ours.GetType() != peer.GetType()) return $"{at}: a {ours.GetType().Name} against a {peer.GetType().Name}";
        switch (ours)
        {
            case IDictionary<string, object?> table:
                var other = (IDictionary<string, object?>)peer;
                if (!table.Keys.SequenceEqual(other.Keys)) return $"{at}: keys {string.Join(",", table.Keys)} against {string.Join(",", other.Keys)}";
                return table.Select(pair => Difference(pair.Value, other[pair.Key], $"{at}.{pair.Key}")).FirstOrDefault(d => d is not null);
            case IList list:
                var items = (IList)peer;
                if (list.Count != items.Count) return $"{at}: {list.Count} items against {items.Count}";
                return Enumerable.Range(0, list.Count).Select(i => Difference(list[i], items[i], $"{at}[{i}]")).FirstOrDefault(d => d is not null);
            default:
                return ours.Equals(peer) ? null : $"{at}: {ours} against {peer}";
        }
    }

    private static int Count(object? value) => value switch
    {
        IDictionary<string, object?> table => 1 + table.Values.Sum(Count),
        IList list => 1 + list.Cast<object?>().Sum(Count),
        _ => 1,
    };
}
