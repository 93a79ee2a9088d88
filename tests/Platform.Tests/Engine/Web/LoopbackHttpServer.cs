/*
 * Accepts loopback connections from construction until disposal and serves each in its own
 * unawaited task, so a slow or held answer does not delay the others. A connection's task reads
 * one request, queues it in Received, asks the handler for a Reply and writes what that describes,
 * then closes the socket. The handler can therefore run on several threads at once. Disposal
 * cancels a shared token that ends the accept loop, held replies and raw writers that observe it,
 * without waiting for their tasks.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Engine.Web;

/// <summary>What the server received in one request.</summary>
public sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How the server answers one request.</summary>
public sealed class Reply
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    /// <summary>
    /// Sent ahead of the framing headers the server adds itself. A Content-Length given here goes
    /// out in addition to those, which lets a test send contradictory framing.
    /// </summary>
    public Dictionary<string, string> Headers { get; init; } = new();
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>When set, the answer waits until this task completes.</summary>
    public Task? HoldUntil { get; init; }
    /// <summary>Reset the connection instead of answering.</summary>
    public bool Reset { get; init; }
    /// <summary>Send the headers and this many body bytes, then close.</summary>
    public int? CutBodyAfter { get; init; }
    /// <summary>When set, the body is this many bytes of '&lt;', written block by block and never held whole.</summary>
    public long? StreamedLength { get; init; }
    /// <summary>A streamed body goes in chunks, with no Content-Length.</summary>
    public bool Chunked { get; init; }
    /// <summary>When set, writes the whole answer itself, status line and headers too, until it returns or the client goes.</summary>
    public Func<Stream, CancellationToken, Task>? Raw { get; init; }

    public static Reply Text(int status, string body, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(body) };
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 with a port chosen by the system; one request per connection.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose, so the real number exists once Start has run; the constructor
    /// reads it after that.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Reply> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<ReceivedRequest, Reply> handler)
    {
        _handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Started last, because a connection can be served as soon as the loop runs and needs the
        // handler in place. The task is dropped; the loop handles its own exceptions.
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Filled before the handler runs and before any answer is written, so a client that has its
    /// answer finds its request here.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>For each streamed body or raw answer, whether all of it was written before the client went away.</summary>
    public ConcurrentQueue<bool> StreamedWhole { get; } = new();

    /// <summary>A port on loopback that nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Binding makes the system pick a free port, and stopping releases it again, so a
        // connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop, held replies and raw writers are told to
        // end; stopping the listener then frees the port.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both surface as exceptions here, and either
                // way the loop is over.
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // The socket closes however the method leaves. That close is also what marks the end of a
        // raw body sent without a length.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream).ConfigureAwait(false);
                if (request == null)
                {
                    return;
                }

                Received.Enqueue(request);
                // The reply's options are tried in a fixed order: HoldUntil delays, then Reset,
                // Raw and StreamedLength each end the exchange, and Body is used when none of them
                // is set. An exception from the handler reaches the catch below, and the client
                // sees a close with no answer.
                var reply = _handler(request);
                if (reply.HoldUntil != null)
                {
                    // The endless delay is there for its token: disposal cancels it and frees the
                    // wait. WhenAny does not throw for a cancelled task, so the code simply goes
                    // on from here.
                    await Task.WhenAny(reply.HoldUntil, Task.Delay(Timeout.Infinite, _stop.Token)).ConfigureAwait(false);
                }

                if (reply.Reset)
                {
                    // A linger time of zero makes Close drop the connection with a TCP reset
                    // instead of the usual orderly end.
                    client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                }

                if (reply.Raw != null)
                {
                    // When disposal cancels the writer, the exception skips the Enqueue, so a
                    // stopped server adds no entry.
                    StreamedWhole.Enqueue(await WriteRawAsync(stream, reply.Raw, _stop.Token).ConfigureAwait(false));
                    return;
                }

                var head = new StringBuilder();
                head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
                foreach (var header in reply.Headers)
                {
                    head.Append(CultureInfo.InvariantCulture, $"{header.Key}: {header.Value}\r\n");
                }

                if (reply.StreamedLength is { } streamed)
                {
                    head.Append(reply.Chunked ? "Transfer-Encoding: chunked\r\n" : "Content-Length: " + streamed.ToString(CultureInfo.InvariantCulture) + "\r\n")
                        .Append("Connection: close\r\n\r\n");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
                    StreamedWhole.Enqueue(await StreamAsync(stream, streamed, reply.Chunked).ConfigureAwait(false));
                    return;
                }

                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
                // The head has already declared the full length, so a cut leaves the client short.
                // For a body of 10 bytes, a cut after 3 sends 3, a cut after 20 sends 10, and no
                // cut sends all 10.
                var count = Math.Min(reply.CutBodyAfter ?? reply.Body.Length, reply.Body.Length);
                await stream.WriteAsync(reply.Body.AsMemory(0, count)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                if (reply.CutBodyAfter != null)
                {
                    client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                }
            }
            catch (Exception)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    /// <summary>
    /// NetworkStream reports a broken connection as an IOException, which becomes false; other
    /// exceptions pass to the caller. True means the system accepted all the bytes, not that the
    /// client read them. A test that expects false must therefore send far more than the socket
    /// buffers hold.
    /// </summary>
    private static async Task<bool> WriteRawAsync(NetworkStream stream, Func<Stream, CancellationToken, Task> write, CancellationToken stop)
    {
        try
        {
            await write(stream, stop).ConfigureAwait(false);
            await stream.FlushAsync(stop).ConfigureAwait(false);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static async Task<bool> StreamAsync(NetworkStream stream, long length, bool chunked)
    {
        // One block is reused for the whole body, so memory stays at 64 KiB whatever the length. A
        // length of 100,000 goes out as 65,536 and then 34,464 bytes.
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'<');
        try
        {
            for (long sent = 0; sent < length;)
            {
                var count = (int)Math.Min(block.Length, length - sent);
                if (chunked)
                {
                    // HTTP gives chunk sizes in hexadecimal: 65,536 is sent as "10000" and 34,464
                    // as "86a0".
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(count.ToString("x", CultureInfo.InvariantCulture) + "\r\n")).ConfigureAwait(false);
                }

                await stream.WriteAsync(block.AsMemory(0, count)).ConfigureAwait(false);
                if (chunked)
                {
                    await stream.WriteAsync("\r\n"u8.ToArray()).ConfigureAwait(false);
                }

                sent += count;
            }

            if (chunked)
            {
                // The chunk of size zero and the empty line tell the client that the body is
                // complete. Without them the close would look like a broken answer.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
            }

            await stream.FlushAsync().ConfigureAwait(false);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static async Task<ReceivedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so as to stop exactly at the blank line. A larger read could
        // swallow the start of the body, which is read straight from the stream below.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "GET /start HTTP/1.1" splits into the method at 0 and the path at 1; the version is not
        // looked at.
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // The body is framed by Content-Length alone; without that header it is taken as empty.
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // One read may return just part of the body, so the loop goes on until the declared
            // length is in or the client closes.
            var n = await stream.ReadAsync(body.AsMemory(read)).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    /// <summary>
    /// The count is tested first because the loop asks from an empty list onward, where indexing
    /// from the end would throw.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';
}
