using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bench;

/// <summary>
/// The peer of one queued count call: builds the line the track storage writes (the call's members with the clock
/// read now, as text inside the line's object, then its type and version) with <see cref="Utf8JsonWriter"/> straight
/// into the bytes bound for the file, and once 32 KB are in hand writes them with one write and flush, as the
/// storage's writer does; its property names encoded once. (A writer over the stream itself would flush the stream
/// with every line.) Each line carries
/// its batch stamp as the queue gives it: a new batch id every 100 lines, and the line's place in that batch.
/// </summary>
internal sealed class TrackLineWriter : IDisposable
{
    // The storage's writer flushes when this much waits (or when its worker runs dry).
    private const int FlushThresholdBytes = 32 * 1024;

    // The compact escaping the kit writes: a quote inside the text becomes \", not \u0022.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    // The queue's normal batch: this many lines share one id.
    private const int BatchSize = 100;

    private static readonly byte[] Tail = ",count|v1\n"u8.ToArray();

    // The property names encoded once, as a program writing line after line keeps them.
    private static readonly JsonEncodedText NCounter = Name("counter"), NClientDeviceTs = Name("clientDeviceTs"), NValue = Name("value"),
        NAppLoadId = Name("appLoadId"), NPlayerId = Name("playerId"), NTrackCall = Name("trackCall"), NBUuid = Name("bUuid"), NBIndex = Name("bIndex");

    private readonly Stream _stream;
    private readonly ArrayBufferWriter<byte> _members = new(256);
    private readonly ArrayBufferWriter<byte> _inHand = new(FlushThresholdBytes + 4096);
    private readonly Utf8JsonWriter _membersWriter;
    private readonly Utf8JsonWriter _lineWriter;
    private string _batchUuid = "";
    private int _batchIndex;

    public TrackLineWriter(Stream stream)
    {
        _stream = stream;
        _membersWriter = new Utf8JsonWriter(_members, Options);
        _lineWriter = new Utf8JsonWriter(_inHand, Options);
    }

    /// <summary>One count call: counter, the device time in seconds, value and the two ids.</summary>
    public void Write(string counter, long value, string appLoadId, string playerId)
    {
        if (_batchUuid.Length == 0 || _batchIndex >= BatchSize)
        {
            _batchUuid = Guid.NewGuid().ToString();
            _batchIndex = 0;
        }

        Write(counter, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), value, appLoadId, playerId, _batchUuid, _batchIndex++);
    }

    public void Write(string counter, long timestamp, long value, string appLoadId, string playerId, string batchUuid, int batchIndex)
    {
        _members.ResetWrittenCount();
        _membersWriter.Reset();
        _membersWriter.WriteStartObject();
        _membersWriter.WriteString(NCounter, counter);
        _membersWriter.WriteNumber(NClientDeviceTs, timestamp);
        _membersWriter.WriteNumber(NValue, value);
        _membersWriter.WriteString(NAppLoadId, appLoadId);
        _membersWriter.WriteString(NPlayerId, playerId);
        _membersWriter.WriteEndObject();
        _membersWriter.Flush();

        // The stored call is its members without the braces, as a JSON string.
        _lineWriter.Reset();
        _lineWriter.WriteStartObject();
        _lineWriter.WriteString(NTrackCall, _members.WrittenSpan[1..^1]);
        _lineWriter.WriteString(NBUuid, batchUuid);
        _lineWriter.WriteNumber(NBIndex, batchIndex);
        _lineWriter.WriteEndObject();
        _lineWriter.Flush();
        _inHand.Write(Tail);
        if (_inHand.WrittenCount >= FlushThresholdBytes) Flush();
    }

    private static JsonEncodedText Name(string name) => JsonEncodedText.Encode(name, Options.Encoder);

    public void Flush()
    {
        if (_inHand.WrittenCount == 0) return;
        _stream.Write(_inHand.WrittenSpan);
        _stream.Flush();
        _inHand.ResetWrittenCount();
    }

    public void Dispose()
    {
        Flush();
        _membersWriter.Dispose();
        _lineWriter.Dispose();
    }
}
