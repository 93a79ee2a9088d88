/*
 * Pins down the order in which a world calls its components, routines, posted work and
 * destruction, and how its clock counts frames. Recorder components write lines such as "a:start"
 * to the shared Journal, and the tests compare these lines with the expected sequence. EngineTest
 * clears the Journal before each test, and many tests clear it again after their set-up so that
 * only the step under test remains. Time passes only through RunFrame or RunFramesUntil, both on
 * the test's own thread.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class EngineWorldFrameTests : EngineTest
{
    [Fact]
    public void RunFrame_CallsPhasesInOrder_ComponentsInCreationOrder()
    {
        using var world = CreateWorld();
        var a = new EngineObject("a").AddComponent<Recorder>();
        var b = new EngineObject("b").AddComponent<Recorder>();
        a.StartRoutine(Mark("a:routine", WaitEndOfFrame.Instance, "a:end-of-frame"));
        // Task.Yield posts the rest of the method to the world's synchronization context, so the
        // line appears only when the frame runs its posted work, after the end-of-frame routines.
        a.OnFrameAction = () => _ = YieldThenMark("a:posted");
        // Destroy only marks the object, so b still gets its late call, and its disable and
        // destroyed lines come last.
        b.OnFrameAction = () => EngineObject.Destroy(b.Owner);
        Journal.Clear();

        world.RunFrame(0.1f);
        a.OnFrameAction = null;

        Assert.Equal(
            ["a:start", "b:start", "a:frame", "b:frame", "a:late", "b:late", "a:routine", "a:end-of-frame", "a:posted",
             "b:disable", "b:destroyed"],
            Journal.Lines);
    }

    [Fact]
    public void EmptyFrame_AllocatesNothing_WithAComponentAndARoutineAsleep()
    {
        using var world = CreateWorld();
        var component = new EngineObject("idle").AddComponent<Recorder>();
        // Writing journal lines would allocate memory and spoil the measurement.
        component.RecordFrames = false;
        component.StartRoutine(Sleep());
        // These warm-up frames get one-time costs, such as start callbacks and compilation, out of
        // the way before counting begins.
        for (var i = 0; i < 10; i++) world.RunFrame(0.01f);

        // The counter covers the current thread only, which is enough because RunFrame works on
        // the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) world.RunFrame(0.01f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        static IEnumerator Sleep()
        {
            // All 110 frames add up to 1.1 seconds, so the routine sleeps throughout and never
            // resumes.
            yield return new WaitSeconds(3600f);
        }
    }

    [Fact]
    public void AddComponent_OnActiveObject_CreatesAndEnablesAtOnce_StartsBeforeFirstFrame()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("x");
        obj.AddComponent<Recorder>();
        // Both callbacks run inside AddComponent, before any frame; start waits for the first
        // frame and comes only once.
        Assert.Equal(["x:create", "x:enable"], Journal.Lines);

        world.RunFrame(0.1f);
        world.RunFrame(0.1f);

        Assert.Equal(["x:create", "x:enable", "x:start", "x:frame", "x:late", "x:frame", "x:late"], Journal.Lines);
    }

    [Fact]
    public void ComponentAddedDuringFrame_JoinsInNextFrame()
    {
        using var world = CreateWorld();
        var host = new EngineObject("host").AddComponent<Recorder>();
        host.RecordFrames = false;
        var added = false;
        host.OnFrameAction = () =>
        {
            // The flag stops the second frame from creating another "late" object.
            if (!added)
            {
                added = true;
                new EngineObject("late").AddComponent<Recorder>();
            }
        };
        world.RunFrame(0.1f);
        Assert.DoesNotContain("late:start", Journal.Lines);
        Assert.DoesNotContain("late:frame", Journal.Lines);

        world.RunFrame(0.1f);

        Assert.Contains("late:start", Journal.Lines);
        Assert.Contains("late:frame", Journal.Lines);
    }

    [Fact]
    public void DisabledComponentAndInactiveObject_GetNoFrameCalls_AndCreationWaitsForActivation()
    {
        using var world = CreateWorld();
        var off = new EngineObject("off").AddComponent<Recorder>();
        // Disabled before its first frame, so its start call is still owed and comes once it is
        // enabled.
        off.Enabled = false;
        var hidden = new EngineObject("hidden");
        hidden.SetActive(false);
        // On an inactive object even the create callback is held back; SetActive(true) then runs
        // create and enable together.
        hidden.AddComponent<Recorder>();
        Journal.Clear();

        world.RunFrame(0.1f);
        Assert.Empty(Journal.Lines);

        hidden.SetActive(true);
        Assert.Equal(["hidden:create", "hidden:enable"], Journal.Lines);
        off.Enabled = true;
        Assert.Equal("off:enable", Journal.Lines[^1]);
        Journal.Clear();
        world.RunFrame(0.1f);

        // "hidden" was enabled before "off", yet "off" comes first in each phase: the order
        // follows when components were added, not when they were enabled.
        Assert.Equal(["off:start", "hidden:start", "off:frame", "hidden:frame", "off:late", "hidden:late"], Journal.Lines);
    }

    [Fact]
    public void Destroy_WaitsForEndOfFrame_DestroyNowRunsCallbacksAtOnce()
    {
        using var world = CreateWorld();
        var later = new EngineObject("later").AddComponent<Recorder>();
        var now = new EngineObject("now").AddComponent<Recorder>();
        later.RecordFrames = now.RecordFrames = false;
        // Gets the start callbacks over with, so that the cleared Journal will hold only
        // destruction lines.
        world.RunFrame(0.1f);
        Journal.Clear();

        later.OnFrameAction = () => EngineObject.Destroy(later.Owner);
        EngineObject.DestroyNow(now.Owner);
        // No frame has run since the clear, so DestroyNow made both callbacks inside the call.
        Assert.Equal(["now:disable", "now:destroyed"], Journal.Lines);
        Assert.False(now.IsAlive);

        world.RunFrame(0.1f);

        Assert.Equal(["now:disable", "now:destroyed", "later:disable", "later:destroyed"], Journal.Lines);
        Assert.False(later.IsAlive);
        Assert.Null(EngineObject.Find("later"));
    }

    [Fact]
    public void DestroyingParent_DestroysChildren_DisablesAllBeforeDestroying()
    {
        using var world = CreateWorld();
        var parent = new EngineObject("p");
        parent.AddComponent<Recorder>();
        var child = new EngineObject("c");
        child.AddComponent<Recorder>();
        child.SetParent(parent);
        Journal.Clear();

        EngineObject.DestroyNow(parent);

        // The whole tree is disabled before anything is destroyed, parent first in both passes, so
        // a component's disable callback runs before any destroyed callback in the tree.
        Assert.Equal(["p:disable", "c:disable", "p:destroyed", "c:destroyed"], Journal.Lines);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void SetPausedAndFocused_RaiseCallbacksOnChangeOnly()
    {
        using var world = CreateWorld();
        new EngineObject("a").AddComponent<Recorder>();
        // A disabled component receives no pause or focus callbacks, so no "off" line may appear.
        new EngineObject("off").AddComponent<Recorder>().Enabled = false;
        Journal.Clear();

        world.SetPaused(true);
        world.SetPaused(true);
        world.SetFocused(false);
        world.SetPaused(false);

        // Four calls give three lines, because the second SetPaused(true) changes nothing.
        Assert.Equal(["a:pause=True", "a:focus=False", "a:pause=False"], Journal.Lines);
        Assert.False(world.IsPaused);
        Assert.False(world.IsFocused);
    }

    [Fact]
    public void CallbackThatThrows_IsLoggedAsException_AndOthersStillRun()
    {
        using var world = CreateWorld();
        var bad = new EngineObject("bad").AddComponent<Recorder>();
        bad.OnFrameAction = () => throw new InvalidOperationException("boom");
        new EngineObject("good").AddComponent<Recorder>();

        world.RunFrame(0.1f);

        Assert.Contains("good:frame", Journal.Lines);
        // The exception ends only that one callback; the same component still gets its late call
        // in the same frame.
        Assert.Contains("bad:late", Journal.Lines);
        var entry = Assert.Single(world.Log.Entries, e => e.Type == EngineLogType.Exception);
        Assert.Equal("System.InvalidOperationException: boom", entry.Text);
        // The throwing lambda's generated method name contains the name of this test, so the trace
        // must lead back to the code that threw.
        Assert.Contains(nameof(CallbackThatThrows_IsLoggedAsException_AndOthersStillRun), entry.StackTrace);
    }

    [Fact]
    public void TearDownFromACallback_DestroysEverything_AndSkipsTheRestOfTheFrame()
    {
        // There is no using here because the callback disposes the world in the middle of the
        // frame.
        var world = CreateWorld();
        var a = new EngineObject("a").AddComponent<Recorder>();
        new EngineObject("b").AddComponent<Recorder>();
        a.OnFrameAction = world.Dispose;
        Journal.Clear();

        world.RunFrame(0.1f);

        // After a's frame call neither b's frame call nor any late call follows; both components
        // go straight to disable and destroyed, one object after the other.
        Assert.Equal(["a:start", "b:start", "a:frame", "a:disable", "a:destroyed", "b:disable", "b:destroyed"], Journal.Lines);
        Assert.Null(EngineWorld.Current);
        // Tear-down must also take the world's context off this thread, or later awaits would post
        // to a world that no longer runs frames.
        Assert.NotSame(world.MainThreadContext, SynchronizationContext.Current);
    }

    [Fact]
    public void Clock_SumsFrameTimes_ScalesGameTimeOnly()
    {
        using var world = CreateWorld();
        world.RunFrame(0.5f);
        world.Clock.TimeScale = 0.5f;
        world.RunFrame(0.5f);

        var clock = world.Clock;
        Assert.Equal(2, clock.FrameCount);
        // The first frame counts in full and the second at half speed: 0.5 + 0.5 × 0.5 = 0.75. The
        // unscaled and real times add up to 1.
        Assert.Equal(0.75f, clock.Time, 5);
        Assert.Equal(0.25f, clock.DeltaTime, 5);
        Assert.Equal(1f, clock.UnscaledTime, 5);
        Assert.Equal(0.5f, clock.UnscaledDeltaTime, 5);
        Assert.Equal(1f, clock.RealTimeSinceStart, 5);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void RunFrame_BadFrameTime_Throws(float deltaTime)
    {
        using var world = CreateWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.RunFrame(deltaTime));
        // The bad value is rejected before the frame is counted, so the clock is left untouched.
        Assert.Equal(0, world.Clock.FrameCount);
    }

    [Fact]
    public void RunFramesUntil_StopsWhenConditionHolds_OrAtTheCap()
    {
        using var world = CreateWorld();
        Assert.True(world.RunFramesUntil(() => world.Clock.FrameCount == 3, maxFrames: 10));
        Assert.Equal(3, world.Clock.FrameCount);

        // The condition never holds, so the cap of 5 ends the run with false, and the count goes
        // from 3 to 8.
        Assert.False(world.RunFramesUntil(() => false, maxFrames: 5, deltaTime: 0.25f));
        Assert.Equal(8, world.Clock.FrameCount);
        // The five capped frames add 5 × 0.25 = 1.25; the other 0.05 comes from the first three
        // frames at the default frame time.
        Assert.Equal(0.05f + 1.25f, world.Clock.Time, 4);
    }

    /// <summary>
    /// The leading yield moves the first line into the frame's routine phase, after the late calls.
    /// The second line follows when the given wait is over.
    /// </summary>
    private static IEnumerator Mark(string first, object wait, string second)
    {
        yield return null;
        Journal.Add(first);
        yield return wait;
        Journal.Add(second);
    }

    /// <summary>
    /// Callers discard the task, so nothing waits for it; the line is written only if the world
    /// goes on to run its posted work.
    /// </summary>
    private static async Task YieldThenMark(string line)
    {
        await Task.Yield();
        Journal.Add(line);
    }
}
