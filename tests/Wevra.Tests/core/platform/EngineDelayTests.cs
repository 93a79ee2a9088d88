/*
 * Checks on which thread TaskUtil delays and timeouts finish, and when the engine's dispatcher
 * object is created. Tests advance the Clock to make a delay due, then call RunFrames to let the
 * main thread carry out queued completions. Between those two steps a delay tied to the engine
 * dispatcher must still be open.
 */
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Platform;

/// <summary>A delay given no dispatcher finishes on the engine's main thread.</summary>
public class EngineDelayTests : EngineTest
{
    private static int DispatcherObjects() =>
        EngineObject.FindComponents<EngineThreadDispatcherScript>().Count;

    [Fact]
    public void WithoutDispatcher_OnTheMainThread_MakesTheEngineDispatcherOnce_AndFinishesInAFrame()
    {
        var first = TaskUtil.Delay(TimeSpan.FromSeconds(1), null);
        var second = TaskUtil.Delay(TimeSpan.FromSeconds(1), null);
        // Starts at -1 so that a match with MainThreadId also proves the callback ran.
        var thread = -1;
        _ = first.Callback(_ => thread = Environment.CurrentManagedThreadId);

        OnOtherThread(() => Clock.Advance(TimeSpan.FromSeconds(1)));
        Assert.False(first.IsCompleted);
        RunFrames(1);

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal(World.MainThreadId, thread);
        Assert.Equal(1, DispatcherObjects());
    }

    /// <summary>
    /// A delay started on another thread has no engine dispatcher, so it completes within
    /// Clock.Advance, without a frame. The next delay, started on the main thread, creates the
    /// object and again needs a frame.
    /// </summary>
    [Fact]
    public void WithoutDispatcher_OffTheMainThread_CreatesNoEngineObject_AndTheMainThreadMakesItLater()
    {
        Task offMain = null!;
        OnOtherThread(() => offMain = TaskUtil.Delay(TimeSpan.FromSeconds(1), null));
        Assert.Equal(0, DispatcherObjects());
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(offMain.IsCompletedSuccessfully);

        var onMain = TaskUtil.Delay(TimeSpan.FromSeconds(1), null);
        OnOtherThread(() => Clock.Advance(TimeSpan.FromSeconds(1)));
        Assert.Equal(1, DispatcherObjects());
        Assert.False(onMain.IsCompleted);
        RunFrames(1);
        Assert.True(onMain.IsCompletedSuccessfully);
    }

    [Fact]
    public void AfterCleanup_TheNextDelayResolvesTheDispatcherAgain()
    {
        _ = TaskUtil.Delay(TimeSpan.FromSeconds(1), null);
        var made = EngineObject.FindComponent<EngineThreadDispatcherScript>()!;
        EngineObject.DestroyNow(made.Owner);

        // Makes TaskUtil let go of the dispatcher whose object was just destroyed. The next delay
        // then builds a new one, and the count is 1 because the old one is gone.
        TaskUtil.Cleanup();
        var delay = TaskUtil.Delay(TimeSpan.FromSeconds(1), null);
        OnOtherThread(() => Clock.Advance(TimeSpan.FromSeconds(1)));
        RunFrames(1);

        Assert.True(delay.IsCompletedSuccessfully);
        Assert.Equal(1, DispatcherObjects());
    }

    [Fact]
    public void CallbackWithTimeout_OnTheEngineDispatcher_TimesOutOnTheMainThread()
    {
        var dispatcher = new EngineThreadDispatcher();
        // Never completed, so only the timeout can end the wait, and the returned task ends as
        // Canceled.
        var input = new TaskCompletionSource<int>();
        var thread = -1;
        var returned = input.Task.CallbackWithTimeout((Task<int> _, bool timedOut) =>
        {
            Assert.True(timedOut);
            thread = Environment.CurrentManagedThreadId;
        }, TimeSpan.FromSeconds(2), dispatcher);

        OnOtherThread(() => Clock.Advance(TimeSpan.FromSeconds(2)));
        RunFrames(1);

        Assert.Equal(World.MainThreadId, thread);
        Assert.Equal(TaskStatus.Canceled, returned.Status);
    }
}
