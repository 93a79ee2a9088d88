/*
 * Times a full walk over one JSON document by two readers, the project's recursive one and the
 * platform's forward-only one. Setup builds the text, its UTF-8 bytes and the encoded names once
 * per document, then runs both walks and throws unless their tallies agree. Each benchmark then
 * repeats its walk with a new reader and an empty tally, so calls share only the data Setup
 * prepared.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Wevra.Core.JsonUtil;

namespace Bench;

/// <summary>
/// Every token of a document: each key compared with the expected names, every number read as a
/// double. Ours reads the UTF-16 text; the peer reads the same document already encoded as UTF-8. The numbers are
/// summed apart from the tally of keys matched, strings and trues, and Setup checks both exactly: in one sum the
/// 1 MB array's timestamps would hide every key and string.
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
        // Any value but "answer-2KB" gets the array, asked for with 1 << 20 = 1,048,576.
        _text = Document == "answer-2KB" ? JsonBenchDocuments.BackendAnswer() : JsonBenchDocuments.TrackingArray(1 << 20);
        _utf8 = Encoding.UTF8.GetBytes(_text);
        // Kept in the order of Names, since both walks add a matched name's index: a key equal to
        // the fourth name must add 3 in each.
        _utf8Names = JsonBenchDocuments.Names.Select(Encoding.UTF8.GetBytes).ToArray();
        var ours = new Tally();
        var peer = new Tally();
        Walk(new JsonReader(_text, 0), JsonBenchDocuments.Names, ref ours);
        WalkPeer(ref peer);
        // Comparing bits is fair because both walks add the same doubles in document order;
        // another order could round differently. A zero tally is refused too, as two walks that
        // counted nothing would agree.
        if (ours.Tokens != peer.Tokens || BitConverter.DoubleToInt64Bits(ours.Numbers) != BitConverter.DoubleToInt64Bits(peer.Numbers) || ours.Tokens == 0)
        {
            throw new InvalidOperationException($"the two walks disagree: ours {ours.Numbers:R} and {ours.Tokens}, the peer {peer.Numbers:R} and {peer.Tokens}");
        }
    }

    /// <summary>The numbers' sum, and the keys' indexes, strings and trues counted apart.</summary>
    private struct Tally
    {
        public double Numbers;
        public long Tokens;
    }

    [Benchmark]
    public double Ours()
    {
        var tally = new Tally();
        Walk(new JsonReader(_text, 0), JsonBenchDocuments.Names, ref tally);
        // Returning a value that depends on both tallies keeps the walk from being removed as dead
        // code.
        return tally.Numbers + tally.Tokens;
    }

    [Benchmark(Baseline = true)]
    public double Peer()
    {
        var tally = new Tally();
        WalkPeer(ref tally);
        return tally.Numbers + tally.Tokens;
    }

    private void WalkPeer(ref Tally tally)
    {
        var reader = new Utf8JsonReader(_utf8);
        var names = _utf8Names;
        // Nesting needs no recursion here: Read steps through brackets, false and null as tokens
        // of their own, which match no case and add nothing.
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    for (var i = 0; i < names.Length; i++)
                    {
                        if (reader.ValueTextEquals(names[i]))
                        {
                            tally.Tokens += i;
                            // Leaves only the search over the names, so the first match counts.
                            break;
                        }
                    }
                    break;
                case JsonTokenType.Number:
                    tally.Numbers += reader.GetDouble();
                    break;
                case JsonTokenType.String:
                    tally.Tokens += 1;
                    break;
                case JsonTokenType.True:
                    tally.Tokens += 2;
                    break;
            }
        }
    }

    /// <summary>
    /// Consumes exactly one value, nested ones included. The recursion relies on the caller's
    /// reader having moved past that value when it returns, ready for the next key or element.
    /// </summary>
    private static void Walk(JsonReader reader, string[] names, ref Tally tally)
    {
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
                            tally.Tokens += i;
                            break;
                        }
                    }
                    Walk(reader, names, ref tally);
                }
                break;
            case JsonToken.ArrayBegin:
                reader.ReadArrayStart();
                // Asked before the first element, so an empty array never enters the do loop,
                // which would read a value that is not there.
                if (reader.ReadArrayInitial())
                {
                    do Walk(reader, names, ref tally);
                    while (reader.ReadArrayNext());
                }
                break;
            case JsonToken.Number:
                tally.Numbers += reader.ReadDouble()!.Value;
                break;
            case JsonToken.String:
                // The value is dropped, but reading it moves the reader on.
                reader.ReadString();
                tally.Tokens += 1;
                break;
            case JsonToken.True:
            case JsonToken.False:
                // False is consumed as well but adds nothing, as in the peer's walk.
                if (reader.ReadBool() == true) tally.Tokens += 2;
                break;
            default:
                reader.ReadNull();
                break;
        }
    }
}
