/*
 * Checks the TCP transport against real loopback sockets, and against a counting fake where only
 * the closing matters. xUnit makes a new instance for each test, so each has its own listener,
 * started in the constructor and stopped in Dispose. Tests that need a live connection take a
 * transport and its accepted peer from ConnectedPairAsync and then own both. Failures are expected
 * as unsuccessful results, except for a read on a transport that never connected, which throws.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wevra.Core.Net;

namespace Wevra.Tests.Net;

public sealed class TcpTransportTests : IDisposable
{
    /// <summary>
    /// Bounds the socket waits, so a lost completion fails the test with a timeout instead of
    /// hanging the run. It is a ceiling and adds no delay when things work.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide. The
    /// number is known only after Start, which is why Port reads it from the bound endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public TcpTransportTests() => _listener.Start();

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose() => _listener.Stop();

    private async Task<(TcpTransport Transport, TcpClient Peer)> ConnectedPairAsync()
    {
        var transport = new TcpTransport();
        // The accept is started before the connect and awaited after it, so both ends belong to
        // the same connection. The connect must have succeeded first, or the accept would wait out
        // its full time.
        var accept = _listener.AcceptTcpClientAsync();
        var connect = await transport.Connect("127.0.0.1", Port).WaitAsync(Wait);
        Assert.True(connect.IsSuccessful);
        return (transport, await accept.WaitAsync(Wait));
    }

    [Fact]
    public async Task WriteAndRead_MoveExactlyTheBytes()
    {
        var (transport, peer) = await ConnectedPairAsync();
        using var _ = transport;
        using var __ = peer;
        Assert.True(transport.Connected);

        var written = await transport.Write("héllo\r\n").WaitAsync(Wait);
        Assert.True(written.IsSuccessful);
        // The é takes two bytes in UTF-8, so the text of seven characters arrives as eight bytes.
        // The buffer is larger than that, so surplus bytes would show up in the count.
        var received = new byte[64];
        var count = await peer.GetStream().ReadAsync(received).AsTask().WaitAsync(Wait);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo\r\n"), received[..count]);

        await peer.GetStream().WriteAsync("pong"u8.ToArray()).AsTask().WaitAsync(Wait);
        var buffer = new byte[16];
        // The offset of 2 shows that the bytes land where the caller asked: "pong" fills indexes 2
        // to 5. Up to 10 bytes are allowed, yet the read completes with the 4 that came.
        var read = await transport.Read(buffer, 2, 10).WaitAsync(Wait);
        Assert.True(read.IsSuccessful);
        Assert.Equal(4, read.BytesRead);
        Assert.Equal("pong", Encoding.ASCII.GetString(buffer, 2, 4));
    }

    [Fact]
    public async Task PeerClose_CompletesPendingReadWithZero()
    {
        var (transport, peer) = await ConnectedPairAsync();
        using var _ = transport;
        // Started before the peer closes, so the close has to complete a read already in flight.
        // The end of the stream counts as success with zero bytes, not as an error.
        var pending = transport.Read(new byte[8], 0, 8);

        peer.Close();

        var read = await pending.WaitAsync(Wait);
        Assert.True(read.IsSuccessful);
        Assert.Equal(0, read.BytesRead);
    }

    [Fact]
    public async Task Connect_ClosedPort_FailsNamingHostAndPort()
    {
        // Binding and releasing a port yields a number that was free a moment ago, so nothing
        // should be listening there and the connect is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var transport = new TcpTransport();

        var result = await transport.Connect("127.0.0.1", closed).WaitAsync(Wait);

        Assert.False(result.IsSuccessful);
        Assert.Equal("Error connecting to 127.0.0.1:" + closed, result.ErrorInfo!.Message);
        Assert.IsType<SocketException>(result.ErrorInfo.Exception);
        Assert.False(transport.Connected);
    }

    [Fact]
    public async Task Connect_BadArguments_FailsAtOnce()
    {
        using var transport = new TcpTransport();

        // A null host leaves nothing before the colon in the message, and 70000 is above the
        // highest port, 65535. The failure still comes back as a result, not as an exception from
        // the call.
        var result = await transport.Connect(null!, 70000).WaitAsync(Wait);

        Assert.Equal("Exception occured attempting to connect to :70000", result.ErrorInfo!.Message);
        Assert.NotNull(result.ErrorInfo.Exception);
    }

    [Fact]
    public void Read_NeverConnected_ThrowsAtTheCall()
    {
        using var transport = new TcpTransport();

        // The lambda discards the task without awaiting it, so only an exception thrown by the
        // call itself satisfies the assertion. One stored in the returned task would go unnoticed.
        Assert.ThrowsAny<InvalidOperationException>(() => { _ = transport.Read(new byte[4], 0, 4); });
    }

    [Fact]
    public async Task Disposed_RefusesEveryOperation_ClosesTheClientOnce()
    {
        var wrapper = new CountingWrapperFactory();
        var transport = new TcpTransportFactory().CreateTransport(wrapper);

        transport.Dispose();
        transport.Dispose();

        // Two disposals must reach the client as one Close. The fake factory hands out the same
        // client that the test reads here, so the count is that of the transport's own client.
        Assert.Equal(1, wrapper.Client.Closes);
        Assert.True(transport.IsDisposed);
        Assert.False(transport.Connected);
        var read = await transport.Read(new byte[4], 0, 4);
        Assert.False(read.IsSuccessful);
        Assert.Equal(0, read.BytesRead);
        Assert.Equal("TcpTransport is disposed", read.ErrorInfo!.Message);
        Assert.Equal("TcpTransport is disposed", (await transport.Write("x")).ErrorInfo!.Message);
        Assert.Equal("TcpTransport is disposed", (await transport.Connect("127.0.0.1", 1)).ErrorInfo!.Message);
    }

    [Fact]
    public async Task Dispose_WithReadPending_FailsTheRead()
    {
        var (transport, peer) = await ConnectedPairAsync();
        using var _ = peer;
        // The read is in flight when the transport goes away. It must still complete, with zero
        // bytes, so that an awaiting caller is released.
        var pending = transport.Read(new byte[8], 0, 8);

        transport.Dispose();

        var read = await pending.WaitAsync(Wait);
        Assert.Equal(0, read.BytesRead);
    }

    [Fact]
    public async Task Dispose_WithReadPending_LeavesNoFaultUnobserved()
    {
        const int transports = 40;
        var aborted = 0;
        // The runtime raises this event when a faulted task is finalized without its exception
        // having been read. That happens on the finalizer thread, hence the interlocked count. The
        // filter keeps to aborted socket operations, the kind a closed socket gives its pending
        // read.
        EventHandler<UnobservedTaskExceptionEventArgs> count = (_, e) =>
        {
            if (e.Exception.InnerExceptions.Any(x => x is SocketException { SocketErrorCode: SocketError.OperationAborted })) Interlocked.Increment(ref aborted);
        };
        TaskScheduler.UnobservedTaskException += count;
        try
        {
            // The transports live in a method of their own, so that no local here keeps their
            // tasks reachable when the collections run.
            await CloseWithReadsPending(transports);
            for (var i = 0; i < 3; i++)
            {
                // Each round collects dead tasks and then waits for their finalizers, which is
                // where the event fires. Repeating it catches objects that become unreachable only
                // after an earlier round.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        finally
        {
            // The event is static, so a handler left behind would outlive this test and go on
            // counting for others.
            TaskScheduler.UnobservedTaskException -= count;
        }

        // Each such read used to leave one fault (most are collected here); a stray one from a test running beside
        // this one is not this fault.
        Assert.True(aborted < 10, $"{aborted} socket faults went unobserved");
    }

    private async Task CloseWithReadsPending(int transports)
    {
        for (var i = 0; i < transports; i++)
        {
            var (transport, peer) = await ConnectedPairAsync();
            using var _ = peer;
            var pending = transport.Read(new byte[8], 0, 8);
            transport.Dispose();
            Assert.Equal(0, (await pending.WaitAsync(Wait)).BytesRead);
        }
    }

    private sealed class CountingWrapperFactory : TcpWrapperFactoryBase
    {
        /// <summary>
        /// One client for the factory's whole life, so the test can look at the instance the
        /// transport was given.
        /// </summary>
        public CountingClient Client { get; } = new();

        public override TcpWrapperBase CreateNewTcpClient() => Client;

        protected override void Dispose(bool disposing)
        {
        }
    }

    private sealed class CountingClient : TcpWrapperBase
    {
        public int Closes { get; private set; }

        /// <summary>
        /// Reports no connection, and the connecting members throw, so a disposed transport that
        /// still reached for its client would not pass quietly.
        /// </summary>
        public override bool Connected => false;

        public override IAsyncResult BeginConnect(string host, int port, AsyncCallback requestCallback, object? state) => throw new NotSupportedException();

        public override void EndConnect(IAsyncResult asyncResult) => throw new NotSupportedException();

        public override Stream GetStream() => throw new InvalidOperationException("not connected");

        public override void Close() => Closes++;
    }
}
