/*
 * Tests that dispatchers and timers log instead of throwing when they are used after disposal,
 * built with a missing part or given an action that throws. Make turns a name from Dispatchers
 * into an instance, so a theory runs once for each kind. Failed checks are read from
 * PreconditionLines and caught exceptions from Capture. Queued work has to be drained with
 * ProcessQueue or WaitToFinish before a test can assert on it.
 */
using Wevra.Core.EngineUtil;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Core.Platform;

public class DispatcherGuardTests : LoggingTest
{
    private const string DisposedLine = "Precondition Failed! Statement is not false. disposed";

    public DispatcherGuardTests()
    {
        // Worker and timer threads log here too; the collection runs alone, so their lines are ours.
        Capture.OnlyThread = null;
    }

    public static TheoryData<string> Dispatchers() => new() { "immediate", "single", "manual" };

    /// <summary>
    /// Any name other than "immediate" or "single" gives the manual dispatcher, so a new kind needs
    /// its own case here.
    /// </summary>
    private static ThreadDispatcherBase Make(string which) => which switch
    {
        "immediate" => new ImmediateThreadDispatcher(),
        "single" => new SingleThreadDispatcher(4),
        _ => new ManualThreadDispatcher(false),
    };

    [Theory]
    [MemberData(nameof(Dispatchers))]
    public void AfterDispose_EveryGuardedOperationLogsAndDoesNothing(string which)
    {
        var dispatcher = Make(which);
        dispatcher.Dispose();
        var ran = false;

        dispatcher.Invoke(() => ran = true);
        var timer = dispatcher.StartTimer(TimeSpan.FromSeconds(1), () => ran = true);
        var heartBeat = dispatcher.GenerateHeartBeat();
        (dispatcher as ManualThreadDispatcher)?.ProcessQueue();

        Assert.True(dispatcher.IsDisposed);
        Assert.False(ran);
        Assert.Null(timer);
        Assert.Null(heartBeat);
        Assert.All(PreconditionLines, line => Assert.Equal(DisposedLine, line));
        // Invoke, StartTimer and GenerateHeartBeat log one line each. ProcessQueue exists only on
        // the manual dispatcher and adds a fourth. The count is needed because Assert.All also
        // passes on an empty list.
        Assert.Equal(which == "manual" ? 4 : 3, PreconditionLines.Count());
    }

    /// <summary>
    /// Cancel and both RestartWithTime overloads each log one line, hence three.
    /// </summary>
    [Fact]
    public void ThreadedTimer_AfterDispose_GuardsCancelAndRestart()
    {
        var timer = new ThreadedTimer(TimeSpan.FromHours(1), () => { });
        timer.Dispose();

        timer.Cancel();
        timer.RestartWithTime(TimeSpan.FromSeconds(1));
        timer.RestartWithTime(1f);

        Assert.Equal(new[] { DisposedLine, DisposedLine, DisposedLine }, PreconditionLines);
    }

    /// <summary>
    /// Each row passes null for one constructor argument; its name is the ending expected in the
    /// log line.
    /// </summary>
    public static TheoryData<string, Func<TimeProvider, IDisposable>> MissingTimerParts() => new()
    {
        { "action", clock => new ThreadedTimer(TimeSpan.FromSeconds(1), null!, clock) },
        { "threadDispatcher", clock => new TimerHeartBeat(null!, TimeSpan.FromSeconds(1), clock) },
    };

    [Theory]
    [MemberData(nameof(MissingTimerParts))]
    public void TimerOrHeartBeatWithAMissingPart_LogsTheCheck_AndItsTicksThrowNothing(string part, Func<TimeProvider, IDisposable> make)
    {
        var clock = new Tests.Core.Tasks.ManualTimeProvider();

        using var made = make(clock);
        // Five seconds make the one-second ticks fall due. A single line afterwards shows that
        // only construction logged and the ticks stayed silent.
        clock.Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(["Precondition Failed! Object is null when it's supposed to be not null. " + part], PreconditionLines);
    }

    /// <summary>
    /// The log line carries the concrete dispatcher's type name and the very exception thrown. The
    /// immediate dispatcher needs neither of the draining calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dispatchers))]
    public void ActionThatThrows_IsLoggedByTheDispatchersClass_AndInvokeReturns(string which)
    {
        var dispatcher = Make(which);
        var thrown = new InvalidOperationException("boom");

        dispatcher.Invoke(() => throw thrown);
        (dispatcher as ManualThreadDispatcher)?.ProcessQueue();
        (dispatcher as SingleThreadDispatcher)?.WaitToFinish();

        var line = Assert.Single(Capture.Lines);
        Assert.Equal((LogLevelError, dispatcher.GetType().FullName, "Exception thrown during execution"),
            (line.Level, line.Name, line.Message));
        Assert.Same(thrown, line.Exception);
    }

    private static Wevra.Core.WLogger.LogLevel LogLevelError => Wevra.Core.WLogger.LogLevel.Error;

    [Fact]
    public async Task ImmediateDispatcher_TimerActionThatThrows_IsCaughtAndLogged()
    {
        var logged = new TaskCompletionSource<CapturedLine>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Hooked up before the timer starts, because the line is written on another thread and
        // could otherwise be missed. The 60 seconds below are only a limit; the wait ends with the
        // first line.
        Capture.OnWrite = line => logged.TrySetResult(line);
        var dispatcher = new ImmediateThreadDispatcher();
        var thrown = new InvalidOperationException("on the timer thread");

        _ = dispatcher.StartTimer(TimeSpan.FromMilliseconds(5), () => throw thrown);

        var line = await logged.Task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("Exception thrown during execution", line.Message);
        Assert.Same(thrown, line.Exception);
    }

    /// <summary>
    /// Capacity 0 fails the check once, yet the action still runs.
    /// </summary>
    [Fact]
    public void SingleThreadDispatcher_CapacityBelowOne_IsLoggedAndActsAsOne()
    {
        var dispatcher = new SingleThreadDispatcher(0);
        var ran = false;

        dispatcher.Invoke(() => ran = true);
        dispatcher.WaitToFinish();

        Assert.True(ran);
        Assert.Single(PreconditionLines);
    }
}
