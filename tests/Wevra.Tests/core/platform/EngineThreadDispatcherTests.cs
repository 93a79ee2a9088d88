/*
 * Exercises EngineThreadDispatcher on a world whose frames the test steps by hand, 0.1 seconds at
 * a time. Work handed in on the main thread runs inline, while work from other threads waits for a
 * later frame. The shared _events list records work and heartbeats in the order they happen, so
 * most ordering rules are checked by comparing that list. Timers advance only with frames, which
 * makes their firing points exact and free of real waiting.
 */
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Platform;

public class EngineThreadDispatcherTests : EngineTest
{
    private readonly EngineThreadDispatcher _dispatcher;
    private readonly List<string> _events = new();

    public EngineThreadDispatcherTests()
    {
        // The base constructor has already created the world on this thread, so the dispatcher is
        // built on the main thread and Invoke from the test body counts as a main-thread call.
        _dispatcher = new EngineThreadDispatcher();
        // From here on a stepped frame adds one "beat" to _events, and the expected lists below
        // include it.
        _dispatcher.GenerateHeartBeat()!.HeartBeat += () => _events.Add("beat");
    }

    [Fact]
    public void Construction_MakesAHiddenObjectKeptAcrossScenes_AndMarksThisThread()
    {
        // The scene is changed before the lookup, so finding the object also proves that it
        // outlives the scene it was made in.
        World.ChangeScene("next");

        var hidden = EngineObject.Find("Engine Thread Dispatcher");
        Assert.NotNull(hidden);
        Assert.Equal((HideFlags)61, hidden.HideFlags);
        Assert.Same(_dispatcher.Script, hidden.GetComponent<EngineThreadDispatcherScript>());
        Assert.True(EngineThreadDispatcherScript.IsEngineThread);
        // Starting from true means that the final false can only come from the other thread, which
        // shows that the mark is kept per thread.
        var elsewhere = true;
        OnOtherThread(() => elsewhere = EngineThreadDispatcherScript.IsEngineThread);
        Assert.False(elsewhere);
    }

    [Fact]
    public void InvokeOnTheMainThread_RunsBeforeReturning_AndAThrowingActionIsLogged()
    {
        var thrown = new InvalidOperationException("boom");

        _dispatcher.Invoke(() => _events.Add("work"));
        _dispatcher.Invoke(() => throw thrown);

        // There is no "beat" in the list because no frame was stepped: the work ran within Invoke
        // itself. The throwing action did not reach the caller and left a single error line.
        Assert.Equal(new[] { "work" }, _events);
        var line = Assert.Single(Capture.Lines);
        Assert.Equal((LogLevel.Error, typeof(EngineThreadDispatcher).FullName, "Exception thrown during execution"),
            (line.Level, line.Name, line.Message));
        Assert.Same(thrown, line.Exception);
    }

    [Fact]
    public void InvokeFromAnotherThread_RunsInTheNextFrameOnTheMainThread_BeforeThatFramesBeat()
    {
        var thread = -1;

        OnOtherThread(() => _dispatcher.Invoke(() =>
        {
            thread = Environment.CurrentManagedThreadId;
            _events.Add("work");
        }));
        // OnOtherThread has joined its thread by now, so the action is surely queued, and the
        // empty list shows that queueing alone runs nothing.
        Assert.Empty(_events);
        RunFrames(1);

        Assert.Equal(World.MainThreadId, thread);
        Assert.Equal(new[] { "work", "beat" }, _events);
    }

    [Fact]
    public void WorkHandedInFromAnotherThreadWhileTheQueueRuns_WaitsForTheFollowingFrame()
    {
        OnOtherThread(() => _dispatcher.Invoke(() =>
        {
            _events.Add("first");
            // The hand-in is complete before this line returns, yet the work waits a frame: a pass
            // over the queue takes only what was there when it began. The next call comes from the
            // main thread and so runs at once, ahead of the beat.
            OnOtherThread(() => _dispatcher.Invoke(() => _events.Add("from other thread")));
            _dispatcher.Invoke(() => _events.Add("from main thread"));
        }));

        RunFrames(1);
        Assert.Equal(new[] { "first", "from main thread", "beat" }, _events);
        RunFrames(1);
        Assert.Equal(new[] { "first", "from main thread", "beat", "from other thread", "beat" }, _events);
    }

    [Fact]
    public void WorkFromOneThread_RunsInTheOrderHandedIn_AndAThrowingOneDoesNotStopTheRest()
    {
        OnOtherThread(() =>
        {
            _dispatcher.Invoke(() => _events.Add("1"));
            _dispatcher.Invoke(() => throw new InvalidOperationException("2"));
            _dispatcher.Invoke(() => _events.Add("3"));
        });

        RunFrames(1);

        Assert.Equal(new[] { "1", "3", "beat" }, _events);
        Assert.Single(Capture.Lines);
    }

    [Fact]
    public void EveryFrame_PumpsTheOneSharedHeartBeat()
    {
        Assert.Same(_dispatcher.GenerateHeartBeat(), _dispatcher.GenerateHeartBeat());

        RunFrames(3);

        Assert.Equal(new[] { "beat", "beat", "beat" }, _events);
    }

    [Fact]
    public void Dispose_DestroysTheObject_StopsTimers_AndGuardsFurtherCalls()
    {
        var fired = false;
        _ = _dispatcher.StartTimer(TimeSpan.FromSeconds(0.2), () => fired = true);

        // The 0.2 second timer would be due well within the five frames (0.5 seconds) that follow,
        // so a false flag means disposal stopped it.
        _dispatcher.Dispose();
        RunFrames(5);

        Assert.Null(EngineObject.Find("Engine Thread Dispatcher"));
        Assert.False(fired);
        Assert.Empty(_events);
        Assert.Null(_dispatcher.GenerateHeartBeat());
        // Only the GenerateHeartBeat call after disposal fails the check. Dispose and the frames
        // stepped after it log nothing of the kind.
        Assert.Equal("Precondition Failed! Statement is not false. disposed", Assert.Single(PreconditionLines));
    }

    [Fact]
    public void DisposeFromAnotherThread_TearsDownOnTheMainThreadInTheNextFrame()
    {
        OnOtherThread(_dispatcher.Dispose);
        // Off the main thread Dispose merely hands the teardown in, so the object can still be
        // found until a frame runs.
        Assert.NotNull(EngineObject.Find("Engine Thread Dispatcher"));

        RunFrames(1);

        Assert.Null(EngineObject.Find("Engine Thread Dispatcher"));
    }

    [Fact]
    public void Timer_FiresOnceAfterItsDelayOnTheFrameClock()
    {
        var fired = 0;
        _ = _dispatcher.StartTimer(TimeSpan.FromSeconds(0.45), () => fired++);

        // Four frames reach 0.4 seconds, short of 0.45, and the fifth reaches 0.5 and fires. Ten
        // more frames show that the timer does not repeat.
        RunFrames(4);
        Assert.Equal(0, fired);
        RunFrames(1);
        Assert.Equal(1, fired);
        RunFrames(10);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Timer_CancelBeforeTheShot_NeverFires_RestartAfterTheShot_FiresAgain()
    {
        var canceledFired = false;
        var restarted = 0;
        var canceled = _dispatcher.StartTimer(TimeSpan.FromSeconds(0.25), () => canceledFired = true)!;
        var timer = (EngineTimer)_dispatcher.StartTimer(TimeSpan.FromSeconds(0.25), () => restarted++)!;

        canceled.Cancel();
        RunFrames(4);
        Assert.False(canceledFired);
        Assert.Equal(1, restarted);

        // The delay counts afresh from the restart: two frames give 0.2 of 0.25 seconds and
        // nothing fires, and within the next two the second shot comes.
        timer.RestartWithTime(0.25f);
        RunFrames(2);
        Assert.Equal(1, restarted);
        RunFrames(2);
        Assert.Equal(2, restarted);
    }

    [Fact]
    public void TimerStartedFromAnotherThread_StartsCountingInTheNextFrame()
    {
        var fired = 0;
        OnOtherThread(() => _dispatcher.StartTimer(TimeSpan.FromSeconds(0.15), () => fired++));

        // A timer started on the main thread would reach 0.15 seconds within these two frames.
        // This one is only set going during the first of them, so it has not fired yet.
        RunFrames(2);
        Assert.Equal(0, fired);
        RunFrames(2);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Timer_CancelAndRestartAfterTheComponentIsDestroyed_DoNothing()
    {
        var timer = _dispatcher.StartTimer(TimeSpan.FromSeconds(0.25), () => { })!;
        _dispatcher.Dispose();

        // The caller may hold a timer longer than its component lives, so both calls must be
        // harmless afterwards and leave no logged exception.
        timer.Cancel();
        timer.RestartWithTime(TimeSpan.FromSeconds(1));
        RunFrames(2);

        Assert.True(_dispatcher.Script.IsDestroyed);
        Assert.DoesNotContain(Capture.Lines, l => l.Exception is not null);
    }
}
