/*
 * Checks CallbackWithTimeout, Timeout and SafeWait in races between a task and a time limit. In
 * the first two, time passes only when a test advances the inherited Clock, and an expired delay
 * takes effect only when the test pumps _dispatcher. Record collects the callbacks, so a test can
 * count them and see their thread. The SafeWait tests block real threads instead and therefore
 * carry their own upper bound.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Tasks;

/// <summary>Time limits on a controlled clock and a dispatcher pumped by the test.</summary>
public class TimeoutTests : TaskStateTest
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private readonly ManualThreadDispatcher _dispatcher = new(false);
    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty each time.
    /// </summary>
    private readonly List<(Task Task, bool TimedOut, int Thread)> _calls = new();

    private void Record(Task task, bool timedOut) => _calls.Add((task, timedOut, Environment.CurrentManagedThreadId));

    /// <summary>
    /// Both steps are needed, in this order: advancing the clock expires the delay, and pumping
    /// then runs the callback that was queued for the dispatcher.
    /// </summary>
    private void RunOut()
    {
        Clock.Advance(Limit);
        _dispatcher.ProcessQueue();
    }

    [Fact]
    public void ZeroTimeout_WaitsForTheTask_AndSucceedsEvenWhenItFaulted()
    {
        var input = new TaskCompletionSource<int>();
        // Zero means no limit here, so running out the clock changes nothing; Timeout below treats
        // zero as already elapsed.
        var returned = input.Task.CallbackWithTimeout(Record, TimeSpan.Zero, _dispatcher);

        RunOut();
        Assert.Empty(_calls);
        input.SetException(new Exception("late"));

        Assert.False(Assert.Single(_calls).TimedOut);
        // Without a limit the returned task only reports that the action ran, so the input's fault
        // is not forwarded.
        Assert.True(returned.IsCompletedSuccessfully);
    }

    [Fact]
    public void AlreadyFinishedTask_WinsOnTheCallingThreadBeforeTheCallReturns()
    {
        var returned = Task.CompletedTask.CallbackWithTimeout(Record, Limit, _dispatcher);

        var call = Assert.Single(_calls);
        Assert.Equal((false, Environment.CurrentManagedThreadId), (call.TimedOut, call.Thread));
        Assert.True(returned.IsCompletedSuccessfully);
        // No timer may be left behind when the input had already finished.
        Assert.Equal(0, Clock.ActiveTimers);
    }

    [Fact]
    public void TaskThatNeverFinishes_TimesOutOnceOnTheDispatchersThread_ReturnedCanceled()
    {
        var input = new TaskCompletionSource<int>();
        var returned = input.Task.CallbackWithTimeout(Record, Limit, _dispatcher);

        Clock.Advance(Limit);
        // The delay has expired, but its callback must wait for the dispatcher and not run on the
        // thread that moved the clock.
        Assert.Empty(_calls);
        _dispatcher.ProcessQueue();

        var call = Assert.Single(_calls);
        Assert.True(call.TimedOut);
        Assert.Same(input.Task, call.Task);
        Assert.Equal(TaskStatus.Canceled, returned.Status);
        // The input finishing after the time-out must not call the action a second time.
        input.SetResult(1);
        Assert.Single(_calls);
    }

    [Fact]
    public void TypedForm_TimesOutWhenTheDelayWins()
    {
        var input = new TaskCompletionSource<int>();
        var seen = new List<(Task<int>, bool)>();
        // The explicit Task<int> parameter selects the typed overload, whose action receives the
        // input with its value type.
        var returned = input.Task.CallbackWithTimeout((Task<int> t, bool timedOut) => seen.Add((t, timedOut)), Limit,
            _dispatcher);

        RunOut();

        Assert.Equal((input.Task, true), Assert.Single(seen));
        Assert.Equal(TaskStatus.Canceled, returned.Status);
    }

    [Fact]
    public void TaskFaultingInTime_ActionSeesNoTimeout_ThenReturnedFaultsWithFirstInner()
    {
        // Only the two exceptions of this object are used; the task under test comes from source.
        var input = new StatedInput(InputState.Pending);
        var source = new TaskCompletionSource<int>();
        var returned = source.Task.CallbackWithTimeout(Record, Limit, _dispatcher);

        source.SetException(new[] { input.First, input.Second });

        Assert.False(Assert.Single(_calls).TimedOut);
        // The input carries two exceptions, but only the first is passed on.
        Assert.Same(input.First, Assert.Single(returned.Exception!.InnerExceptions));
        // Running out the limit after the task has won must not add a second call.
        RunOut();
        Assert.Single(_calls);
    }

    [Fact]
    public void TaskWinning_CancelsTheDelay()
    {
        var input = new TaskCompletionSource<int>();
        _ = input.Task.CallbackWithTimeout(Record, Limit, _dispatcher);
        // One active timer shows that the delay was really started, which gives the zero below its
        // meaning.
        Assert.Equal(1, Clock.ActiveTimers);

        input.SetResult(1);

        Assert.Equal(0, Clock.ActiveTimers);
    }

    [Fact]
    public void BooleanTask_ReturnedCarriesItsValue()
    {
        // The call is declared to return a plain Task, and the cast shows that it is a Task<bool>
        // underneath, carrying the input's true.
        var returned = (Task<bool>)Task.FromResult(true).CallbackWithTimeout((Task t, bool _) => { }, Limit, _dispatcher);

        Assert.True(Finished.ValueOf(returned));
    }

    [Fact]
    public void AlreadyCanceledForceToken_TimesOutOnTheCallingThreadBeforeTheCallReturns()
    {
        Task input = new TaskCompletionSource<int>().Task;

        // The token is canceled before the call, so the action runs at once, with neither the
        // clock nor the dispatcher involved.
        var returned = input.CallbackWithTimeout(Record, Limit, _dispatcher, new CancellationToken(true));

        var call = Assert.Single(_calls);
        Assert.Equal((true, Environment.CurrentManagedThreadId), (call.TimedOut, call.Thread));
        Assert.Equal(TaskStatus.Canceled, returned.Status);
    }

    [Fact]
    public void ForceTokenCanceledLater_TimesOutAtOnce()
    {
        Task input = new TaskCompletionSource<int>().Task;
        var force = new CancellationTokenSource();
        var returned = input.CallbackWithTimeout(Record, Limit, _dispatcher, force.Token);

        // Cancel runs the token's callbacks before it returns, so the time-out is visible without
        // advancing the clock or pumping.
        force.Cancel();

        Assert.True(Assert.Single(_calls).TimedOut);
        Assert.Equal(TaskStatus.Canceled, returned.Status);
    }

    [Fact]
    public void ThrowingAction_WinsOverTheOutcome()
    {
        var thrown = new InvalidOperationException("action");
        var input = new TaskCompletionSource<int>();
        var returned = input.Task.CallbackWithTimeout((_, _) => throw thrown, Limit, _dispatcher);

        RunOut();

        // A time-out alone would leave the returned task canceled; the action's exception replaces
        // that outcome with a fault.
        Assert.Same(thrown, returned.Exception!.InnerException);
    }

    [Fact]
    public void Timeout_TaskFaultingInTime_SucceedsWithTheFaultedTaskAsValue()
    {
        var input = new TaskCompletionSource<int>();
        var returned = input.Task.Timeout(Limit, _dispatcher);

        input.SetException(new Exception("fault"));

        // The result is the input task itself, so a caller has to inspect that task to learn of
        // the fault.
        Assert.Same(input.Task, Finished.ValueOf(returned));
        Assert.Equal(0, Clock.ActiveTimers);
    }

    [Fact]
    public void Timeout_RunningOut_CancelsTheReturnedTask_AndTheInputKeepsRunning()
    {
        Task input = new TaskCompletionSource<int>().Task;
        var returned = input.Timeout(Limit, _dispatcher);

        RunOut();

        Assert.Equal(TaskStatus.Canceled, returned.Status);
        // The limit ends only the waiting; the input is not canceled with it.
        Assert.False(input.IsCompleted);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-60_000)]
    public void Timeout_OfZeroOrLess_HasAlreadyElapsed(int milliseconds)
    {
        var input = new TaskCompletionSource<int>();
        var returned = input.Task.Timeout(TimeSpan.FromMilliseconds(milliseconds), _dispatcher);

        // The clock is not advanced: pumping alone must be enough. That includes -1 ms, which .NET
        // waits usually take as infinite.
        _dispatcher.ProcessQueue();

        Assert.Equal(TaskStatus.Canceled, returned.Status);
    }

    // Tasks made per case: the runner disposes disposable arguments, and a pending task cannot be disposed.
    public static TheoryData<string, Func<Task>, TimeSpan> SafeWaitCases() => new()
    {
        { "faulted", () => Task.FromException(new InvalidOperationException("fault")), TimeSpan.FromSeconds(1) },
        { "canceled", () => Task.FromCanceled(new CancellationToken(true)), TimeSpan.FromSeconds(1) },
        { "faulted, time-out too long for a wait", () => Task.FromException(new InvalidOperationException("fault")), TimeSpan.MaxValue },
        { "pending, -1 ms", () => new TaskCompletionSource<int>().Task, TimeSpan.FromMilliseconds(-1) },
        { "pending, -5 ms", () => new TaskCompletionSource<int>().Task, TimeSpan.FromMilliseconds(-5) },
        { "pending, zero", () => new TaskCompletionSource<int>().Task, TimeSpan.Zero },
    };

    /// <summary>
    /// Task.Wait throws for a faulted or canceled task and for limits such as -5 ms or
    /// TimeSpan.MaxValue, and it waits forever on -1 ms. SafeWait has to return normally in all of
    /// these cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(SafeWaitCases))]
    public async Task SafeWait_SwallowsFaultsAndUnusableTimeouts(string name, Func<Task> makeTask, TimeSpan timeout)
    {
        var task = makeTask();
        var statusBefore = task.Status;

        // Bounded, so a wait that never returns fails the test instead of hanging it.
        var wait = Task.Run(() => task.SafeWait(timeout));
        await wait.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(wait.IsCompletedSuccessfully, name);
        // Waiting must leave the task as it was: a pending one is still pending afterwards.
        Assert.Equal(statusBefore, task.Status);
    }

    [Fact]
    public async Task SafeWait_ReturnsAfterTheTimeout()
    {
        var pending = new TaskCompletionSource<int>().Task;

        // Nothing advances the manual clock here, so the 20 ms have to pass in real time.
        await Task.Run(() => pending.SafeWait(TimeSpan.FromMilliseconds(20))).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(pending.IsCompleted);
    }
}
