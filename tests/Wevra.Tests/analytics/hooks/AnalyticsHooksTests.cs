/*
 * Checks how AnalyticsHooks raises its events: in subscription order, with the hooks object as
 * sender, one argument object shared by the subscribers, and a throwing subscriber logged instead
 * of passed on to the caller. Each test builds its own hooks, subscribes, calls a Raise method and
 * then looks at what the handlers recorded. Tests that expect a log line open CapturedLog before
 * the raise, so the line falls inside the capture. The Counter helper at the end supplies a
 * handler whose delegate can be created twice.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

/// <summary>
/// Sharing this xUnit collection keeps these tests from running in parallel with the other classes
/// in it. The hooks are given no logger, yet CapturedLog sees their lines, so a parallel test could
/// mix its own lines in.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class AnalyticsHooksTests
{
    [Fact]
    public void Raise_CallsEverySubscriber_InOrder_WithTheSameArguments_AndTheHooksAsSender()
    {
        var hooks = new AnalyticsHooks();
        var seen = new List<(string, object?, LevelUpEventArgs)>();
        hooks.LevelUp += (s, e) => seen.Add(("first", s, e));
        hooks.LevelUp += (s, e) => seen.Add(("second", s, e));

        hooks.RaiseLevelUp("12");

        Assert.Equal(new[] { "first", "second" }, seen.Select(x => x.Item1));
        Assert.All(seen, x => Assert.Same(hooks, x.Item2));
        Assert.Same(seen[0].Item3, seen[1].Item3);
        Assert.Equal("12", seen[0].Item3.Level);
    }

    [Fact]
    public void Raise_AfterAThrowingSubscriber_GoesOnWithTheNext_AndLogsTheEventsFailure()
    {
        using var log = new CapturedLog();
        var hooks = new AnalyticsHooks();
        // Captured by the first handler, so the test can switch the failure off between the two
        // raises without touching the subscriptions.
        var throws = true;
        var calls = new List<string>();
        hooks.LevelUp += (_, _) =>
        {
            calls.Add("first");
            if (throws) throw new InvalidOperationException("handler broke");
        };
        hooks.LevelUp += (_, _) => calls.Add("second");

        hooks.RaiseLevelUp("3");
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.IsType<InvalidOperationException>(log.Single(LogLevel.Error, "LevelUp() failed").Exception);

        throws = false;
        hooks.RaiseLevelUp("4");
        // Two calls from the first raise and two from the second make 4: a handler that threw once
        // stays subscribed.
        Assert.Equal(4, calls.Count);
    }

    /// <summary>
    /// The failure line carries the event's name and not the raising method's: RaiseCountPerformed
    /// is logged as "Count() failed".
    /// </summary>
    [Theory]
    [InlineData("Count", "Count() failed")]
    [InlineData("GameEconomyAction", "GameEconomyAction() failed")]
    [InlineData("TrackFrameTime", "TrackFrameTime() failed")]
    public void Raise_NamesTheEventInTheFailureLine(string hook, string failure)
    {
        using var log = new CapturedLog();
        var hooks = new AnalyticsHooks();
        switch (hook)
        {
            case "Count":
                hooks.Count += (_, _) => throw new InvalidOperationException();
                hooks.RaiseCountPerformed("c", 1, null);
                break;
            case "GameEconomyAction":
                hooks.GameEconomyAction += (_, _) => throw new InvalidOperationException();
                hooks.RaiseGameEconomyAction("gold", "shop", GameEconomy.Free, 1, 2, null);
                break;
            // TrackFrameTime is the default arm, so a new InlineData name needs its own case or it
            // would silently exercise this event.
            default:
                hooks.TrackFrameTime += (_, _) => throw new InvalidOperationException();
                hooks.RaiseTrackFrameTime(GamePhase.InGame, null, 16);
                break;
        }

        log.Single(LogLevel.Error, failure);
    }

    [Fact]
    public void AHandlerThatUnsubscribesItself_RunsOnce()
    {
        var hooks = new AnalyticsHooks();
        var calls = 0;
        // Declared before the lambda because the lambda refers to it; the captured variable is
        // read when the handler runs, by which time it is assigned.
        EventHandler<AppStartedEventArgs>? handler = null;
        handler = (_, _) =>
        {
            calls++;
            hooks.AppStarted -= handler;
        };
        hooks.AppStarted += handler;

        hooks.RaiseAppStarted();
        hooks.RaiseAppStarted();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Unsubscribe_WithAHandlerMadeAnew_RemovesOneSubscription()
    {
        var hooks = new AnalyticsHooks();
        var target = new Counter();
        hooks.HeartBeat += target.On;
        hooks.HeartBeat += target.On;
        hooks.RaiseHeartBeat();
        Assert.Equal(2, target.Calls);

        // Delegates compare by target and method, so this new instance matches the subscribed
        // ones. One of the two is removed: 2 calls from the first raise plus 1 from the second
        // give 3.
        hooks.HeartBeat -= new EventHandler<HeartBeatEventArgs>(target.On);
        hooks.RaiseHeartBeat();
        Assert.Equal(3, target.Calls);
    }

    [Fact]
    public void Raise_AfterDisposal_LogsTheOperation_AndCallsNobody()
    {
        using var log = new CapturedLog();
        var hooks = new AnalyticsHooks();
        var target = new Counter();
        hooks.HeartBeat += target.On;
        hooks.Dispose();

        hooks.RaiseHeartBeat();

        Assert.Equal(0, target.Calls);
        // A raise after Dispose does not throw; the misuse shows up only as a precondition failure
        // that names the method.
        Assert.Contains(log.PreconditionFailures, m => m.Contains("AnalyticsHooks was already disposed when calling RaiseHeartBeat()"));
    }

    [Fact]
    public void Raise_DeliversTheArgumentsUnchanged()
    {
        var hooks = new AnalyticsHooks();
        CountEventArgs? count = null;
        GameEconomyActionEventArgs? economy = null;
        RecordedEventArgs? discarded = null;
        MissingCodeFlowEventArgs? missing = null;
        hooks.Count += (_, e) => count = e;
        hooks.GameEconomyAction += (_, e) => economy = e;
        hooks.DiscardedRecordedEvent += (_, e) => discarded = e;
        hooks.MissingCodeFlow += (_, e) => missing = e;

        hooks.RaiseCountPerformed("c", 3, null);
        hooks.RaiseGameEconomyAction("gold", "shop", GameEconomy.Paid, -5, 10, null);
        hooks.RaiseDiscardedRecordedEvent(GamePhase.InLoading, "u", "load", "eu");
        hooks.RaiseMissingCodeFlow(GamePhase.InGame, "u", "flow", "fu");

        Assert.Equal(("c", 3), (count!.Counter, count.Value));
        Assert.Null(count.Parameters);
        Assert.Null(economy!.PaidAmountIfMixedSpend);
        Assert.Equal((GameEconomy.Paid, -5.0, 10.0), (economy.GameEconomy, economy.Amount, economy.BalanceAfter));
        // The raise passes no duration and no discarded flag; the zero duration and the true flag
        // are filled in on the way to the subscriber.
        Assert.Equal((TimeSpan.Zero, true, "load"), (discarded!.Duration, discarded.Discarded, discarded.EventName));
        Assert.Equal((CodeFlowState.Missing, null), (missing!.State, missing.CodeFlowInfo));
    }

    private sealed class Counter
    {
        public int Calls { get; private set; }

        public void On(object? sender, HeartBeatEventArgs e) => Calls++;
    }
}
