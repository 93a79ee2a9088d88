/*
 * Runs TransportTcp over real loopback connections and checks line framing, state changes, sending
 * and behaviour after disposal. Most tests use LoopbackRealtime, which holds a transport and a
 * server and collects the lines and states raised. Socket work finishes on its own time, so tests
 * poll with WaitUntil before they assert. Where the exact bytes written matter, RawListener takes
 * the server's place and Peer reads what arrived.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Tests.Realtime;

public class TransportTcpTests : LoggingTest
{
    /// <summary>
    /// Only a line feed ends a line, so a CR stays in the text. Byte 200 opens a two-byte UTF-8
    /// sequence, yet the line feed after it must still end the line, leaving one replacement
    /// character. The 3000-character row has to be put together from several reads.
    /// </summary>
    public static TheoryData<string, byte[], string[]> Framing => new()
    {
        { "one line", "pong\n"u8.ToArray(), new[] { "pong" } },
        { "CR kept", "pong\r\n"u8.ToArray(), new[] { "pong\r" } },
        { "several in one read", "a\nbb\nccc\n"u8.ToArray(), new[] { "a", "bb", "ccc" } },
        { "empty lines", "\n\n"u8.ToArray(), new[] { "", "" } },
        { "bytes of 128 and above", "é ü € 😀\n"u8.ToArray(), new[] { "é ü € 😀" } },
        { "a byte that is no UTF-8", new byte[] { 200, 10 }, new[] { "\uFFFD" } },
        { "longer than one read", Encoding.UTF8.GetBytes(new string('x', 3000) + "\n"), new[] { new string('x', 3000) } },
    };

    [Theory]
    [MemberData(nameof(Framing))]
    public void Receive_CutsLinesAtLineFeeds_AndDecodesUtf8(string name, byte[] bytes, string[] expected)
    {
        using var loop = new LoopbackRealtime();
        loop.Connect();

        loop.Server.SendBytesToAll(bytes);
        // An end mark: once it shows up, every line sent before it has been delivered, so the
        // comparison also catches lines too many.
        loop.Server.SendBytesToAll("#\n"u8.ToArray());
        loop.WaitUntil(() => loop.Lines.Contains("#"));

        Assert.True(expected.Append("#").SequenceEqual(loop.Lines), name);
    }

    [Fact]
    public void Receive_LineSplitOverTwoReads_IsDeliveredOnceWhole()
    {
        using var loop = new LoopbackRealtime();
        loop.Connect();
        loop.Server.SplitLines = TimeSpan.FromMilliseconds(20);

        loop.Server.SendToAll("ipub type:conversation msg:{\"a\": 1}");
        loop.WaitUntil(() => loop.Lines.Count > 0);

        // Single proves that the first piece was not raised as a line of its own before the rest
        // came.
        Assert.Equal("ipub type:conversation msg:{\"a\": 1}", Assert.Single(loop.Lines));
    }

    [Fact]
    public void Receive_LineOverTheCap_DropsTheConnection_AndTheNextConnectionStartsClean()
    {
        using var loop = new LoopbackRealtime();
        // Lifts the capture's limit to one thread, since the error asserted below can be logged
        // away from the test's thread.
        Capture.OnlyThread = null;
        loop.Connect();

        // One byte over the limit and no line feed: the transport must give up on the unfinished
        // line as it grows, not when it ends.
        loop.Server.SendBytesToAll(Encoding.ASCII.GetBytes(new string('y', TransportTcp.MaxLineBytes + 1)));
        loop.WaitUntil(() => loop.States[^1] == State.Disconnected);

        Assert.Equal(new[] { State.Connecting, State.Connected, State.Disconnecting, State.Disconnected }, loop.States);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Name == typeof(TransportTcp).FullName &&
                                            l.Message == "Received a line longer than 1048576 bytes; dropping the connection");

        // Waits until the server has let go of the old connection, so that the next bytes go to
        // the new one alone.
        loop.WaitUntil(() => loop.Server.OpenConnectionCount == 0);
        loop.Connect();
        loop.Server.SendBytesToAll("fresh\n"u8.ToArray());
        loop.WaitUntil(() => loop.Lines.Count > 0);
        // Neither the oversized bytes nor any part of them may come out as a line or stand before
        // this one.
        Assert.Equal("fresh", Assert.Single(loop.Lines));
    }

    [Fact]
    public void Receive_UnterminatedBytesOfALostConnection_AreNoPartOfTheNext()
    {
        using var loop = new LoopbackRealtime();
        loop.Connect();

        // Has no line feed, so it stays buffered when the connection ends. Were it kept, the next
        // connection would deliver "stalefresh".
        loop.Server.SendBytesToAll("stale"u8.ToArray());
        loop.Server.CloseAll();
        loop.WaitUntil(() => loop.States[^1] == State.Disconnected && loop.Server.OpenConnectionCount == 0);
        loop.Connect();
        loop.Server.SendBytesToAll("fresh\n"u8.ToArray());
        loop.WaitUntil(() => loop.Lines.Count > 0);

        Assert.Equal("fresh", Assert.Single(loop.Lines));
    }

    [Fact]
    public void Receive_LineExactlyAtTheCap_IsDelivered()
    {
        // The line and its line feed are 1,048,577 bytes, which takes at least 17 reads of 65,536.
        using var loop = new LoopbackRealtime(bufferSize: 65536);
        loop.Connect();

        // The line feed does not count towards the cap: the line passes at exactly MaxLineBytes.
        loop.Server.SendBytesToAll(Encoding.ASCII.GetBytes(new string('z', TransportTcp.MaxLineBytes) + "\n"));
        loop.WaitUntil(() => loop.Lines.Count > 0, seconds: 10);

        Assert.Equal(TransportTcp.MaxLineBytes, Assert.Single(loop.Lines).Length);
        Assert.Equal(State.Connected, loop.Transport.State);
    }

    [Fact]
    public void ServerClosing_ReadsZeroBytes_AndMovesThroughDisconnectingToDisconnected()
    {
        using var loop = new LoopbackRealtime();
        loop.Connect();

        // The transport is not asked to disconnect; it learns of the close from a read of zero
        // bytes, TCP's end of stream.
        loop.Server.CloseAll();
        loop.WaitUntil(() => loop.States[^1] == State.Disconnected);

        Assert.Equal(new[] { State.Connecting, State.Connected, State.Disconnecting, State.Disconnected }, loop.States);
    }

    [Fact]
    public void Connect_NoServerListening_EndsDisconnected()
    {
        // Port 0 lets the system pick a free port. Stopping the listener after reading the number
        // leaves a port where nothing listens, so the connect is refused.
        var unused = new TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        var port = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();
        using var loop = new LoopbackRealtime(port: port);

        Assert.True(loop.Transport.Connect());
        loop.WaitUntil(() => loop.States[^1] == State.Disconnected);

        // A connect that fails was never up, so Disconnecting is not passed through.
        Assert.Equal(new[] { State.Connecting, State.Disconnected }, loop.States);
    }

    [Fact]
    public void Connect_WhileConnecting_IsRefusedWithTheTransitionError()
    {
        using var loop = new LoopbackRealtime();
        Assert.True(loop.Transport.Connect());

        Assert.False(loop.Transport.Connect());

        // A loopback connect may complete on its worker thread before the second call, so the state is either.
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error &&
                                            l.Message is "Attempted to transition from Disconnected to Connecting with invalid existing state of Connecting"
                                                or "Attempted to transition from Disconnected to Connecting with invalid existing state of Connected");
        // The first connect must still succeed, which shows that the refused second call did not
        // disturb it.
        loop.WaitUntil(() => loop.States.Contains(State.Connected));
    }

    [Fact]
    public void Disconnect_WhenDisconnected_RaisesNothing_AndLogs()
    {
        using var loop = new LoopbackRealtime();

        loop.Transport.Disconnect();

        Assert.Empty(loop.States);
        Assert.Contains("Attempted to disconnect while already disconnected", Capture.Messages);
    }

    [Fact]
    public void Disconnect_WhenConnected_IsGraceful()
    {
        using var loop = new LoopbackRealtime();
        loop.Connect();

        loop.Transport.Disconnect();

        // Asserted without waiting: both closing states must have been raised by the time
        // Disconnect returns.
        Assert.Equal(new[] { State.Connecting, State.Connected, State.Disconnecting, State.Disconnected }, loop.States);
        Assert.Equal(State.Disconnected, loop.Transport.State);
        // The server notices the close later, so this part does need a wait.
        loop.WaitUntil(() => loop.Server.OpenConnectionCount == 0);
    }

    [Fact]
    public void Send_WritesUtf8WithCrLf()
    {
        using var listener = new RawListener();
        using var loop = new LoopbackRealtime(port: listener.Port);
        loop.Transport.Connect();
        loop.WaitUntil(() => loop.States.Contains(State.Connected));
        // The system completes the connection while it waits in the listener's backlog, so the
        // transport can be Connected before Accept is called.
        using var peer = listener.Accept();

        loop.Transport.Send("5 ping");
        loop.Transport.Send("é");

        // "5 ping" with CR LF is 8 bytes; "é" takes two bytes in UTF-8 and makes 4 with its line
        // end.
        Assert.Equal("5 ping\r\n"u8.ToArray().Concat("é\r\n"u8.ToArray()), peer.Read(8 + 4));
    }

    /// <summary>
    /// The first message would reach the server as two commands. The other rows show that a lone LF
    /// or a lone CR is enough for refusal.
    /// </summary>
    [Theory]
    [InlineData("5 ping\r\n5 session access_token:x cid:1")]
    [InlineData("5 ping\n")]
    [InlineData("5 pi\rng")]
    public void Send_MessageHoldingALineBreak_IsRefusedAndNothingIsWritten(string message)
    {
        using var listener = new RawListener();
        using var loop = new LoopbackRealtime(port: listener.Port);
        loop.Transport.Connect();
        loop.WaitUntil(() => loop.States.Contains(State.Connected));
        using var peer = listener.Accept();

        loop.Transport.Send(message);
        // Sent after the refused message, so if its three bytes are the first to arrive, nothing
        // of the other was written.
        loop.Transport.Send("#");

        Assert.Equal("#\r\n"u8.ToArray(), peer.Read(3));
        Assert.Equal("Precondition Failed! Statement is not false. A message holding CR or LF is not sent: a command is one line.",
            Assert.Single(PreconditionLines));
    }

    [Fact]
    public void Send_WhileDisconnected_DropsTheMessageWithAWarning()
    {
        using var loop = new LoopbackRealtime();

        loop.Transport.Send("5 ping");

        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message == "Attempting to send a message while disconnected.");
        Assert.DoesNotContain(Capture.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Dispose_EndsTheConnection_AndEveryCallAfterwardsIsRefused()
    {
        using var loop = new LoopbackRealtime();
        loop.Connect();

        loop.Transport.Dispose();
        // Checked right after Dispose, so the final state must be raised before Dispose returns.
        Assert.Equal(State.Disconnected, loop.States[^1]);
        // Drops what connecting and disposing logged, leaving only the lines of the calls below.
        Capture.Clear();

        Assert.Equal(State.Disconnected, loop.Transport.State);
        Assert.False(loop.Transport.Connect());
        Assert.False(loop.Transport.Reconnect());
        loop.Transport.Send("5 ping");
        loop.Transport.Disconnect();

        // Five calls give four lines, in call order: Disconnect after disposal adds no
        // precondition line. Reading State logs one too, while still answering Disconnected.
        Assert.Equal(new[]
        {
            "Precondition Failed! Statement is not false. TransportCommon object is disposed. Property:\"State\"",
            "Precondition Failed! Statement is not false. TransportTcp object is disposed. Method:\"Connect\"",
            "Precondition Failed! Statement is not false. TransportTcp object is disposed. Method:\"Reconnect\"",
            "Precondition Failed! Statement is not false. TransportTcp object is disposed. Method:\"Send\"",
        }, PreconditionLines);
    }

    [Fact]
    public void Construct_WithoutFactory_LogsTheCheck()
    {
        using var dispatcher = new BeatDispatcher();
        // The failed check is logged and the constructor still returns; an exception here would
        // fail the test.
        _ = new TransportTcp(null, dispatcher, new VroonSettings.Builder().Build());

        Assert.Equal("Precondition Failed! Object is null when it's supposed to be not null. Object:\"transportFactoryBase\" in method:\"TransportTcp\"",
            Assert.Single(PreconditionLines));
    }

    /// <summary>A plain loopback listener, to see the exact bytes the transport writes.</summary>
    private sealed class RawListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// Listening starts at once because the port stays 0 until the system assigns one.
        /// </summary>
        public RawListener() => _listener.Start();

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>
        /// Blocks until a client has connected; the caller disposes the returned Peer.
        /// </summary>
        public Peer Accept() => new(_listener.AcceptTcpClient());

        public void Dispose() => _listener.Stop();
    }

    private sealed class Peer(TcpClient client) : IDisposable
    {
        /// <summary>
        /// Returns exactly count bytes, or fewer if the other side closes first, so a short answer
        /// fails the caller's comparison.
        /// </summary>
        public byte[] Read(int count)
        {
            // With a timeout of 60 seconds, a read that gets nothing throws instead of hanging the
            // test run.
            client.ReceiveTimeout = 60000;
            var stream = client.GetStream();
            var bytes = new byte[count];
            var read = 0;
            while (read < count)
            {
                // TCP may hand over any part of what was sent, so the loop continues from where
                // the last read ended.
                var n = stream.Read(bytes, read, count - read);
                if (n == 0) break;
                read += n;
            }

            return bytes[..read];
        }

        public void Dispose() => client.Dispose();
    }
}
