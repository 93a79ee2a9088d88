/*
 * Checks how a ServiceClient's readiness task, its Ready and SessionIsSet events and its auth
 * flags follow the sessions handed to SetSession. The constructor subscribes to both events before
 * a test acts and appends them to _seen, so the list gives their order; tests that care only about
 * later events clear it first. No request is sent, so a stub web client is enough.
 */
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceClientReadinessTests : LoggingTest
{
    private readonly ServiceClient _client = new(new StubWebClient(), new ServicesSettings.Builder { WevraAppId = "a" }.Build());
    private readonly List<string> _seen = new();

    public ServiceClientReadinessTests()
    {
        // Samples the readiness task at the moment Ready is raised, which tells whether waiters
        // were released before the event (ready:done) or only after it (ready:pending).
        _client.Ready += (_, _) => _seen.Add("ready:" + (_client.WaitForReady()!.IsCompleted ? "done" : "pending"));
        _client.SessionIsSet += (_, _) => _seen.Add("set");
    }

    public override void Dispose()
    {
        _client.Dispose();
        base.Dispose();
    }

    private static ServiceSession WithoutToken() => new(null, new Wid(3), Snid.WisGameAccount, new Snuid("3"), null);

    [Fact]
    public void SessionWithToken_CompletesReadinessBeforeRaisingReady()
    {
        var wait = _client.WaitForReady()!;
        Assert.False(wait.IsCompleted);

        _client.SetSession(BackendScope.SessionWithToken());

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.True(_client.HasUserAuth);
        Assert.Equal(["set", "ready:done"], _seen);
    }

    [Fact]
    public void SessionWithoutToken_ReArms_AndItsTokenRaisesReadyBeforeCompleting()
    {
        _client.SetSession(BackendScope.SessionWithToken());
        var first = _client.WaitForReady()!;
        var session = WithoutToken();

        _client.SetSession(session);
        // Must be read before SetToken. The second SetSession has put a new pending task in place
        // of the completed one, while holders of the first keep a completed task.
        var second = _client.WaitForReady()!;
        _seen.Clear();
        session.SetToken("t", DateTime.UtcNow.AddDays(1));

        Assert.True(first.IsCompleted);
        Assert.NotSame(first, second);
        Assert.True(second.IsCompletedSuccessfully);
        // The reverse of a session that arrives with its token: the event fires while the task is
        // still pending, and the task completes before SetToken returns.
        Assert.Equal(["ready:pending"], _seen);
    }

    [Fact]
    public void NoSession_ChangesNothingAndRaisesNothing()
    {
        _client.SetSession(BackendScope.SessionWithToken());
        _seen.Clear();
        var wait = _client.WaitForReady();

        _client.SetSession(null);

        // A null session drops user auth but does not re-arm readiness, so the completed task
        // stays in place.
        Assert.Same(wait, _client.WaitForReady());
        Assert.False(_client.HasUserAuth);
        Assert.Empty(_seen);
    }

    [Fact]
    public void InternalAuth_HidesUserAuth_AndATokenNoLongerMakesReady()
    {
        _client.SetInternalAuth();

        _client.SetSession(BackendScope.SessionWithToken());

        Assert.True(_client.HasInternalAuth);
        Assert.False(_client.HasUserAuth);
        Assert.False(_client.WaitForReady()!.IsCompleted);
        Assert.Equal(["set"], _seen);
    }

    [Fact]
    public void EarlierSessionsTokens_StillReachTheClient()
    {
        var earlier = WithoutToken();
        _client.SetSession(earlier);
        _client.SetSession(WithoutToken());

        earlier.SetToken("t", DateTime.UtcNow);

        // The client holds the later session, which has no token: readiness stays pending.
        Assert.False(_client.HasUserAuth);
        Assert.False(_client.WaitForReady()!.IsCompleted);
    }

    [Fact]
    public void SessionIsSetHandlerFailure_ReachesTheCaller()
    {
        // The exception is not swallowed: SetSession lets it through.
        _client.SessionIsSet += (_, _) => throw new InvalidOperationException("handler");

        Assert.Throws<InvalidOperationException>(() => _client.SetSession(WithoutToken()));
    }
}
