using LocalBackend.Identity;
using LocalBackend.Realtime;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

/// <summary>
/// The client over the line transport through ordinary outages: a connection closed while connecting, one cut as it
/// comes up, the server cutting a session and going away. None logs an error or a failed check, and none leaves a
/// task's fault unobserved. Lines of every thread are kept (this collection runs alone).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RealtimeOutageTests : LoggingTest
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly BeatDispatcher _dispatcher = new();
    private DateTime _now = Start;

    public RealtimeOutageTests()
    {
        Capture.OnlyThread = null;
        TimeUtil.OverrideDateTimeUtc = _now;
    }

    public override void Dispose()
    {
        TimeUtil.OverrideDateTimeUtc = null;
        _dispatcher.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConnectEndingAfterTheTimeOutClosedIt_MovesNoState_AndSpoilsNoNewerConnect(bool reconnectFirst)
    {
        var sockets = new ScriptedSocket.Factory();
        using var client = Client(sockets, out var transport);
        Assert.True(client.EstablishSession("token"));
        var first = sockets.Last!;

        // Connecting for the whole service time-out: the monitor closes it and schedules the reconnection.
        Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(State.Disconnected, transport.State);
        if (reconnectFirst) Beat();
        var second = sockets.Last!;

        first.IsConnected = true;
        first.ConnectDone.SetResult(Result.Success());
        _dispatcher.ProcessQueue();

        Assert.Equal(reconnectFirst ? State.Connecting : State.Disconnected, transport.State);
        if (!reconnectFirst) Beat();
        Assert.NotSame(first, sockets.Last);
        sockets.Last!.IsConnected = true;
        sockets.Last.ConnectDone.SetResult(Result.Success());
        _dispatcher.ProcessQueue();
        Assert.Equal(State.Connected, transport.State);
        Assert.StartsWith("5 session access_token:token", Assert.Single(sockets.Last.Written));
        if (reconnectFirst) Assert.Same(second, sockets.Last);
        NoErrorLines();
    }

    [Fact]
    public void ConnectionCutAsItComesUp_SendsNoSessionCommand_AndTheNextConnectionGetsIt()
    {
        var sockets = new ScriptedSocket.Factory();
        using var client = Client(sockets, out var transport);
        Assert.True(client.EstablishSession("token"));
        var first = sockets.Last!;

        // Up and cut on the socket's thread: both events reach the client a frame later, the state already gone.
        var socketThread = new Thread(() =>
        {
            first.IsConnected = true;
            first.ConnectDone.SetResult(Result.Success());
            first.Deliver([]);
        });
        socketThread.Start();
        socketThread.Join();
        Assert.Equal(State.Disconnected, transport.State);
        _dispatcher.ProcessQueue();

        Assert.Empty(first.Written);
        Assert.DoesNotContain("Failed to establish a new session.", Capture.Messages);
        Beat();
        var second = sockets.Last!;
        Assert.NotSame(first, second);
        second.IsConnected = true;
        second.ConnectDone.SetResult(Result.Success());
        _dispatcher.ProcessQueue();
        Assert.StartsWith("5 session access_token:token", Assert.Single(second.Written));
        NoErrorLines();
    }

    [Fact]
    public void ConnectionClosedByItsReadWhileTheCallerClosesIt_MovesTheStateOnce_AndLogsNoError()
    {
        var sockets = new ScriptedSocket.Factory();
        using var client = ConnectedClient(sockets, out var transport, out var socket);

        // The caller finds the connection up; before it moves the state, the pending read ends and closes it.
        socket.OnNextLook = () => socket.Deliver([]);
        transport.Disconnect();

        Assert.Equal(State.Disconnected, transport.State);
        Assert.True(socket.Disposed);
        NoErrorLines();
    }

    [Fact]
    public void EndOfAConnection_HeardAfterTheNextOneWasAskedFor_SchedulesNoReconnectionOverIt()
    {
        var sockets = new ScriptedSocket.Factory();
        using var client = ConnectedClient(sockets, out var transport, out var first);

        // The server closes the connection on the socket's thread; before its end reaches the client, the caller asks
        // again and the next connection comes up on its own socket's thread.
        OnAnotherThread(() => first.Deliver([]));
        Assert.Equal(State.Disconnected, transport.State);
        Assert.True(client.EstablishSession("next"));
        var next = sockets.Last!;
        OnAnotherThread(() =>
        {
            next.IsConnected = true;
            next.ConnectDone.SetResult(Result.Success());
        });
        _dispatcher.ProcessQueue();
        Beat();
        Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(State.Connected, transport.State);
        Assert.Equal(2, sockets.Count);
        Assert.StartsWith("5 session access_token:next", Assert.Single(next.Written));
        NoErrorLines();
    }

    [Theory]
    [InlineData("read")]
    [InlineData("write")]
    public void OldConnectionFailingLate_AfterTheNextOneIsUp_LeavesThatOneUp_AndLogsNoError(string failure)
    {
        var sockets = new ScriptedSocket.Factory();
        using var client = ConnectedClient(sockets, out var transport, out var first);
        ScriptedSocket? next = null;
        void NextConnectionUp()
        {
            // The caller closes the connection and asks again, and the next connection comes up.
            client.Disconnect();
            Assert.True(client.EstablishSession("next"));
            next = sockets.Last!;
            next.IsConnected = true;
            next.ConnectDone.SetResult(Result.Success());
            _dispatcher.ProcessQueue();
            Assert.Equal(State.Connected, transport.State);
        }

        if (failure == "read")
        {
            // The first connection's thread has read a line; as it starts its next read, the connection is replaced.
            first.OnNextRead = NextConnectionUp;
            first.Deliver("pong\n"u8.ToArray());
        }
        else
        {
            var write = new TaskCompletionSource<Result>();
            first.WriteOutcome = () => write.Task;
            client.OnApplicationPause(false);
            NextConnectionUp();
            write.SetException(new IOException("closed"));
        }

        _dispatcher.ProcessQueue();

        Assert.NotSame(first, next);
        Assert.Equal(State.Connected, transport.State);
        Assert.False(next!.Disposed);
        Assert.StartsWith("5 session access_token:next", Assert.Single(next.Written));
        NoErrorLines();
    }

    [Theory]
    [InlineData("ping")]
    [InlineData("session")]
    public void CommandAsTheConnectionGoes_IsNotSent_AndLogsNoFailedCheck(string command)
    {
        // Connected when the client looks, gone when it sends: the socket's thread closed it in between.
        var transport = new LosingTransport { ConnectedReads = 1 };
        var settings = new VroonSettings.Builder { Host = "127.0.0.1", Port = 7000 }.Build()!;
        using var client = new VroonClient(transport, _dispatcher, settings);

        if (command == "ping") client.OnApplicationPause(false);
        else client.EstablishSession("token");

        Assert.Empty(transport.Sent);
        Assert.Empty(PreconditionLines);
        NoErrorLines();
    }

    [Fact]
    public void ServerCuttingTheConnection_ThenGone_ReconnectsAndRetriesWithoutAnErrorOrAnUnobservedFault()
    {
        // What earlier tests left for the finalizer is collected first; of what comes after, the socket faults count.
        Collect();
        var unobserved = new List<Exception>();
        EventHandler<UnobservedTaskExceptionEventArgs> keep = (_, e) =>
        {
            if (!e.Exception.InnerExceptions.Any(x => x is System.Net.Sockets.SocketException or IOException { InnerException: System.Net.Sockets.SocketException })) return;
            lock (unobserved) unobserved.Add(e.Exception);
        };
        TaskScheduler.UnobservedTaskException += keep;
        try
        {
            RunAgainstTheServer();
            Collect();
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= keep;
        }

        NoErrorLines();
        lock (unobserved) Assert.Empty(unobserved);
    }

    private void RunAgainstTheServer()
    {
        using var store = new IdentityStore(null);
        using var server = new RealtimeServer(store);
        server.Start();
        var settings = new VroonSettings.Builder { Host = "127.0.0.1", Port = server.Port, JitterRandom = new Random(7) }.Build()!;
        using var client = new VroonClient(new TransportTcp(new TcpTransportFactory(), _dispatcher, settings), _dispatcher, settings);
        var states = new List<State>();
        client.StateChanged += (_, e) => states.Add(e.State);

        Assert.True(client.Connect());
        WaitUntil(() => states.Count(s => s == State.Connected) == 1 && server.OpenConnectionCount == 1);
        for (var cut = 0; cut < 4; cut++)
        {
            // The server cuts the session, or it goes silent and the service time-out closes it under a pending read.
            if (cut % 2 == 0) server.CloseAll();
            else Advance(TimeSpan.FromSeconds(31));
            WaitUntil(() => states[^1] == State.Disconnected);
            Advance(TimeSpan.FromSeconds(61));
            WaitUntil(() => states.Count(s => s == State.Connected) == cut + 2 && server.OpenConnectionCount == 1);
        }

        server.Stop();
        WaitUntil(() => states[^1] == State.Disconnected);
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var before = states.Count;
            Advance(TimeSpan.FromSeconds(61));
            WaitUntil(() => states.Count >= before + 2 && states[^1] == State.Disconnected);
        }

        client.Disconnect();
    }

    private static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    private VroonClient Client(ScriptedSocket.Factory sockets, out TransportTcp transport)
    {
        var settings = new VroonSettings.Builder { Host = "127.0.0.1", Port = 7000, JitterRandom = new Random(7) }.Build()!;
        transport = new TransportTcp(sockets, _dispatcher, settings);
        return new VroonClient(transport, _dispatcher, settings);
    }

    /// <summary>A client whose first connection is up and has its session command.</summary>
    private VroonClient ConnectedClient(ScriptedSocket.Factory sockets, out TransportTcp transport, out ScriptedSocket first)
    {
        var client = Client(sockets, out transport);
        Assert.True(client.EstablishSession("token"));
        first = sockets.Last!;
        first.IsConnected = true;
        first.ConnectDone.SetResult(Result.Success());
        _dispatcher.ProcessQueue();
        Assert.Equal(State.Connected, transport.State);
        return client;
    }

    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    private void Advance(TimeSpan span)
    {
        _now += span;
        TimeUtil.OverrideDateTimeUtc = _now;
        Beat();
    }

    private void Beat() => _dispatcher.HeartBeat.Pump();

    private void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            _dispatcher.ProcessQueue();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            Thread.Yield();
        }
    }

    private void NoErrorLines()
    {
        var realtime = new[] { typeof(TransportTcp).FullName, typeof(TransportCommon).FullName, typeof(VroonClient).FullName, typeof(PreconditionsFail).FullName };
        Assert.Empty(Capture.Lines.Where(l => realtime.Contains(l.Name) && l.Level == LogLevel.Error).Select(l => l.Name + ": " + l.Message));
    }

    /// <summary>A transport whose state reads Connected the given number of times, then Disconnected.</summary>
    private sealed class LosingTransport : Wevra.Wdk.Services.Vroon.TransportBase
    {
        public override event EventHandler<StateChangeEventArgs>? StateChanged { add { } remove { } }

        public override event EventHandler<MessageEventArgs>? MessageReceived { add { } remove { } }

        public int ConnectedReads { get; set; }

        public List<string> Sent { get; } = new();

        public override State State => ConnectedReads-- > 0 ? State.Connected : State.Disconnected;

        public override bool Connect() => false;

        public override bool Reconnect() => false;

        public override void Disconnect()
        {
        }

        public override void Send(string msg) => Sent.Add(msg);

        protected override void Dispose(bool disposing)
        {
        }
    }
}
