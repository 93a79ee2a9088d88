/*
 * Runs the static StartupManager one frame at a time, using steps that stay unfinished until the
 * test opens them. Initializers and callbacks are registered first, and the first frame then
 * begins the sequence, after which new initializers are refused. Holding a step open lets a test
 * look at progress and order between two frames.
 */
using System.Collections;
using Platform.Engine;
using Tavrel.Startup;
using Tavrel.Tests.Support;
using Tavrel.Utility;

namespace Tavrel.Tests.Startup;

public sealed class StartupManagerTests : GameWorldTest
{
    [Fact]
    public void Sequence_TwoDependentSteps_RunInOrderWithProgressAndCallbacks()
    {
        var a = new GatedStep<First>();
        var b = new GatedStep<Second>();
        var calls = new List<string>();
        StartupManager.AddInitializer(a.Run);
        StartupManager.AddInitializer(b.Run, (InitializerCoroutine)a.Run);
        StartupManager.CallWhenComplete(() => calls.Add("first"));
        StartupManager.CallWhenComplete(() => calls.Add("second"));

        World.RunFrame(0.1f);
        Assert.True(a.Started);
        Assert.False(b.Started);
        Assert.Equal(0, StartupManager.PercentProgress);

        World.RunFrame(0.1f);
        Assert.False(b.Started);
        a.Open = true;
        World.RunFrame(0.1f);
        // Two initializers make four nodes, each Run and its owner type, so one finished coroutine
        // gives 1 / 4 = 25 percent. The dependent step starts on the following frame.
        Assert.Equal(25, StartupManager.PercentProgress);
        Assert.False(b.Started);
        World.RunFrame(0.1f);
        Assert.True(b.Started);

        b.Open = true;
        RunFramesUntil(() => StartupManager.Finished, 20);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(100, StartupManager.PercentProgress);
        var milestones = new List<string>();
        PLXTimers.ForAllMilestones((name, _) => milestones.Add(name));
        Assert.Contains("complete initializer " + typeof(GatedStep<Second>).FullName + ".Run", milestones);

        // Once the sequence has finished, a callback runs inside the call itself, so no frame is
        // needed before the check.
        StartupManager.CallWhenComplete(() => calls.Add("late"));
        Assert.Equal("late", calls[^1]);
        Assert.Throws<InvalidOperationException>(() => StartupManager.AddInitializer(new GatedStep<First>().Run));
    }

    [Fact]
    public void Sequence_AfterTheStart_RefusesNewInitializers()
    {
        var a = new GatedStep<First>();
        StartupManager.AddInitializer(a.Run);
        // One frame is enough to begin. The step is never opened, so the refusal below happens
        // while the sequence is still running.
        World.RunFrame(0.1f);

        var error = Assert.Throws<InvalidOperationException>(() => StartupManager.AddInitializer(new GatedStep<First>().Run));
        Assert.Equal(StartupManager.AlreadyBegun, error.Message);
        Assert.NotNull(EngineObject.Find(StartupManager.ObjectName));
    }

    [Fact]
    public void Sequence_RefusedGraph_RunsNothingAndNeverFinishes()
    {
        // The step is open from the outset, so it would finish if it ran; only the cycle through
        // its own type holds it back.
        var a = new GatedStep<First> { Open = true };
        var ran = false;
        StartupManager.AddInitializer(a.Run, typeof(GatedStep<First>));
        StartupManager.CallWhenComplete(() => ran = true);

        for (var i = 0; i < 5; i++) World.RunFrame(0.1f);

        Assert.False(a.Started);
        Assert.False(ran);
        Assert.False(StartupManager.Finished);
        Assert.Contains(World.Log.Entries, e => e.Text == InitializerGraph.CyclicError);
    }

    [Fact]
    public void Finished_WithNoInitializer_StaysFalse()
    {
        for (var i = 0; i < 3; i++) World.RunFrame(0.1f);

        Assert.False(StartupManager.Finished);
        Assert.Null(EngineObject.Find(StartupManager.ObjectName));
    }

    /// <summary>
    /// First and Second serve only as type arguments: GatedStep&lt;First&gt; and
    /// GatedStep&lt;Second&gt; are different types and so different owner nodes in the graph.
    /// </summary>
    private sealed class First;

    private sealed class Second;

    /// <summary>A step that runs until opened; each type argument is an owner type of its own.</summary>
    private sealed class GatedStep<T>
    {
        public bool Started { get; private set; }

        public bool Open { get; set; }

        public IEnumerator Run()
        {
            // An iterator body runs at the first MoveNext, so this flag shows that the step was
            // advanced and not merely that Run was called.
            Started = true;
            while (!Open) yield return null;
        }
    }
}
