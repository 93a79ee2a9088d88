/*
 * Checks when the client pings, gives up on a silent connection, reconnects and backs off. A
 * ClientScope supplies a transport that records calls and sent lines, and a clock the test moves:
 * Advance moves time alone, Beat runs a frame, and Step does both. Tests usually connect, then
 * make the transport drop, refuse or accept, and count the recorded reconnections just before and
 * just after a deadline. Because a reconnection is made on a frame and not inside the drop itself,
 * a Beat or Step has to follow the loss.
 */
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

/// <summary>
/// The timings here rest on the scope's settings unless a test overrides them: a ping after 10 s of
/// silence, a forced disconnect after 30 s, and a back-off step of 5 s.
/// </summary>
public class VroonClientKeepAliveTests : LoggingTest
{
    /// <summary>
    /// The smallest TimeSpan, 100 ns. Stepping to a deadline less one Tick and then by one Tick
    /// pins the deadline exactly.
    /// </summary>
    private static readonly TimeSpan Tick = TimeSpan.FromTicks(1);

    /// <summary>
    /// Counts retries alone: the first connection is recorded as "Connect", so it does not add to
    /// this number.
    /// </summary>
    private static int Reconnects(ClientScope scope) => scope.Transport.Calls.Count(c => c == "Reconnect");

    [Fact]
    public void NeverConnected_TheMonitorDoesNothing()
    {
        using var scope = new ClientScope();

        // 200 s in all, far past the 30 s service timeout, so a monitor that ran without a
        // connection would show up as a transport call.
        for (var i = 0; i < 5; i++) scope.Step(TimeSpan.FromSeconds(40));

        Assert.Empty(scope.Transport.Calls);
        Assert.Equal(1, scope.Dispatcher.HeartBeatsGenerated);
    }

    /// <summary>
    /// Pings fall due at 10 s and 20 s of silence, and the frame at 15 s adds none. The pong at 20
    /// s is followed by a frame at 29 s, only nine seconds later, so the count stays at two.
    /// </summary>
    [Fact]
    public void Silence_PingsAfterTheTimeout_AtMostOncePerInterval_AndAnyLineRestartsTheClock()
    {
        using var scope = new ClientScope();
        scope.Connected();

        scope.Step(TimeSpan.FromSeconds(10) - Tick);
        Assert.Empty(scope.Transport.Sent);
        scope.Step(Tick);
        Assert.Equal(new[] { "5 ping" }, scope.Transport.Sent);
        scope.Step(TimeSpan.FromSeconds(5));
        Assert.Single(scope.Transport.Sent);
        scope.Step(TimeSpan.FromSeconds(5));
        Assert.Equal(2, scope.Transport.Sent.Count);

        scope.Transport.Receive("pong");
        scope.Step(TimeSpan.FromSeconds(9));
        Assert.Equal(2, scope.Transport.Sent.Count);
        Assert.Contains("pong", scope.Events);
    }

    /// <summary>
    /// The step to one tick short of 30 s may ping but must not disconnect; the last tick does. The
    /// reconnection is not part of that same frame: it comes at the next Beat, with the clock
    /// unmoved, so its delay is zero.
    /// </summary>
    [Fact]
    public void Silence_ForcesTheConnectionDownAfterTheServiceTimeout_ThenReconnectsAtOnce()
    {
        using var scope = new ClientScope();
        scope.Connected();
        scope.Events.Clear();

        scope.Step(TimeSpan.FromSeconds(30) - Tick);
        Assert.DoesNotContain("Disconnect", scope.Transport.Calls);
        scope.Step(Tick);

        Assert.Equal(new[] { "state Disconnecting", "state Disconnected" }, scope.Events);
        Assert.Equal(0, Reconnects(scope));
        scope.Beat();
        Assert.Equal(1, Reconnects(scope));
        Assert.Equal(State.Connecting, scope.Transport.State);
    }

    /// <summary>
    /// The service timeout also covers a connection that never opens. The exact call list shows
    /// that the attempt is ended at 30 s and that the reconnection has not yet been made in that
    /// frame.
    /// </summary>
    [Fact]
    public void ConnectStuckConnecting_IsEndedByTheServiceTimeout()
    {
        using var scope = new ClientScope();
        scope.Client.Connect();

        scope.Step(TimeSpan.FromSeconds(30));

        Assert.Equal(new[] { "Connect", "Disconnect" }, scope.Transport.Calls);
    }

    /// <summary>
    /// The first retry after a loss is immediate and draws no random number. Later ones wait a
    /// random time between zero and the back-off range, which the test predicts with its own
    /// generator. The prediction holds only while the client draws exactly one number per refused
    /// attempt, from the same seed and with the same NextLong call, so an extra draw anywhere
    /// shifts the waits that follow.
    /// </summary>
    [Fact]
    public void LostConnection_ReconnectsOnceAtTheNextFrame_ThenBacksOffWithSeededFullJitter()
    {
        using var scope = new ClientScope();
        var replica = new Random(1234);
        scope.Connected();

        scope.Transport.Drop();
        scope.Beat();
        Assert.Equal(1, Reconnects(scope));
        // A second frame while the retry is still connecting must not start another.
        scope.Beat();
        Assert.Equal(1, Reconnects(scope));

        for (var attempt = 1; attempt <= 13; attempt++)
        {
            scope.Transport.Refuse();
            // The range grows by 5 s an attempt up to 60 s: attempt 1 gives 5 s, attempt 12 gives
            // 60 s, and attempt 13 would give 65 s but is held at 60 s.
            var range = TimeSpan.FromSeconds(Math.Min(5 * attempt, 60));
            var wait = TimeSpan.FromTicks(replica.NextLong(0, range.Ticks));
            Assert.InRange(wait, TimeSpan.Zero, range);
            // A draw of zero or one tick leaves no moment before the deadline to check, so the
            // early step is skipped.
            if (wait > Tick)
            {
                scope.Step(wait - Tick);
                Assert.Equal(attempt, Reconnects(scope));
            }

            scope.Step(wait > Tick ? Tick : wait);
            Assert.Equal(attempt + 1, Reconnects(scope));
        }

        scope.Transport.Accept();
        // Resuming sends a ping, which makes the following pong an answer to the client's own ping
        // and so resets the attempt count. Without the reset, the drop would wait for a back-off;
        // with it, the 14 reconnections so far become 15 on the next frame.
        scope.Client.OnApplicationPause(false);
        scope.Transport.Receive("pong");
        scope.Transport.Drop();
        scope.Beat();
        Assert.Equal(15, Reconnects(scope));
    }

    /// <summary>
    /// Pairs what happens on the second connection with whether it clears the attempt count. Only
    /// an answered ping or a full ping interval of uptime counts; a pong nobody asked for, or
    /// another line, does not.
    /// </summary>
    public static TheoryData<string, bool> Proofs => new()
    {
        { "pong to our ping", true },
        { "up a ping interval", true },
        { "pong unasked", false },
        { "other line", false },
        { "up just under a ping interval", false },
    };

    /// <summary>
    /// The first drop uses up the immediate retry, so the second drop tells the cases apart. If the
    /// count was reset, reconnection 2 comes on the next frame; if not, it comes after the constant
    /// 5 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Proofs))]
    public void AttemptCount_IsResetOnlyByAConnectionThatProvedItself(string proof, bool resets)
    {
        using var scope = new ClientScope(b =>
        {
            b.ReconnectionStrategy = ReconnectionStrategy.Constant;
            b.JitterStrategy = null;
        });
        scope.Connected();
        scope.Transport.Drop();
        scope.Beat();
        scope.Transport.Accept();

        switch (proof)
        {
            case "pong to our ping":
                scope.Client.OnApplicationPause(false);
                scope.Transport.Receive("pong");
                break;
            case "up a ping interval":
                // Advance runs no frame, so the uptime has to be judged from the clock when the
                // connection is lost.
                scope.Advance(scope.Settings.PingInterval);
                break;
            case "pong unasked":
                scope.Transport.Receive("pong");
                break;
            case "other line":
                scope.Transport.Receive("session gid:1 uid:2");
                break;
            // Covers the row "up just under a ping interval", one tick short of the proof.
            default:
                scope.Advance(scope.Settings.PingInterval - Tick);
                break;
        }

        scope.Transport.Drop();
        scope.Beat();

        // Reset: the loss is the first of a run, retried at once; else the back-off waits its 5 seconds.
        Assert.Equal(resets ? 2 : 1, Reconnects(scope));
        // Both cases end at two: the delayed retry falls due now, while the early one is still
        // connecting and well inside its 30 s timeout.
        scope.Step(TimeSpan.FromSeconds(5));
        Assert.Equal(2, Reconnects(scope));
    }

    /// <summary>
    /// Accepting a connection proves nothing by itself, so a server that accepts and drops must not
    /// earn an immediate retry each time. Two runs of 10 s, with the same settings and differing
    /// only in the accept, must make the same number of reconnections.
    /// </summary>
    [Fact]
    public void ServerThatAcceptsAndDropsAtOnce_BacksOffLikeOneThatRefuses()
    {
        // Each frame a connect in progress is either accepted and dropped at once, or refused.
        (int Reconnects, int Sessions) Run(bool accepts)
        {
            using var scope = new ClientScope();
            scope.Client.EstablishSession("tok");
            scope.Transport.Accept();
            scope.Transport.Drop();
            for (var frame = 0; frame < 100; frame++)
            {
                scope.Step(TimeSpan.FromMilliseconds(100));
                // Frames that fall inside a back-off have no connection to end, so they are passed
                // over.
                if (scope.Transport.State != State.Connecting) continue;
                if (accepts) scope.Transport.Accept();
                scope.Transport.Drop();
            }

            return (Reconnects(scope), scope.Transport.Sent.Count(s => s.StartsWith("5 session access_token:tok", StringComparison.Ordinal)));
        }

        var flapping = Run(accepts: true);
        var refusing = Run(accepts: false);

        Assert.Equal(refusing.Reconnects, flapping.Reconnects);
        // An immediate retry on each loss would give close to 100 reconnections over 100 frames;
        // the upper bound of 10 rules that out.
        Assert.InRange(flapping.Reconnects, 1, 10);
        // The session command goes out again on each accepted connection: once for the connection
        // accepted before the loop, and once for each reconnection.
        Assert.Equal(flapping.Reconnects + 1, flapping.Sessions);
    }

    /// <summary>
    /// The frame after the drop makes the immediate retry. The refusals after it wait 1 s doubled
    /// each time, giving 1, 2 and 4 s, checked one tick early and then on time.
    /// </summary>
    [Fact]
    public void Exponential_WithoutCapOrJitter_WaitsOneTwoFourSeconds()
    {
        using var scope = new ClientScope(b =>
        {
            b.ReconnectionStrategy = ReconnectionStrategy.Exponential;
            b.ReconnectionInterval = TimeSpan.FromSeconds(1);
            b.ReconnectionIntervalMax = null;
            b.JitterStrategy = null;
        });
        scope.Connected();
        scope.Transport.Drop();
        scope.Beat();

        foreach (var seconds in new[] { 1, 2, 4 })
        {
            var before = Reconnects(scope);
            scope.Transport.Refuse();
            scope.Step(TimeSpan.FromSeconds(seconds) - Tick);
            Assert.Equal(before, Reconnects(scope));
            scope.Step(Tick);
            Assert.Equal(before + 1, Reconnects(scope));
        }
    }

    /// <summary>
    /// With no cap, the wait doubles from 5 s until its due time no longer fits in a DateTime. An
    /// overflow there could give a due time in the past and a retry on each frame, so the test
    /// checks that the huge wait simply stays pending.
    /// </summary>
    [Fact]
    public void Exponential_PastTheLargestTimeSpan_StaysBoundedInsteadOfFallingDueEveryFrame()
    {
        using var scope = new ClientScope(b =>
        {
            b.ReconnectionStrategy = ReconnectionStrategy.Exponential;
            b.ReconnectionIntervalMax = null;
            b.JitterStrategy = null;
        });
        scope.Connected();
        scope.Transport.Drop();
        scope.Beat();

        // Starts at one because the Beat above has already made the immediate retry, which keeps
        // attempt equal to the number of reconnections.
        var attempt = 1;
        while (true)
        {
            scope.Transport.Refuse();
            var wait = TimeSpan.FromSeconds(5 * Math.Pow(2, attempt - 1));
            // Leaves the loop after the refusal but before the step, so a wait that reaches past
            // the last representable date is pending when the days below go by.
            if (wait > DateTime.MaxValue - scope.Now) break;
            scope.Step(wait);
            Assert.Equal(++attempt, Reconnects(scope));
        }

        for (var i = 0; i < 3; i++) scope.Step(TimeSpan.FromDays(1));
        Assert.Equal(attempt, Reconnects(scope));
        // An overflow caught and logged on a frame would leave the counts right, so the log is
        // checked as well.
        Assert.DoesNotContain(Capture.Lines, l => l.Exception is not null);
    }

    private static readonly TimeSpan AnHour = TimeSpan.FromHours(1);

    /// <summary>
    /// Gives a fixed 5 s wait, so that a clock jump is the only thing that can move the due time.
    /// </summary>
    private static ClientScope ConstantBackOff() => new(b =>
    {
        b.ReconnectionStrategy = ReconnectionStrategy.Constant;
        b.JitterStrategy = null;
    });

    /// <summary>
    /// A due time kept as a plain clock reading would lie 1 h 5 s ahead after the jump. The frame
    /// run by the negative step lets the client notice, and the wait is then at most the full 5 s
    /// from there.
    /// </summary>
    [Fact]
    public void ClockMovedBackAnHourDuringABackOff_TheReconnectionWaitsNoLongerThanItsDelay()
    {
        using var scope = ConstantBackOff();
        scope.Connected();
        scope.Transport.Drop();
        scope.Beat();
        scope.Transport.Refuse();

        scope.Step(-AnHour);
        scope.Step(TimeSpan.FromSeconds(5) - Tick);
        Assert.Equal(1, Reconnects(scope));
        scope.Step(Tick);
        Assert.Equal(2, Reconnects(scope));
    }

    /// <summary>
    /// The last ping and the last line both carry times an hour ahead after the jump, which would
    /// silence the monitor for that hour. The next ping must come 10 s after the jump, whether or
    /// not a new line has arrived to refresh the clock.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClockMovedBackAnHourAfterAPing_SilencePingsAgainAfterTheTimeout(bool lineAfterTheJump)
    {
        using var scope = new ClientScope();
        scope.Connected();
        scope.Step(TimeSpan.FromSeconds(10));
        Assert.Single(scope.Transport.Sent);

        scope.Step(-AnHour);
        if (lineAfterTheJump) scope.Transport.Receive("pong");
        scope.Step(TimeSpan.FromSeconds(10) - Tick);
        Assert.Single(scope.Transport.Sent);
        scope.Step(Tick);
        Assert.Equal(2, scope.Transport.Sent.Count);
    }

    /// <summary>
    /// Measured from the original connect time, the uptime here would be minus 59 min 50 s and
    /// would prove nothing. It has to be counted from the jump for the ping interval to be reached.
    /// </summary>
    [Fact]
    public void ClockMovedBackAnHourWhileConnected_AConnectionUpAPingIntervalAfterItHasProvedItself()
    {
        using var scope = ConstantBackOff();
        scope.Connected();
        scope.Transport.Drop();
        scope.Beat();
        scope.Transport.Accept();

        scope.Step(-AnHour);
        scope.Advance(scope.Settings.PingInterval);
        scope.Transport.Drop();
        scope.Beat();

        // Proved: the loss is the first of a run and is retried at once.
        Assert.Equal(2, Reconnects(scope));
    }

    /// <summary>
    /// The first Connect is not counted among the attempts. Its refusal leads to retry 1, the next
    /// two refusals lead to retries 2 and 3, and the fourth uses up the limit. The failure is
    /// raised before the state change, so a listener on Disconnected can already know that no retry
    /// will follow.
    /// </summary>
    [Fact]
    public void MaxReconnectionAttempts_AttemptsThatMany_ThenReportsPermanentFailureOnceBeforeTheStateChange()
    {
        using var scope = new ClientScope(b =>
        {
            b.MaxReconnectionAttempts = 3;
            b.ReconnectionStrategy = ReconnectionStrategy.Constant;
            b.ReconnectionInterval = TimeSpan.FromSeconds(1);
            b.JitterStrategy = null;
        });
        scope.Client.Connect();

        for (var i = 0; i < 4; i++)
        {
            scope.Transport.Refuse();
            scope.Step(TimeSpan.FromSeconds(1));
        }

        // Six more minutes of frames must bring neither another attempt nor a second failure
        // report.
        for (var i = 0; i < 3; i++) scope.Step(TimeSpan.FromSeconds(120));
        Assert.Equal(3, Reconnects(scope));
        Assert.Equal(1, scope.Events.Count(e => e == "permanently failed"));
        Assert.Equal(new[] { "permanently failed", "state Disconnected" }, scope.Events.TakeLast(2));
        Assert.Contains("Cannot establish connection with server in 3 attempts.", Capture.Messages);
    }

    /// <summary>
    /// A requested disconnect raises the same two state events as a timeout, but schedules nothing.
    /// The 61 s steps exceed the 60 s cap on the back-off, so a retry wrongly left pending would
    /// fall due.
    /// </summary>
    [Fact]
    public void Disconnect_IsWanted_NoReconnectionFollows()
    {
        using var scope = new ClientScope();
        scope.Connected();
        scope.Events.Clear();

        scope.Client.Disconnect();
        for (var i = 0; i < 3; i++) scope.Step(TimeSpan.FromSeconds(61));

        Assert.Equal(new[] { "state Disconnecting", "state Disconnected" }, scope.Events);
        Assert.Equal(0, Reconnects(scope));
        Assert.Empty(scope.Transport.Sent);
    }

    /// <summary>
    /// The drop has already scheduled a retry for the next frame. Disconnect must cancel it, even
    /// though the transport is down and there is nothing left to close.
    /// </summary>
    [Fact]
    public void Disconnect_CancelsAReconnectionScheduledBeforeIt()
    {
        using var scope = new ClientScope();
        scope.Connected();
        scope.Transport.Drop();

        scope.Client.Disconnect();
        for (var i = 0; i < 3; i++) scope.Step(TimeSpan.FromSeconds(61));

        Assert.Equal(0, Reconnects(scope));
    }

    /// <summary>
    /// ForceReconnect only leaves a request: the first frame takes the connection down, the second
    /// starts the new one. The token is kept between them, which is why the session command is sent
    /// again on Accept without another EstablishSession.
    /// </summary>
    [Fact]
    public void ForceReconnect_DisconnectsAtTheNextPass_AndTheSessionFollowsTheNewConnection()
    {
        using var scope = new ClientScope();
        scope.Client.EstablishSession("tok");
        scope.Transport.Accept();

        scope.Client.ForceReconnect();
        scope.Beat();
        Assert.Equal(State.Disconnected, scope.Transport.State);
        scope.Beat();
        scope.Transport.Accept();

        Assert.Equal(2, scope.Transport.Sent.Count(s => s.StartsWith("5 session access_token:tok cid:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Resuming tests the connection without waiting for 10 s of silence, since it may have died
    /// while the app was paused.
    /// </summary>
    [Fact]
    public void Resume_WhileConnected_PingsAtOnce_PauseSendsNothing()
    {
        using var scope = new ClientScope();
        scope.Connected();

        scope.Client.OnApplicationPause(true);
        Assert.Empty(scope.Transport.Sent);
        scope.Client.OnApplicationPause(false);

        Assert.Equal(new[] { "5 ping" }, scope.Transport.Sent);
        Assert.Equal(new[] { "App paused.", "App resumed." }, Capture.Messages.Where(m => m.StartsWith("App ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With a limit of 2, the first two refusals are taken as retries and only the third reports
    /// error -1002. No frame runs between the three lines, and a single Disconnect covers them all.
    /// </summary>
    [Fact]
    public void SessionCommandsThatCannotGoOut_AreRetriedByForcedReconnection_UpToTheLimit()
    {
        using var scope = new ClientScope(b => b.MaxReestablishSessionAttempts = 2);
        scope.Client.EstablishSession("tok");
        scope.Transport.Accept();
        const string unauthorizedClose = "isys close:1 error:{\"errorCode\":401,\"cmd\":\"session\"}";

        scope.Transport.Receive(unauthorizedClose);
        scope.Transport.Receive(unauthorizedClose);
        Assert.DoesNotContain(scope.Events, e => e.StartsWith("failed", StringComparison.Ordinal));
        scope.Transport.Receive(unauthorizedClose);

        Assert.Equal("failed -1002 Reached max number of attempts to create a session", Assert.Single(scope.Events, e => e.StartsWith("failed", StringComparison.Ordinal)));
        Assert.Equal(3, Capture.Messages.Count(m => m == "Failed to establish a new session."));
        Assert.Equal(1, scope.Transport.Calls.Count(c => c == "Disconnect"));
    }

    [Fact]
    public void ConnectOutsideDisconnected_IsRefused()
    {
        using var scope = new ClientScope();
        scope.Connected();

        Assert.False(scope.Client.Connect());
        Assert.False(scope.Client.Reconnect());

        Assert.All(PreconditionLines, l => Assert.EndsWith("Transport's state was \"Connected\" but expected \"Disconnected\"", l));
        // Assert.All also passes on an empty sequence, so the count is what proves that both
        // refusals were logged.
        Assert.Equal(2, PreconditionLines.Count());
    }
}
