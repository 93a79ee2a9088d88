using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Wevra.Core.JsonUtil;

namespace Bench;

/// <summary>
/// A 1000-record tracking batch written field by field: ours into a fragment and out as its text; the peer as a
/// program writing batches would use it, one byte buffer and one writer kept from call to call and reset, the
/// property names encoded once, validation skipped: into the buffer's UTF-8 bytes (the baseline), and a second case also making the text of
/// them as ours does. Setup reads the outputs back and checks they hold the same values.
/// </summary>
[MemoryDiagnoser]
public class JsonWriterBenchmarks
{
    // The property names encoded once, as a program writing batch after batch keeps them.
    private static readonly JsonEncodedText NEvents = JsonEncodedText.Encode("events");
    private static readonly JsonEncodedText NSeq = JsonEncodedText.Encode("seq");
    private static readonly JsonEncodedText NTs = JsonEncodedText.Encode("ts");
    private static readonly JsonEncodedText NName = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText NTier1 = JsonEncodedText.Encode("tier1");
    private static readonly JsonEncodedText NTier2 = JsonEncodedText.Encode("tier2");
    private static readonly JsonEncodedText NTier3 = JsonEncodedText.Encode("tier3");
    private static readonly JsonEncodedText NValue = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText NLat = JsonEncodedText.Encode("lat");
    private static readonly JsonEncodedText NLon = JsonEncodedText.Encode("lon");
    private static readonly JsonEncodedText NOk = JsonEncodedText.Encode("ok");
    private static readonly JsonEncodedText NSession = JsonEncodedText.Encode("session");
    private static readonly JsonEncodedText NExtra = JsonEncodedText.Encode("extra");
    private static readonly JsonEncodedText NParams = JsonEncodedText.Encode("params");
    private static readonly JsonEncodedText NLevel = JsonEncodedText.Encode("level");
    private static readonly JsonEncodedText NScore = JsonEncodedText.Encode("score");
    private static readonly JsonEncodedText NTime = JsonEncodedText.Encode("time");

    private readonly JsonBenchDocuments.Record[] _batch = JsonBenchDocuments.Record.Batch(1000);
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private Utf8JsonWriter _writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = true });
        using var ours = JsonDocument.Parse(Ours());
        using var peer = JsonDocument.Parse(WritePeer().WrittenMemory);
        if (PeerString() != Encoding.UTF8.GetString(WritePeer().WrittenSpan)) throw new InvalidOperationException("the peer's text is not its bytes");
        var encoded = WritePeer().WrittenSpan.ToArray();
        if (!encoded.AsSpan().SequenceEqual(WritePeerNamingByText().WrittenSpan)) throw new InvalidOperationException("the encoded names write other bytes");
        if (ours.RootElement.GetProperty("events").GetArrayLength() != _batch.Length) throw new InvalidOperationException("batch not written");
        SameValues(ours.RootElement, peer.RootElement, "$");
    }

    /// <summary>
    /// The same members in the same order with the same values. Our writer gives a double 15 significant digits
    /// where the peer gives the shortest text that reads back exactly, so a peer's double counts as the same when
    /// it reads as ours once rounded to 15 digits.
    /// </summary>
    private static void SameValues(JsonElement ours, JsonElement peer, string at)
    {
        if (ours.ValueKind != peer.ValueKind) throw Differs(at, ours, peer);
        switch (ours.ValueKind)
        {
            case JsonValueKind.Object:
                var peerMembers = peer.EnumerateObject().ToArray();
                var i = 0;
                foreach (var member in ours.EnumerateObject())
                {
                    if (i >= peerMembers.Length || peerMembers[i].Name != member.Name) throw Differs(at + "." + member.Name, ours, peer);
                    SameValues(member.Value, peerMembers[i++].Value, at + "." + member.Name);
                }

                if (i != peerMembers.Length) throw Differs(at, ours, peer);
                break;
            case JsonValueKind.Array:
                if (ours.GetArrayLength() != peer.GetArrayLength()) throw Differs(at, ours, peer);
                for (var k = 0; k < ours.GetArrayLength(); k++) SameValues(ours[k], peer[k], at + "[" + k + "]");
                break;
            case JsonValueKind.String:
                if (ours.GetString() != peer.GetString()) throw Differs(at, ours, peer);
                break;
            case JsonValueKind.Number:
                var same = ours.TryGetInt64(out var a) && peer.TryGetInt64(out var b)
                    ? a == b
                    : ours.GetDouble() == double.Parse(peer.GetDouble().ToString("G15", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
                if (!same) throw Differs(at, ours, peer);
                break;
        }
    }

    private static InvalidOperationException Differs(string at, JsonElement ours, JsonElement peer) =>
        new($"the outputs differ at {at}: ours {ours.GetRawText()}, peer {peer.GetRawText()}");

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

    [GlobalCleanup]
    public void Cleanup() => _writer.Dispose();

    [Benchmark(Baseline = true)]
    public int Peer() => WritePeer().WrittenCount;

    [Benchmark]
    public string PeerString() => Encoding.UTF8.GetString(WritePeer().WrittenSpan);

    private ArrayBufferWriter<byte> WritePeer()
    {
        // Kept at the size the last batch reached, as a program writing batch after batch keeps them.
        var buffer = _buffer;
        buffer.ResetWrittenCount();
        var writer = _writer;
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WritePropertyName(NEvents);
        writer.WriteStartArray();
        foreach (ref readonly var r in _batch.AsSpan())
        {
            writer.WriteStartObject();
            writer.WriteNumber(NSeq, r.Seq);
            writer.WriteNumber(NTs, r.Ts);
            writer.WriteString(NName, r.Name);
            writer.WriteString(NTier1, r.Tier1);
            writer.WriteString(NTier2, r.Tier2);
            writer.WriteString(NTier3, r.Tier3);
            writer.WriteNumber(NValue, r.Value);
            writer.WriteNumber(NLat, r.Lat);
            writer.WriteNumber(NLon, r.Lon);
            writer.WriteBoolean(NOk, r.Ok);
            writer.WriteString(NSession, r.Session);
            writer.WriteNull(NExtra);
            writer.WritePropertyName(NParams);
            writer.WriteStartObject();
            writer.WriteNumber(NLevel, r.Level);
            writer.WriteNumber(NScore, r.Score);
            writer.WriteNumber(NTime, r.Time);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        return buffer;
    }

    /// <summary>The peer naming each property by its text, for the check that the encoded names write the same bytes.</summary>
    private ArrayBufferWriter<byte> WritePeerNamingByText()
    {
        var buffer = _buffer;
        buffer.ResetWrittenCount();
        var writer = _writer;
        writer.Reset(buffer);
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
        return buffer;
    }
}
