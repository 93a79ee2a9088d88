/*
 * Checks how a world's synchronization context brings work back to the main thread. Each test
 * creates a world on the test's own thread, hands it work through an await inside a frame callback
 * or through Post, then steps frames by hand with RunFrame. Work queued between frames has to wait
 * for the next RunFrame, while a yield made in a frame callback resumes within the same one. The
 * tests record thread ids and frame numbers to show where and when the work ran.
 */
using Platform.Engine;

namespace Platform.Tests.Engine.Threading;

public sealed class MainThreadContextTests : EngineTest
{
    [Fact]
    public void ContextIsCurrentOnlyDuringCallbacks_AndThePreviousOneIsPutBack()
    {
        // The test runner may have a context of its own in place, so the end of the test compares
        // with this one and not with null.
        var before = SynchronizationContext.Current;
        using var world = CreateWorld();
        var seen = new List<SynchronizationContext?>();
        var probe = new EngineObject("probe").AddComponent<Probe>();
        probe.Seen = seen;

        world.RunFrame(0.1f);
        // Pausing raises its callback outside a frame, so the two entries in the list cover both
        // ways into a component.
        world.SetPaused(true);

        Assert.Equal([world.MainThreadContext, world.MainThreadContext], seen);
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void AwaitedYield_InACallback_ResumesOnTheMainThreadAfterLateFrame()
    {
        using var world = CreateWorld();
        var host = new EngineObject("a").AddComponent<Recorder>();
        var resumedOn = -1;
        Task? pending = null;
        host.OnFrameAction = () =>
        {
            host.OnFrameAction = null;
            pending = YieldAndRecord(t => resumedOn = t);
        };

        world.RunFrame(0.1f);

        Assert.NotNull(pending);
        Assert.True(pending.IsCompletedSuccessfully);
        Assert.Equal(world.MainThreadId, resumedOn);
        // The order shows that the continuation ran after the late-frame callbacks but before
        // RunFrame returned.
        Assert.Equal(["a:late", "resumed"], Journal.Lines.TakeLast(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AwaitedCompletionSource_CompletedOutsideAFrame_ResumesOnTheMainThreadInTheNextFrame(bool fromWorker)
    {
        using var world = CreateWorld();
        var source = new TaskCompletionSource<int>();
        var host = new EngineObject("a").AddComponent<Recorder>();
        host.RecordFrames = false;
        int resumedOn = -1, resumedInFrame = -1, value = 0;
        host.OnFrameAction = () =>
        {
            // Without this, the second frame would await a source that is already complete, run
            // straight through and record 7 even if the first await never resumed.
            host.OnFrameAction = null;
            _ = AwaitAndRecord(source.Task, v =>
            {
                value = v;
                resumedOn = Environment.CurrentManagedThreadId;
                resumedInFrame = world.Clock.FrameCount;
            });
        };
        world.RunFrame(0.1f);

        if (fromWorker)
        {
            // OnOtherThread returns the exception its action threw, or null if there was none.
            Assert.Null(OnOtherThread(() => source.SetResult(7)));
        }
        else
        {
            source.SetResult(7);
        }

        // Completing the source, even on the main thread, does not run the continuation inline:
        // the captured context is no longer current between frames, so the continuation is posted
        // to it.
        Assert.Equal(0, value);
        world.RunFrame(0.1f);

        Assert.Equal(7, value);
        Assert.Equal(world.MainThreadId, resumedOn);
        Assert.Equal(2, resumedInFrame);
    }

    [Fact]
    public void WorkPostedFromAnotherThread_RunsInTheNextFrame_InOrder_AndAFailureIsLogged()
    {
        using var world = CreateWorld();
        var ran = new List<int>();
        Assert.Null(OnOtherThread(() =>
        {
            world.MainThreadContext.Post(_ => ran.Add(Environment.CurrentManagedThreadId), null);
            // The failing item sits between two good ones, so the 2 in the list shows that a
            // failure does not stop the work behind it.
            world.MainThreadContext.Post(_ => throw new InvalidOperationException("posted failure"), null);
            world.MainThreadContext.Post(_ => ran.Add(2), null);
        }));
        Assert.Empty(ran);

        world.RunFrame(0.1f);

        Assert.Equal([world.MainThreadId, 2], ran);
        Assert.Equal("System.InvalidOperationException: posted failure", Assert.Single(world.Log.Entries).Text);
    }

    [Fact]
    public void WorkPostedByPostedWork_WaitsForTheNextFrame()
    {
        using var world = CreateWorld();
        var frames = new List<int>();
        world.MainThreadContext.Post(_ =>
        {
            frames.Add(world.Clock.FrameCount);
            // Work added while the queue is being run is left for the following frame, which gives
            // [1, 2]; running it at once would give [1, 1].
            SynchronizationContext.Current!.Post(_ => frames.Add(world.Clock.FrameCount), null);
        }, null);

        world.RunFrame(0.1f);
        world.RunFrame(0.1f);

        Assert.Equal([1, 2], frames);
    }

    private static async Task YieldAndRecord(Action<int> record)
    {
        await Task.Yield();
        record(Environment.CurrentManagedThreadId);
        Journal.Add("resumed");
    }

    private static async Task AwaitAndRecord(Task<int> task, Action<int> record) => record(await task);

    private sealed class Probe : EngineComponent
    {
        public List<SynchronizationContext?> Seen { get; set; } = new();

        protected override void OnFrame() => Seen.Add(SynchronizationContext.Current);

        protected override void OnPause(bool paused) => Seen.Add(SynchronizationContext.Current);
    }
}
