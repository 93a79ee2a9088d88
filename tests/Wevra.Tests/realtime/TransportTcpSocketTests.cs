/*
 * Drives TransportTcp over a ScriptedSocket, so that connects, reads and writes end exactly when
 * and how a test decides. A test starts a connect, completes the socket's tasks by hand and then
 * calls ProcessQueue on the dispatcher before it looks at the state. Two lists filled by event
 * handlers keep the states and lines in the order they were raised. The cases centre on moments
 * when the transport's own state and the socket's disagree.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

/// <summary>The transport over a scripted socket: the socket's own state and the outcomes of its writes and reads.</summary>
public sealed class TransportTcpSocketTests : LoggingTest
{
    private readonly ScriptedSocket.Factory _sockets = new();
    private readonly BeatDispatcher _dispatcher = new();
    private readonly TransportTcp _transport;
    private readonly List<State> _states = new();
    private readonly List<string> _lines = new();

    /// <summary>
    /// The handlers are attached before any connect, so the lists hold the history from the first
    /// Connecting on. The port only shows up in log lines, as the scripted socket ignores the
    /// address.
    /// </summary>
    public TransportTcpSocketTests()
    {
        _transport = new TransportTcp(_sockets, _dispatcher, new VroonSettings.Builder { Host = "127.0.0.1", Port = 7000, TransportBufferSize = 1024 }.Build());
        _transport.StateChanged += (_, e) => _states.Add(e.State);
        _transport.MessageReceived += (_, e) => _lines.Add(e.Message);
    }

    /// <summary>
    /// Null until the factory has made a socket, so read it only after Connect.
    /// </summary>
    private ScriptedSocket Socket => _sockets.Last!;

    public override void Dispose()
    {
        // The transport goes before the dispatcher it was built on.
        _transport.Dispose();
        _dispatcher.Dispose();
        base.Dispose();
    }

    private void Connected()
    {
        Assert.True(_transport.Connect());
        // Set before the connect completes, so that whatever runs on completion already finds the
        // socket up.
        Socket.IsConnected = true;
        Socket.ConnectDone.SetResult(Result.Success());
        _dispatcher.ProcessQueue();
        Assert.Equal(State.Connected, _transport.State);
    }

    [Fact]
    public void Disconnect_WhileConnecting_IsForced_EvenWhenTheSocketIsAlreadyUp()
    {
        Assert.True(_transport.Connect());
        // The socket reports itself up but ConnectDone is still pending, so the transport is still
        // Connecting. Disconnect must then go straight to Disconnected, with no Disconnecting in
        // between.
        Socket.IsConnected = true;

        _transport.Disconnect();

        Assert.Equal(new[] { State.Connecting, State.Disconnected }, _states);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message == "Forcibly disconnecting from 127.0.0.1:7000");
        Assert.DoesNotContain(Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.True(Socket.Disposed);
    }

    [Fact]
    public void Send_WhileConnected_ButWithTheSocketDown_IsDropped()
    {
        Connected();
        // The transport still believes it is Connected; Send must ask the socket too, and drops
        // the message without changing the state.
        Socket.IsConnected = false;

        _transport.Send("5 ping");

        Assert.Empty(Socket.Written);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message == "Attempting to send a message while disconnected.");
        Assert.Equal(State.Connected, _transport.State);
    }

    /// <summary>
    /// A canceled write is the only outcome here that leaves the connection up, and it is logged as
    /// Info.
    /// </summary>
    public static TheoryData<string, LogLevel, string, State> WriteOutcomes => new()
    {
        { "faulted", LogLevel.Error, "Write Failed due to exception. Disconnecting.", State.Disconnected },
        { "canceled", LogLevel.Info, "Write canceled.", State.Connected },
        { "failed", LogLevel.Error, "Write failed : refused", State.Disconnected },
    };

    [Theory]
    [MemberData(nameof(WriteOutcomes))]
    public void WriteThatDoesNotSucceed_IsLogged_AndDropsTheConnectionUnlessCanceled(string outcome, LogLevel level, string line, State after)
    {
        Connected();
        // Task.FromCanceled demands a token that is already canceled, hence the true.
        Socket.WriteOutcome = outcome switch
        {
            "faulted" => () => Task.FromException<Result>(new IOException("broken pipe")),
            "canceled" => () => Task.FromCanceled<Result>(new CancellationToken(true)),
            _ => () => Task.FromResult(Result.Error("refused", "refused", null, null)),
        };

        _transport.Send("5 ping");
        _dispatcher.ProcessQueue();

        Assert.Equal(new[] { "5 ping\r\n" }, Socket.Written);
        Assert.Contains(Capture.Lines, l => l.Level == level && l.Message == line);
        Assert.Equal(after, _transport.State);
    }

    [Fact]
    public void Read_CompletingAfterTheSocketWentDown_DeliversNothing_AndStopsReading()
    {
        Connected();
        var read = Socket.PendingRead;
        // Taken down before the bytes arrive, so the read completes with data on a socket that is
        // no longer connected.
        Socket.IsConnected = false;

        Socket.Deliver("pong\n"u8.ToArray());
        _dispatcher.ProcessQueue();

        Assert.Empty(_lines);
        // The scripted socket makes a new PendingRead for each read, so the same object means no
        // further read was started.
        Assert.Same(read, Socket.PendingRead);
        Assert.Contains("client disconnected while reading data", Capture.Messages);
        Assert.Equal(State.Connected, _transport.State);
    }

    [Fact]
    public void Read_WhileConnected_DeliversTheLine_AndReadsAgain()
    {
        Connected();
        var read = Socket.PendingRead;

        Socket.Deliver("pong\n"u8.ToArray());
        _dispatcher.ProcessQueue();

        Assert.Equal(new[] { "pong" }, _lines);
        Assert.NotSame(read, Socket.PendingRead);
    }
}
