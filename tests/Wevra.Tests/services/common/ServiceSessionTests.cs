/*
 * Checks what a ServiceSession stores, when it counts as ready and when it raises TokenSet and
 * PidChanged. The clock is pinned to Now through TimeUtil for the length of a test, so expiry can
 * be tested to the second. Failed preconditions are logged rather than thrown, and _log captures
 * them for the asserts. Dispose ends the capture and gives the real clock back.
 */
using Wevra.Tests.Core.Platform;
using Assert = Xunit.Assert;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Net;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// The clock override is static and so shared by the whole process; tests in one xUnit collection
/// do not run in parallel with each other and cannot change it under one another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ServiceSessionTests : IDisposable
{
    private static readonly DateTime Now = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly CapturedLog _log = new();

    public ServiceSessionTests() => TimeUtil.OverrideDateTimeUtc = Now;

    public void Dispose()
    {
        _log.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
    }

    private static ServiceSession NewSession() => new(null, new Wid(7), Snid.WisGameAccount, new Snuid("7"), 99);

    [Fact]
    public void Constructor_EmptyWid_KeepsEveryDefault()
    {
        // A default Wid makes the constructor log and store nothing, not even the valid arguments
        // such as the password.
        var session = new ServiceSession("pw", default, Snid.Facebook, new Snuid("5"), 3);

        Assert.Equal(new[] { "Precondition Failed! Statement is not false. The Wid passed in cannot be a default Wid" }, _log.PreconditionFailures);
        Assert.Null(session.Password);
        Assert.Equal(default, session.Wid);
        Assert.Equal((Snid)0, session.Snid);
        Assert.Equal(default, session.Snuid);
        Assert.Null(session.DeviceIdentifier);
        Assert.False(session.HasToken);

        // The session without an identity still accepts a token and becomes ready, so Ready does
        // not depend on the Wid.
        session.SetToken("t", Now);
        Assert.True(session.Ready);
    }

    [Fact]
    public void Constructor_StoresTheValues()
    {
        var session = NewSession();

        Assert.Equal(new Wid(7), session.Wid);
        Assert.Equal(Snid.WisGameAccount, session.Snid);
        Assert.Equal(new Snuid("7"), session.Snuid);
        Assert.Equal(99, session.DeviceIdentifier);
        Assert.False(session.HasToken);
        Assert.False(session.HasPlayerId);
        Assert.False(session.Ready);
        Assert.Empty(_log.PreconditionFailures);
    }

    [Fact]
    public void SetToken_NoToken_ChangesNothing()
    {
        var session = NewSession();
        var raised = 0;
        session.TokenSet += (_, _) => raised++;

        session.SetToken(null, Now.AddHours(1));

        Assert.False(session.HasToken);
        Assert.Equal(0, raised);
        Assert.Equal(new[] { "Precondition Failed! Object is null when it's supposed to be not null. token" }, _log.PreconditionFailures);
    }

    /// <summary>
    /// The expiry instant itself still counts as ready: with 0 seconds Expires equals the pinned
    /// clock and Ready is true, with -1 it is false. An expired token is stored and raises the
    /// event all the same.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(60, true)]
    public void SetToken_StoresAndRaises_ReadyFollowsTheClock(int expiresInSeconds, bool ready)
    {
        var session = NewSession();
        var senders = new List<object?>();
        session.TokenSet += (sender, _) => senders.Add(sender);

        // Expires later than the second token, which shows that the latest call wins and not the
        // longest lifetime.
        session.SetToken("first", Now.AddHours(5));
        session.SetToken("tok", Now.AddSeconds(expiresInSeconds));

        Assert.True(session.HasToken);
        Assert.Equal("tok", session.Token);
        Assert.Equal(Now.AddSeconds(expiresInSeconds), session.Expires);
        Assert.Equal(new object?[] { session, session }, senders);
        Assert.Equal(ready, session.Ready);
    }

    [Fact]
    public void SetPlayerId_RaisesOnlyOnChange()
    {
        var session = NewSession();
        var raised = 0;
        session.PidChanged += (_, _) => raised++;

        // The default Pid equals the value the session starts with, so no event is raised, yet
        // HasPlayerId turns true: the flag records that an id was set, not that it differs.
        session.SetPlayerId(default);
        Assert.True(session.HasPlayerId);
        Assert.Equal(0, raised);

        session.SetPlayerId(new Pid(42));
        // Repeats the value just stored, so the count stays at 1.
        session.SetPlayerId(new Pid(42));
        Assert.Equal(1, raised);
        Assert.Equal(new Pid(42), session.PlayerId);
    }

    [Fact]
    public void HandlerException_ReachesTheCallerAfterTheValuesAreStored()
    {
        var session = NewSession();
        session.TokenSet += (_, _) => throw new InvalidOperationException("handler");

        // Token and expiry are stored before TokenSet is raised, so a throwing handler cannot undo
        // them.
        Assert.Throws<InvalidOperationException>(() => session.SetToken("t", Now));
        Assert.True(session.HasToken);
        Assert.Equal("t", session.Token);
    }

    [Fact]
    public void Subscriptions_FromManyThreads_LoseNothing()
    {
        var session = NewSession();
        var count = 0;
        // Adding handlers concurrently could lose some if the event's accessors were not
        // thread-safe. Parallel.For returns after the last one is added, so a single SetToken must
        // reach 200 handlers.
        Parallel.For(0, 200, _ => session.TokenSet += (_, _) => Interlocked.Increment(ref count));

        session.SetToken("t", Now);

        Assert.Equal(200, count);
    }
}
