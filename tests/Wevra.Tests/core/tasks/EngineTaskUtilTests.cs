/*
 * Exercises the bridge between tasks and engine coroutines, using an EngineWorld whose frames the
 * tests step by hand. RunEngineCoroutine turns a routine into a Task<bool>, ToEngineCoroutine
 * turns a task into a handle that a routine can yield, and both take slots from one live set
 * limited to 256. A routine's first step runs inside the call that starts it; later steps come
 * from frames or from PumpEngineCoroutines. The current world and the live set are static, so the
 * constructor and Dispose reset them around each test.
 */
using System.Collections;
using Platform.Engine;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Tasks;

public sealed class EngineTaskUtilTests : LoggingTest
{
    private const float Frame = 1f / 60f;
    private const string TooManyLine = "Precondition Failed! Statement is not false. Too many Engine coroutines are created 256";
    private readonly EngineWorld _world;

    public EngineTaskUtilTests()
    {
        // A world left current by an earlier test has to go before a new one is made. Cleanup then
        // empties the live set, so LiveCount starts at 0.
        EngineWorld.Current?.Dispose();
        _world = EngineWorld.Create();
        EngineTaskUtil.Cleanup();
    }

    public override void Dispose()
    {
        // Cleanup comes first because it destroys the runner object, which lives in the world. The
        // time override is static and would otherwise carry over into later tests.
        EngineTaskUtil.Cleanup();
        _world.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
        base.Dispose();
    }

    /// <summary>
    /// Logs each step before it throws or yields, so the log shows how far the routine got: count 5
    /// with throwAt 3 leaves [1, 2, 3]. The default of -1 never matches, since steps start at 1.
    /// </summary>
    private static IEnumerator Steps(List<int> log, int count, int throwAt = -1)
    {
        for (var i = 1; i <= count; i++)
        {
            log.Add(i);
            if (i == throwAt)
            {
                throw new InvalidOperationException("step " + i);
            }

            yield return null;
        }
    }

    /// <summary>
    /// Never ends by itself, so it keeps its slot until it is cancelled or cleaned up. One entry is
    /// logged per step, which makes the log's length the number of steps taken.
    /// </summary>
    private static IEnumerator Forever(List<int>? log = null)
    {
        while (true)
        {
            log?.Add(0);
            yield return null;
        }
    }

    [Fact]
    public async Task RunEngineCoroutine_FinishingRoutine_CompletesWithTrueAndFreesItsSlot()
    {
        var log = new List<int>();

        var task = EngineTaskUtil.RunEngineCoroutine(Steps(log, 3));

        // The first step has already run, and the routine now rests at its first yield, so it
        // still holds a slot.
        Assert.Equal(1, EngineTaskUtil.LiveCount);
        Assert.True(_world.RunFramesUntil(() => task.IsCompleted, 10));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(await task);
        Assert.Equal([1, 2, 3], log);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
    }

    [Fact]
    public void RunEngineCoroutine_RoutineThatThrowsAtThirdStep_FaultsWithThatError()
    {
        var log = new List<int>();

        var task = EngineTaskUtil.RunEngineCoroutine(Steps(log, 5, throwAt: 3));
        _world.RunFramesUntil(() => task.IsCompleted, 10);

        Assert.True(task.IsFaulted);
        Assert.Equal("step 3", Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
        Assert.Equal([1, 2, 3], log);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
        // The error travels in the task alone; the engine's own log must not report it as well.
        Assert.DoesNotContain(_world.Log.Entries, e => e.Type == EngineLogType.Exception);
    }

    [Fact]
    public void RunEngineCoroutine_CancelledMidway_CancelsAtOnceAndNeverAdvancesAgain()
    {
        var log = new List<int>();
        using var source = new CancellationTokenSource();
        var task = EngineTaskUtil.RunEngineCoroutine(Forever(log), source.Token);
        _world.RunFrame(Frame);
        var stepsBefore = log.Count;

        source.Cancel();

        // Checked before another frame runs: Cancel itself must complete the task and free the
        // slot.
        Assert.True(task.IsCanceled);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
        _world.RunFrame(Frame);
        _world.RunFrame(Frame);
        Assert.Equal(stepsBefore, log.Count);
    }

    [Fact]
    public void RunEngineCoroutine_TokenAlreadyCancelled_NeverAdvancesTheRoutine()
    {
        var log = new List<int>();

        var task = EngineTaskUtil.RunEngineCoroutine(Forever(log), new CancellationToken(true));
        _world.RunFrame(Frame);

        Assert.True(task.IsCanceled);
        // A routine normally takes its first step inside the starting call, so an empty log proves
        // the token was looked at before that step.
        Assert.Empty(log);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
    }

    [Fact]
    public void RunEngineCoroutine_HonoursTheInnerRoutinesWaits()
    {
        var task = EngineTaskUtil.RunEngineCoroutine(WaitOneSecond());

        // The one-second wait has to outlast 30 frames and end within the next 40. At 60 frames a
        // second these bounds are 0.5 s and about 1.17 s.
        Assert.False(_world.RunFramesUntil(() => task.IsCompleted, 30));
        Assert.True(_world.RunFramesUntil(() => task.IsCompleted, 40));
        Assert.InRange(_world.Clock.Time, 0.99f, 1.05f);

        static IEnumerator WaitOneSecond()
        {
            yield return new WaitSeconds(1f);
        }
    }

    [Fact]
    public void LiveSet_At256_RefusesMoreUntilOneEnds()
    {
        // Each routine gets its own source, so that one slot can be released later without ending
        // the other 255.
        var sources = Enumerable.Range(0, 256).Select(_ => new CancellationTokenSource()).ToList();
        foreach (var source in sources)
        {
            EngineTaskUtil.RunEngineCoroutine(Forever(), source.Token);
        }

        var refusedLog = new List<int>();
        var refused = EngineTaskUtil.RunEngineCoroutine(Forever(refusedLog));
        _world.RunFrame(Frame);

        Assert.True(refused.IsFaulted);
        Assert.Equal("Too many Engine coroutines are created.", refused.Exception!.InnerException!.Message);
        Assert.Empty(refusedLog);
        Assert.Equal([TooManyLine], PreconditionLines);
        // Refusal looks different here: this method returns null, where RunEngineCoroutine returns
        // a faulted task.
        Assert.Null(EngineTaskUtil.ToEngineCoroutine(new TaskCompletionSource().Task));

        // Cancelling one routine drops the count to 255, and the routine accepted next brings it
        // back to 256.
        sources[0].Cancel();
        var accepted = EngineTaskUtil.RunEngineCoroutine(Forever());

        Assert.False(accepted.IsCompleted);
        Assert.Equal(256, EngineTaskUtil.LiveCount);
        sources.ForEach(s => s.Dispose());
    }

    [Fact]
    public void WaitingRoutines_CountTowardTheSameLimit()
    {
        var never = new TaskCompletionSource().Task;
        // A wait on a task that never ends holds a slot just as a running routine does, so these
        // 256 waits fill the whole set.
        for (var i = 0; i < 256; i++)
        {
            Assert.NotNull(EngineTaskUtil.ToEngineCoroutine(never));
        }

        var refused = EngineTaskUtil.RunEngineCoroutine(Forever());

        Assert.True(refused.IsFaulted);
        Assert.Null(EngineTaskUtil.ToEngineCoroutineInternal(never));
    }

    [Fact]
    public void ToEngineCoroutine_OnCompletedTask_EndsAtItsFirstStep()
    {
        var handle = EngineTaskUtil.ToEngineCoroutine(Task.CompletedTask);

        Assert.NotNull(handle);
        // No frame has run, so the completed task was noticed in the first step, inside the call
        // above.
        Assert.True(handle!.IsDone);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
    }

    [Fact]
    public void ToEngineCoroutine_EndsOnTheFrameAfterTheTaskCompletes()
    {
        var source = new TaskCompletionSource<int>();
        var handle = EngineTaskUtil.ToEngineCoroutine(source.Task)!;
        _world.RunFrame(Frame);
        Assert.False(handle.IsDone);

        source.SetResult(7);
        _world.RunFrame(Frame);

        Assert.True(handle.IsDone);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
    }

    [Fact]
    public void ToEngineCoroutine_TimeOut_EndsOnFirstStepStrictlyPastItAndLeavesTheTask()
    {
        var now = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Set before the handle is created, so that the time-out is measured from a known instant.
        TimeUtil.OverrideDateTimeUtc = now;
        var never = new TaskCompletionSource().Task;
        var handle = EngineTaskUtil.ToEngineCoroutine(never, TimeSpan.FromSeconds(2))!;

        TimeUtil.OverrideDateTimeUtc = now.AddSeconds(2);
        _world.RunFrame(Frame);
        // Exactly 2 s have passed, which is not yet a time-out; the comparison is strict, so 2.001
        // s is the first tested value that ends the wait.
        Assert.False(handle.IsDone);

        TimeUtil.OverrideDateTimeUtc = now.AddSeconds(2.001);
        _world.RunFrame(Frame);

        Assert.True(handle.IsDone);
        // The time-out ends only the waiting routine and neither cancels nor completes the task.
        Assert.False(never.IsCompleted);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
    }

    [Fact]
    public void ToEngineCoroutine_ZeroTimeOut_NeverEndsAtTheFirstStep()
    {
        var handle = EngineTaskUtil.ToEngineCoroutine(new TaskCompletionSource().Task, TimeSpan.Zero)!;

        Assert.False(handle.IsDone);
    }

    [Fact]
    public void RoutineYieldingAWaitForATask_ResumesWhenTheTaskCompletes()
    {
        var source = new TaskCompletionSource<bool>();
        var resumed = false;
        var outer = EngineTaskUtil.RunEngineCoroutine(Outer());

        _world.RunFrame(Frame);
        _world.RunFrame(Frame);
        Assert.False(resumed);
        source.SetResult(true);

        Assert.True(_world.RunFramesUntil(() => outer.IsCompleted, 5));
        Assert.True(resumed);

        IEnumerator Outer()
        {
            // The outer routine stays suspended on the yielded handle, so the line after it runs
            // only once the source task has completed and the wait has ended.
            yield return EngineTaskUtil.ToEngineCoroutine(source.Task);
            resumed = true;
        }
    }

    [Fact]
    public void PumpEngineCoroutines_AdvancesEachLiveRoutineOnce()
    {
        var log = new List<int>();
        var first = EngineTaskUtil.RunEngineCoroutine(Steps(log, 10));
        // Step 1 ran at the start; the two pumps below then add exactly steps 2 and 3 without any
        // frame being run.
        Assert.Equal([1], log);

        EngineTaskUtil.PumpEngineCoroutines();
        EngineTaskUtil.PumpEngineCoroutines();

        Assert.Equal([1, 2, 3], log);
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public void Runner_IsOneHiddenObjectKeptAcrossScenes()
    {
        var runner = EngineTaskUtil.Runner;

        var owner = EngineObject.Find("Engine Task Runner");
        Assert.NotNull(owner);
        Assert.Equal((HideFlags)61, owner!.HideFlags);
        Assert.True(owner.IsKeptAcrossScenes);
        // The property and the provider must hand out the same instance, so repeated lookups
        // create no second runner.
        Assert.Same(runner, EngineTaskUtil.Runner);
        Assert.Same(runner, EngineTaskRunnerProvider.GetOrCreateInstance());
    }

    [Fact]
    public void Cleanup_DestroysTheRunnerAndEmptiesTheLiveSet_NextCallMakesANewOne()
    {
        var stranded = EngineTaskUtil.RunEngineCoroutine(Forever());
        var firstRunner = EngineTaskUtil.Runner;

        EngineTaskUtil.Cleanup();

        Assert.Null(EngineObject.Find("Engine Task Runner"));
        Assert.Equal(0, EngineTaskUtil.LiveCount);
        // Cleanup drops the routine without completing its task, so code awaiting such a task gets
        // no outcome from it.
        Assert.False(stranded.IsCompleted);

        var log = new List<int>();
        var task = EngineTaskUtil.RunEngineCoroutine(Steps(log, 1));

        Assert.NotSame(firstRunner, EngineTaskUtil.Runner);
        Assert.NotNull(EngineObject.Find("Engine Task Runner"));
        Assert.True(_world.RunFramesUntil(() => task.IsCompleted, 5));
    }

    [Fact]
    public async Task WithoutARunningEngine_RoutinesAreRefusedAndLogged()
    {
        // With no world left, each of the two calls below logs one precondition line, hence the
        // count of 2. Dispose disposes the same world again after the test, so the world has to
        // tolerate a second call.
        _world.Dispose();

        var task = EngineTaskUtil.RunEngineCoroutine(Forever());
        var handle = EngineTaskUtil.ToEngineCoroutine(Task.CompletedTask);

        Assert.True(task.IsFaulted);
        Assert.Null(handle);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
        Assert.Equal(2, PreconditionLines.Count(l => l == "Precondition Failed! Statement is not true. on the engine's main thread"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => task);
    }

    [Fact]
    public void OffTheMainThread_RoutinesAreRefused()
    {
        Task<bool>? task = null;
        var worker = new Thread(() => task = EngineTaskUtil.RunEngineCoroutine(Forever()));
        worker.Start();
        // The wait is bounded so that a hung worker fails the test, and joining also makes the
        // worker's write to the captured variable visible here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)));

        Assert.True(task!.IsFaulted);
        Assert.Equal(0, EngineTaskUtil.LiveCount);
    }

    [Fact]
    public void TaskUtilForwarders_ReachTheRunnerByName()
    {
        var log = new List<int>();

        var task = TaskUtil.RunEngineCoroutine(Steps(log, 2));
        var handle = TaskUtil.ToEngineCoroutine(Task.CompletedTask);

        Assert.NotNull(task);
        Assert.True(handle!.IsDone);
        Assert.True(_world.RunFramesUntil(() => task!.IsCompleted, 5));
        Assert.Equal([1, 2], log);

        // Cleaning up through TaskUtil must reach the engine side too, which shows in the runner
        // object being gone.
        TaskUtil.Cleanup();
        Assert.Null(EngineObject.Find("Engine Task Runner"));
    }
}
