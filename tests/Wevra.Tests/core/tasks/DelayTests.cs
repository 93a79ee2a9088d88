/*
 * Checks that a TaskUtil.Delay task ends in two stages: the timer falling due queues an action on
 * the given dispatcher, and the task completes only when ProcessQueue runs that action. The
 * inherited Clock is moved by hand, so the tests never sleep. Cancellation takes the same route
 * through the queue, while a null or disposed dispatcher makes the task complete directly inside
 * Clock.Advance.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Tasks;

public class DelayTests : TaskStateTest
{
    private readonly ManualThreadDispatcher _dispatcher = new(false);

    [Fact]
    public void Delay_FinishesThroughTheDispatcher_OnceTheTimeHasPassed()
    {
        var delay = TaskUtil.Delay(TimeSpan.FromSeconds(1), _dispatcher);

        Clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(_dispatcher.HasQueuedActions);
        // 999 ms plus 1 ms is exactly the one-second delay, so the timer is due at equality. The
        // task stays incomplete because nothing has drained the queue yet.
        Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(delay.IsCompleted);

        _dispatcher.ProcessQueue();
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_EachCallCompletesOnItsOwnCallersDispatcher()
    {
        var other = new ManualThreadDispatcher(false);
        var mine = TaskUtil.Delay(TimeSpan.FromSeconds(1), _dispatcher);
        var theirs = TaskUtil.Delay(TimeSpan.FromSeconds(1), other);

        Clock.Advance(TimeSpan.FromSeconds(1));
        // Both delays fell due in the one Advance, but draining this queue must not complete the
        // task tied to the other one.
        _dispatcher.ProcessQueue();

        Assert.True(mine.IsCompletedSuccessfully);
        Assert.False(theirs.IsCompleted);
        other.ProcessQueue();
        Assert.True(theirs.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_FiredToken_GivesCanceledTaskThroughTheDispatcher()
    {
        var cancel = new CancellationTokenSource();
        var delay = TaskUtil.Delay(TimeSpan.FromSeconds(1), cancel.Token, _dispatcher);

        cancel.Cancel();
        Assert.False(delay.IsCompleted);
        _dispatcher.ProcessQueue();

        Assert.Equal(TaskStatus.Canceled, delay.Status);
    }

    [Fact]
    public void Delay_DispatcherDisposedByTheTimeItFires_CompletesOnTheTimersThread()
    {
        var delay = TaskUtil.Delay(TimeSpan.FromSeconds(1), _dispatcher);
        _dispatcher.Dispose();
        var thread = -1;
        _ = delay.Callback(_ => thread = Environment.CurrentManagedThreadId);

        Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.True(delay.IsCompletedSuccessfully);
        // The callback ran inside Advance, so it reports the test's own thread id; -1 would mean
        // it never ran.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Empty(PreconditionLines);
    }

    public static TheoryData<TimeSpan> ElapsedDurations() => new()
    {
        TimeSpan.Zero, TimeSpan.FromMilliseconds(-1), TimeSpan.FromSeconds(-5), TimeSpan.MinValue,
    };

    [Theory]
    [MemberData(nameof(ElapsedDurations))]
    public void Delay_OfZeroOrLess_HasAlreadyElapsed(TimeSpan duration)
    {
        var delay = TaskUtil.Delay(duration, _dispatcher);

        // The clock is not moved here: zero and negative durations count as elapsed at the call,
        // yet completion still waits for the queue.
        Assert.True(_dispatcher.HasQueuedActions);
        _dispatcher.ProcessQueue();
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_LongerThanTimersTake_IsAcceptedAndStaysPending()
    {
        var delay = TaskUtil.Delay(TimeSpan.MaxValue, _dispatcher);

        Clock.Advance(TimeSpan.FromDays(30));

        Assert.False(delay.IsCompleted);
    }

    [Fact]
    public void Delay_WithoutDispatcherOrEngine_CompletesOnTheTimersThread()
    {
        var delay = TaskUtil.Delay(TimeSpan.FromSeconds(1), null);

        Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cleanup_EmptiesTheExclusiveTable()
    {
        // This task never completes, so the id stays in the table until Cleanup removes it.
        _ = TaskUtil.RunExclusively(() => new TaskCompletionSource<int>().Task, "held");

        TaskUtil.Cleanup();

        Assert.Empty(TaskUtil.ExclusiveTasks);
    }
}
