using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using BenchmarkDotNet.Attributes;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Wdk.Services.Vroon;

namespace Bench;

/// <summary>
/// The realtime channel's line reader: 10,000 server lines of about 120 bytes (JSON messages, LF-terminated)
/// arriving in reads of the transport's buffer size (64 KB, so lines straddle reads), cut into lines, decoded and
/// handed to a message handler. Ours is the TCP transport's own read step, its handler reached through an
/// immediate dispatcher. The peer (baseline) is the plain splitter: each read searched with IndexOf where it lies,
/// a whole line decoded in place, the part of a line a read leaves kept in one buffer kept from call to call and
/// joined with the next read's head; each line handed to a handler with the same event arguments. A second peer
/// is a <see cref="Pipe"/> fed the same reads and split with <see cref="SequenceReader{T}"/>. The peers skip the
/// dispatcher hop. Setup checks all three deliver the same lines. Figures are per line.
/// </summary>
[MemoryDiagnoser]
public class RealtimeLineReaderBenchmarks
{
    private const int Lines = 10_000;

    private byte[][] _reads = [];
    private TransportTcp _transport = null!;
    private readonly Pipe _pipe = new(new PipeOptions(pauseWriterThreshold: 0, useSynchronizationContext: false));
    private byte[] _carry = new byte[256];
    private int _carried;
    private int _delivered;
    private long _bytes;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Lines; i++)
        {
            text.Append("{\"type\":\"message\",\"channel\":\"room-").Append(i % 17).Append("\",\"seq\":").Append(i)
                .Append(",\"body\":\"hello from the server, line ").Append(i).Append(" é\"}\n");
        }

        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        _bytes = bytes.Length;
        var settings = new VroonSettings.Builder().Build()!;
        _reads = bytes.Chunk(settings.TransportBufferSize).ToArray();
        _transport = new TransportTcp(new TcpTransportFactory(), new ImmediateThreadDispatcher(), settings);
        var ours = new List<string>();
        var peer = new List<string>();
        _transport.MessageReceived += (_, e) => Deliver(e);
        Handler = e => ours.Add(e.Message!);
        TransportLineReader();
        Handler = e => peer.Add(e.Message!);
        IndexOfSplitter();
        var pipe = new List<string>();
        Handler = e => pipe.Add(e.Message!);
        PipeLineSplitter();
        Handler = null;
        if (ours.Count != Lines || !ours.SequenceEqual(peer)) throw new InvalidOperationException($"ours gave {ours.Count} lines, the splitter {peer.Count}, or they differ");
        if (!pipe.SequenceEqual(peer)) throw new InvalidOperationException($"the pipe gave {pipe.Count} lines, or other lines than the splitter");
        Console.WriteLine($"// {Lines} lines, {(double)_bytes / Lines:F1} bytes a line");
    }

    private Action<MessageEventArgs>? Handler { get; set; }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int TransportLineReader()
    {
        _delivered = 0;
        foreach (var read in _reads) _transport.TakeBytes(read, read.Length);
        return _delivered;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public int IndexOfSplitter()
    {
        _delivered = 0;
        foreach (var read in _reads)
        {
            var rest = read.AsSpan();
            if (_carried > 0)
            {
                var first = rest.IndexOf((byte)'\n');
                Carry(first < 0 ? rest : rest[..first]);
                if (first < 0) continue;
                Deliver(new MessageEventArgs(Encoding.UTF8.GetString(_carry, 0, _carried)));
                _carried = 0;
                rest = rest[(first + 1)..];
            }

            int end;
            while ((end = rest.IndexOf((byte)'\n')) >= 0)
            {
                Deliver(new MessageEventArgs(Encoding.UTF8.GetString(rest[..end])));
                rest = rest[(end + 1)..];
            }

            Carry(rest);
        }

        return _delivered;
    }

    private void Carry(ReadOnlySpan<byte> part)
    {
        if (_carried + part.Length > _carry.Length) Array.Resize(ref _carry, Math.Max(_carry.Length * 2, _carried + part.Length));
        part.CopyTo(_carry.AsSpan(_carried));
        _carried += part.Length;
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int PipeLineSplitter()
    {
        _delivered = 0;
        var writer = _pipe.Writer;
        var reader = _pipe.Reader;
        foreach (var read in _reads)
        {
            writer.Write(read);
            writer.FlushAsync().GetAwaiter().GetResult();
            reader.TryRead(out var result);
            var lines = new SequenceReader<byte>(result.Buffer);
            while (lines.TryReadTo(out ReadOnlySequence<byte> line, (byte)'\n'))
            {
                Deliver(new MessageEventArgs(Encoding.UTF8.GetString(line)));
            }

            reader.AdvanceTo(lines.Position, result.Buffer.End);
        }

        return _delivered;
    }

    private void Deliver(MessageEventArgs e)
    {
        _delivered++;
        Handler?.Invoke(e);
    }
}
