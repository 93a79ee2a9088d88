using LocalBackend.Identity;
using LocalBackend.Realtime;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

/// <summary>
/// The client against the local backend's realtime server when the session's token ends (refreshed or expired): the
/// server closes the session, the client comes back with the token it holds and is refused, and the caller's new
/// token brings the pushes back, whenever it comes. The kit's clock is stepped by hand (this collection runs alone).
/// </summary>
public sealed class VroonClientTokenChangeTests : LoggingTest
{
    private const string App = "42";
    private readonly BeatDispatcher _dispatcher = new();
    private readonly IdentityStore _store = new(null);
    private readonly RealtimeServer _server;
    private readonly TransportTcp _transport;
    private readonly VroonClient _client;
    private readonly SteppedClock _storeClock = new() { Now = DateTimeOffset.UtcNow };
    private DateTime _now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private int _sessions;

    public VroonClientTokenChangeTests()
    {
        Capture.OnlyThread = null;
        TimeUtil.OverrideDateTimeUtc = _now;
        _store.Clock = _storeClock;
        _server = new RealtimeServer(_store) { KeepAliveInterval = TimeSpan.FromHours(1) };
        _server.Start();
        var settings = new VroonSettings.Builder { Host = "127.0.0.1", Port = _server.Port, JitterRandom = new Random(7) }.Build()!;
        _transport = new TransportTcp(new TcpTransportFactory(), _dispatcher, settings);
        _client = new VroonClient(_transport, _dispatcher, settings);
        _client.SessionEstablished += (_, _) => _sessions++;
    }

    public override void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _store.Dispose();
        _dispatcher.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void SessionWhoseTokenEnded_ComesBackWithTheNewToken_AndHearsPushes(bool refreshed, bool newTokenWhileTheOldIsRefused)
    {
        var install = _store.CreateAccount(App, null);
        Assert.True(_client.EstablishSession(install.Token, Snid.WisGameAccount, App));
        WaitUntil(() => _sessions == 1);
        Assert.Equal(1, _server.PublishToPlayer(install.PlayerId, "t", "before"));

        // The server reads the reconnection's session command with the ended token and answers it once let go.
        using var hold = new SemaphoreSlim(newTokenWhileTheOldIsRefused ? 0 : 1);
        var stale = 0;
        _server.LineReceived += line =>
        {
            if (line.Contains(install.Token, StringComparison.Ordinal) && Interlocked.Increment(ref stale) == 1) hold.Wait(TimeSpan.FromSeconds(60));
        };
        string live;
        if (refreshed)
        {
            live = _store.RefreshToken(install).Token;
        }
        else
        {
            // Expired, the token is refused as it is; the caller's refresh comes later.
            _storeClock.Now = DateTimeOffset.FromUnixTimeSeconds(install.ExpiresAt);
            Assert.Equal(0, _server.PublishToPlayer(install.PlayerId, "t", "expired"));
            live = _store.RefreshToken(install).Token;
        }

        WaitUntil(() => Volatile.Read(ref stale) == 1);
        if (newTokenWhileTheOldIsRefused)
        {
            // The old command is on the wire, its refusal not yet read: the new one follows on the same connection.
            Assert.True(_client.EstablishSession(live, Snid.WisGameAccount, App));
            hold.Release();
        }
        else
        {
            WaitUntil(() => !_client.IsConnected());
            Assert.True(_client.EstablishSession(live, Snid.WisGameAccount, App));
        }

        WaitUntil(() => _sessions == 2 && _server.Sessions.Count == 1);
        Assert.Equal(1, _server.PublishToPlayer(install.PlayerId, "t", "after"));
        // The refusal of the token that had held the session is its routine end, no error. Lines of every thread are
        // captured, so only the realtime client's own are judged: tests beside this one log errors of their own.
        Assert.DoesNotContain(Capture.Lines, l => l.Level >= LogLevel.Error && l.Name.StartsWith("Wevra.Wdk.Services.Vroon.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the dispatcher and a heartbeat until the condition holds; the kit's clock moves only while the client is
    /// disconnected, so a reconnection's back-off passes and no connection in hand meets the service time-out.
    /// </summary>
    private void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            _dispatcher.ProcessQueue();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            if (_transport.State == State.Disconnected)
            {
                _now += TimeSpan.FromMilliseconds(100);
                TimeUtil.OverrideDateTimeUtc = _now;
            }

            _dispatcher.HeartBeat.Pump();
            Thread.Yield();
        }
    }

    private sealed class SteppedClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
