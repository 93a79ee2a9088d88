using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Wevra.Core.JsonUtil;

namespace Bench;

/// <summary>
/// Every token of a document: each key compared with the expected names, every number read as a
/// double. Ours reads the UTF-16 text; the peer reads the same document already encoded as UTF-8.
/// </summary>
[MemoryDiagnoser]
public class JsonReaderBenchmarks
{
    private string _text = "";
    private byte[] _utf8 = [];
    private byte[][] _utf8Names = [];

    [Params("answer-2KB", "tracking-1MB")]
    public string Document { get; set; } = "answer-2KB";

    [GlobalSetup]
    public void Setup()
    {
        _text = Document == "answer-2KB" ? JsonBenchDocuments.BackendAnswer() : JsonBenchDocuments.TrackingArray(1 << 20);
        _utf8 = Encoding.UTF8.GetBytes(_text);
        _utf8Names = JsonBenchDocuments.Names.Select(Encoding.UTF8.GetBytes).ToArray();
        if (Math.Abs(Ours() - Peer()) > 1e-6 * Math.Abs(Peer())) throw new InvalidOperationException("the two walks disagree");
    }

    [Benchmark]
    public double Ours()
    {
        var reader = new JsonReader(_text, 0);
        return Walk(reader, JsonBenchDocuments.Names);
    }

    [Benchmark(Baseline = true)]
    public double Peer()
    {
        var reader = new Utf8JsonReader(_utf8);
        var names = _utf8Names;
        double sum = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    for (var i = 0; i < names.Length; i++)
                    {
                        if (reader.ValueTextEquals(names[i]))
                        {
                            sum += i;
                            break;
                        }
                    }
                    break;
                case JsonTokenType.Number:
                    sum += reader.GetDouble();
                    break;
                case JsonTokenType.String:
                    sum += 1;
                    break;
                case JsonTokenType.True:
                    sum += 2;
                    break;
            }
        }
        return sum;
    }

    private static double Walk(JsonReader reader, string[] names)
    {
        double sum = 0;
        switch (reader.Peek())
        {
            case JsonToken.ObjectBegin:
                reader.ReadObjectStart();
                while (reader.ReadKey() is { } key)
                {
                    for (var i = 0; i < names.Length; i++)
                    {
                        if (key.Equals(names[i]))
                        {
                            sum += i;
                            break;
                        }
                    }
                    sum += Walk(reader, names);
                }
                break;
            case JsonToken.ArrayBegin:
                reader.ReadArrayStart();
                if (reader.ReadArrayInitial())
                {
                    do sum += Walk(reader, names);
                    while (reader.ReadArrayNext());
                }
                break;
            case JsonToken.Number:
                sum += reader.ReadDouble()!.Value;
                break;
            case JsonToken.String:
                reader.ReadString();
                sum += 1;
                break;
            case JsonToken.True:
            case JsonToken.False:
                if (reader.ReadBool() == true) sum += 2;
                break;
            default:
                reader.ReadNull();
                break;
        }
        return sum;
    }
}
