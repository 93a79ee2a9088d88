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
/// immediate dispatcher; the peer (baseline) is a <see cref="Pipe"/> fed the same reads and split with
/// <see cref="SequenceReader{T}"/>, each line decoded and handed to a handler with the same event arguments.
/// The peer skips the dispatcher hop. Setup checks both deliver the same lines. Figures are per line.
/// </summary>
[MemoryDiagnoser]
public class RealtimeLineReaderBenchmarks
{
    private const int Lines = 10_000;

    private byte[][] _reads = [];
    private TransportTcp _transport = null!;
    private readonly Pipe _pipe = new(new PipeOptions(pauseWriterThreshold: 0, useSynchronizationContext: false));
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
        PipeLineSplitter();
        Handler = null;
        if (ours.Count != Lines || !ours.SequenceEqual(peer)) throw new InvalidOperationException($"ours gave {ours.Count} lines, the peer {peer.Count}, or they differ");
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
