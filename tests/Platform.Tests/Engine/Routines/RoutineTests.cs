/*
 * Pins down when routines advance, wait and stop. A test creates a world, starts iterators on a
 * Host component and drives time with RunFrame; the iterators write to the shared Journal, whose
 * lines show which steps ran and in what order. A routine takes its first step inside
 * StartRoutine, so a line can be there before any frame has run. What it yields decides when it
 * goes on: null, a wait, another routine's handle or a nested iterator.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine.Routines;

public sealed class RoutineTests : EngineTest
{
    [Fact]
    public void StartRoutine_RunsFirstStepAtOnce_ThenOneStepPerFrame()
    {
        using var world = CreateWorld();
        var host = NewHost();
        var handle = host.StartRoutine(Counting(3));

        Assert.Equal(["step 0"], Journal.Lines);
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);
        // Three steps have run, but the iterator ends only when it is resumed after its last
        // yield, which takes the third frame.
        Assert.False(handle.IsDone);
        world.RunFrame(0.1f);

        Assert.Equal(["step 0", "step 1", "step 2", "end"], Journal.Lines);
        Assert.True(handle.IsDone);
    }

    /// <summary>
    /// Frames needed are seconds divided by delta time times scale: 1 / (0.1 * 0.5) is 20. A wait
    /// of zero still lasts until the next frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 1f, 60)]
    [InlineData(0.5f, 0.1f, 1f, 5)]
    [InlineData(1f, 0.1f, 0.5f, 20)]
    [InlineData(0f, 0.1f, 1f, 1)]
    public void WaitSeconds_EndsAfterThatMuchGameTime(float seconds, float deltaTime, float timeScale, int expectedFrames)
    {
        using var world = CreateWorld();
        world.Clock.TimeScale = timeScale;
        var handle = NewHost().StartRoutine(Waiting(new WaitSeconds(seconds)));

        var frames = 0;
        // The cap turns a wait that never ends into a failed count instead of a hanging test.
        while (!handle.IsDone && frames < 1000)
        {
            world.RunFrame(deltaTime);
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void WaitSeconds_WithTimeStopped_NeverEnds()
    {
        using var world = CreateWorld();
        // With a scale of zero, frames go by but add no game time, so the wait gets no nearer to
        // its end.
        world.Clock.TimeScale = 0f;
        var handle = NewHost().StartRoutine(Waiting(new WaitSeconds(0.1f)));

        Assert.False(world.RunFramesUntil(() => handle.IsDone, maxFrames: 100));
    }

    [Fact]
    public void WaitEndOfFrame_ResumesAfterLateFrameInTheSameFrame_OrNextFrameWhenStartedBetweenFrames()
    {
        using var world = CreateWorld();
        var host = NewHost();
        host.OnLateFrameAction = () =>
        {
            Journal.Add("late");
            // Takes itself off first, so a later frame would not start another routine.
            host.OnLateFrameAction = null;
            host.StartRoutine(Waiting(WaitEndOfFrame.Instance, "in-frame"));
        };
        host.StartRoutine(Waiting(WaitEndOfFrame.Instance, "between-frames"));

        world.RunFrame(0.1f);

        // Both resume after the late step of this one frame, in the order in which they were
        // started.
        Assert.Equal(["late", "between-frames done", "in-frame done"], Journal.Lines);
    }

    [Fact]
    public void YieldingAnotherRoutine_WaitsForIt_AndResumesTheMomentItEnds()
    {
        using var world = CreateWorld();
        var host = NewHost();
        var child = host.StartRoutine(Counting(2));
        var parent = host.StartRoutine(WaitingFor(child));
        var nested = host.StartRoutine(Nested());
        // Drops the line written while starting, so the journal holds just what the two frames
        // add.
        Journal.Clear();

        world.RunFrame(0.1f);
        Assert.False(parent.IsDone);
        world.RunFrame(0.1f);

        // The first frame gives the first two lines. In the second, the child ends and its waiter
        // goes on before the nested pair is stepped, so no frame is lost between an end and the
        // resumption that waits on it.
        Assert.Equal(["step 1", "inner 1", "end", "parent resumed", "inner end", "outer resumed"], Journal.Lines);
        Assert.True(parent.IsDone);
        Assert.True(nested.IsDone);
    }

    [Fact]
    public void ExceptionInStep_IsLogged_EndsThatRoutineOnly()
    {
        using var world = CreateWorld();
        var host = NewHost();
        var failing = host.StartRoutine(Failing());
        var other = host.StartRoutine(Counting(2));

        // The failure falls in this frame. The other routine needs the second one to reach its
        // end, which shows that it outlived the failure.
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);

        Assert.True(failing.IsDone);
        Assert.True(other.IsDone);
        Assert.Contains("end", Journal.Lines);
        Assert.DoesNotContain("after failure", Journal.Lines);
        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal(EngineLogType.Exception, entry.Type);
        Assert.Equal("System.InvalidOperationException: step failed", entry.Text);
        // The logged trace must still name the iterator that threw, so the failing step can be
        // found.
        Assert.Contains(nameof(Failing), entry.StackTrace);
    }

    [Fact]
    public void StopRoutine_AndStopAll_EndOnlyThatComponentsRoutines()
    {
        using var world = CreateWorld();
        var host = NewHost();
        var otherHost = NewHost("other");
        var one = host.StartRoutine(Forever("one"));
        var two = host.StartRoutine(Forever("two"));
        var three = otherHost.StartRoutine(Forever("three"));

        host.StopRoutine(one);
        world.RunFrame(0.1f);
        Assert.True(one.IsDone);
        Assert.False(two.IsDone);

        host.StopAllRoutines();
        world.RunFrame(0.1f);

        Assert.True(two.IsDone);
        Assert.False(three.IsDone);
        // "two" ran at its start and in one frame before the stop. "three" belongs to the other
        // host, so it ran at its start and in both frames.
        Assert.Equal(2, Journal.Lines.Count(l => l == "two"));
        Assert.Equal(3, Journal.Lines.Count(l => l == "three"));
    }

    [Fact]
    public void StoppedRoutine_ReleasesItsWaiter_InTheNextFrame()
    {
        using var world = CreateWorld();
        var host = NewHost();
        var child = host.StartRoutine(Forever("child"));
        var parent = host.StartRoutine(WaitingFor(child));

        // The child never reaches an end of its own, so its waiter would hang if stopping did not
        // count as ending.
        host.StopRoutine(child);
        world.RunFrame(0.1f);

        Assert.True(parent.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutinesOfDestroyedOrDeactivatedObjects_Stop(bool destroy)
    {
        using var world = CreateWorld();
        var host = NewHost();
        var handle = host.StartRoutine(Forever("tick"));
        if (destroy)
        {
            EngineObject.DestroyNow(host.Owner);
        }
        else
        {
            host.Owner.SetActive(false);
        }

        world.RunFrame(0.1f);

        Assert.True(handle.IsDone);
        // The one line comes from the start; the frame after the destroying or switching off adds
        // none.
        Assert.Equal(["tick"], Journal.Lines);
    }

    [Fact]
    public void DisablingTheComponentAlone_LeavesRoutinesRunning()
    {
        using var world = CreateWorld();
        var host = NewHost();
        var handle = host.StartRoutine(Forever("tick"));
        // Switching off the component is weaker than switching off its object: the routine takes
        // its step in the next frame as before.
        host.Enabled = false;

        world.RunFrame(0.1f);

        Assert.False(handle.IsDone);
        Assert.Equal(["tick", "tick"], Journal.Lines);
    }

    [Fact]
    public void StartRoutine_OnInactiveObject_LogsErrorAndReturnsDoneHandle()
    {
        using var world = CreateWorld();
        var host = NewHost();
        host.Owner.SetActive(false);

        var handle = host.StartRoutine(Forever("tick"));

        // The caller gets a usable handle that is already done, so code waiting on it does not
        // hang, and not even the first step has run.
        Assert.True(handle.IsDone);
        Assert.Empty(Journal.Lines);
        Assert.Equal(EngineLogType.Error, Assert.Single(world.Log.Entries).Type);
    }

    /// <summary>
    /// The object goes into the current world, so CreateWorld has to come first.
    /// </summary>
    private static Host NewHost(string name = "host") => new EngineObject(name).AddComponent<Host>();

    /// <summary>
    /// Writes its first line when started, then one per frame, and "end" in the frame after the
    /// last step: with 3 steps, the third frame.
    /// </summary>
    private static IEnumerator Counting(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            Journal.Add($"step {i}");
            yield return null;
        }

        Journal.Add("end");
    }

    private static IEnumerator Waiting(object wait, string name = "wait")
    {
        yield return wait;
        Journal.Add($"{name} done");
    }

    private static IEnumerator WaitingFor(RoutineHandle other)
    {
        yield return other;
        Journal.Add("parent resumed");
    }

    private static IEnumerator Nested()
    {
        // Hands over the bare iterator and not a started routine's handle, so running it is up to
        // the scheduler.
        yield return Inner();
        Journal.Add("outer resumed");
    }

    private static IEnumerator Inner()
    {
        yield return null;
        Journal.Add("inner 1");
        yield return null;
        Journal.Add("inner end");
    }

    private static IEnumerator Failing()
    {
        // Gets past StartRoutine first, so that the exception is thrown while a frame is running.
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    private static IEnumerator Forever(string line)
    {
        // Has no end of its own, so a done handle can only mean that it was stopped from outside.
        while (true)
        {
            Journal.Add(line);
            yield return null;
        }
    }

    private sealed class Host : EngineComponent
    {
        /// <summary>
        /// Lets a test run code in the late step of a frame; while it is null, that step does
        /// nothing.
        /// </summary>
        public Action? OnLateFrameAction { get; set; }

        protected override void OnLateFrame() => OnLateFrameAction?.Invoke();
    }
}
