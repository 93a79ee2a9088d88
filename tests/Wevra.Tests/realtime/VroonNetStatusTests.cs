/*
 * Checks a net status that answers from a fallback until the realtime client gets its first
 * session, and from the realtime transport after that. Each test builds a Fixture, which joins the
 * status to a scripted client scope and a recording fallback and writes every raised event to one
 * list. Tests usually open the connection, feed in a session line, and then compare the event list
 * with the calls the fallback received. The order matters, because the first session is what moves
 * the status from one source to the other.
 */
using Wevra.Tests.Core.Tasks;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

// A task-state test: the time-out's delay runs on the task utilities' clock and default dispatcher, which an earlier
// test may have left pointing at an engine nobody steps.
public class VroonNetStatusTests : TaskStateTest
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Status = new VroonNetStatus(Scope.Client, Fallback);
            // One shared list takes all five events under short names, so a test can compare the
            // order across events as well as their number.
            Status.ConnectionUpdated += (_, _) => Events.Add("updated");
            Status.FirstCheckPerformed += (_, _) => Events.Add("first");
            Status.WentOnline += (_, _) => Events.Add("online");
            Status.WentOffline += (_, _) => Events.Add("offline");
            Status.StatusChanged += (_, _) => Events.Add("changed");
        }

        public ClientScope Scope { get; } = new();

        public RecordingNetStatus Fallback { get; } = new();

        public VroonNetStatus Status { get; }

        public List<string> Events { get; } = new();

        /// <summary>
        /// Hands the transport a session line as if the server had sent it. The tests open the
        /// connection with Scope.Connected() first.
        /// </summary>
        public void Session()
        {
            Scope.Transport.Receive("session gid:1 uid:2");
        }

        /// <summary>
        /// The status goes before the scope whose client it was built on. The fallback isn't
        /// disposed here because the status disposes it.
        /// </summary>
        public void Dispose()
        {
            Status.Dispose();
            Scope.Dispose();
        }
    }

    [Fact]
    public void BeforeAnySession_EverythingIsTheFallbacks()
    {
        using var f = new Fixture();
        f.Fallback.IsOnline = true;
        f.Fallback.Lagging = true;

        Assert.True(f.Status.IsOnline);
        Assert.True(f.Status.IsLagging);
        f.Status.StartPeriodicCheck();
        f.Status.NotifyRequestStarted(TimeSpan.FromSeconds(1));
        f.Status.NotifyRequestSuccess();
        f.Status.NotifyRequestError();
        var online = new List<bool>();
        f.Status.AfterFirstCheckPerformed(online.Add);

        // The five method calls are passed on in order, while the IsOnline and IsLagging reads
        // leave no entry. Events stays empty because no session has arrived.
        Assert.Equal(new[] { "StartPeriodicCheck", "NotifyRequestStarted", "NotifyRequestSuccess", "NotifyRequestError", "AfterFirstCheckPerformed" }, f.Fallback.Calls);
        Assert.Equal(new[] { true }, online);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void FirstSession_StopsTheFallbackForGood_AndRaisesTheEventsInOrder_ASecondChangesNothing()
    {
        using var f = new Fixture();
        f.Scope.Connected();

        f.Session();
        f.Session();

        // Four events for two sessions: the second session adds none.
        Assert.Equal(new[] { "updated", "first", "online", "changed" }, f.Events);
        Assert.Equal(new[] { "StopPeriodicCheck" }, f.Fallback.Calls);
        Assert.True(f.Status.IsOnline);
        Assert.False(f.Status.IsLagging);
        f.Status.StartPeriodicCheck();
        f.Status.NotifyRequestError();
        // StopPeriodicCheck is still the only entry, so the start and error notifications made
        // after the session didn't reach the fallback.
        Assert.Single(f.Fallback.Calls);
    }

    [Fact]
    public void AfterTheFirstSession_TheTransportDecides_DisconnectingIsOffline()
    {
        using var f = new Fixture();
        f.Scope.Connected();
        f.Session();
        f.Events.Clear();

        f.Scope.Client.Disconnect();

        // Disconnecting gives two connection updates. The change to offline is raised with the
        // first; the second finds the status already offline and raises nothing more.
        Assert.Equal(new[] { "updated", "offline", "changed", "updated" }, f.Events);
        Assert.False(f.Status.IsOnline);
        Assert.Contains("Went offline.", Capture.Messages);
    }

    [Fact]
    public void WaitUntilOnline_AfterTheFirstSession_CompletesAtTheNextSession_NotAtABareReconnection()
    {
        using var f = new Fixture();
        f.Scope.Connected();
        f.Session();
        f.Scope.Transport.Drop();

        var wait = f.Status.WaitUntilOnline();
        f.Scope.Beat();
        f.Scope.Transport.Accept();
        // The accepted reconnection alone makes IsOnline true, yet the wait stays open until the
        // session line arrives.
        Assert.True(f.Status.IsOnline);
        Assert.False(wait.IsCompleted);
        f.Session();

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.True(f.Status.WaitUntilOnline().IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitUntilOnline_BeforeTheFirstSession_TakesWhicheverComesFirst()
    {
        using var f = new Fixture();
        var wait = f.Status.WaitUntilOnline();
        Assert.False(wait.IsCompleted);

        // No session comes in this test, so only the fallback's task can complete the wait.
        f.Fallback.Online.SetResult();

        Assert.True(wait.IsCompleted);
    }

    [Fact]
    public void WaitForFirstCheck_And_AfterFirstCheck_FollowTheRealtimeCheckOnceItDecides()
    {
        using var f = new Fixture();
        // Taken while the fallback is still in charge and never completed by it here, so the later
        // session has to finish this same task.
        var first = f.Status.WaitForFirstCheck();
        Assert.False(first.IsCompleted);
        f.Scope.Connected();

        f.Session();

        Assert.True(first.IsCompletedSuccessfully);
        var online = new List<bool>();
        f.Status.AfterFirstCheckPerformed(online.Add);
        Assert.Equal(new[] { true }, online);
        Assert.DoesNotContain("AfterFirstCheckPerformed", f.Fallback.Calls);
    }

    [Fact]
    public void RunWhenOnline_TimingOutWhileOffline_CallsTheActionWithFalse()
    {
        using var f = new Fixture();
        var answers = new List<bool>();

        var run = f.Status.RunWhenOnline(answers.Add, TimeSpan.FromMilliseconds(30));
        Clock.Advance(TimeSpan.FromMilliseconds(29));
        Assert.Empty(answers);
        // 29 ms plus 1 ms reaches the 30 ms time-out exactly, and the action is then called once,
        // with false.
        Clock.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal(new[] { false }, answers);
        Assert.NotNull(run);
    }

    [Fact]
    public void Dispose_DisposesTheFallback_AndIsOnlyFalseAfterwards()
    {
        using var f = new Fixture();
        f.Fallback.IsOnline = true;

        f.Status.Dispose();
        f.Status.Dispose();

        // Two disposals of the status reach the fallback as one.
        Assert.Equal(new[] { "Dispose" }, f.Fallback.Calls);
        // The fallback still says online, so false comes from the disposed state. The read also
        // logs the precondition line checked next.
        Assert.False(f.Status.IsOnline);
        Assert.Contains(PreconditionLines, l => l.EndsWith("disposed", StringComparison.Ordinal));
        f.Scope.Connected();
        f.Session();
        Assert.Empty(f.Events);
    }
}
