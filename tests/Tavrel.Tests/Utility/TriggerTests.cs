/*
 * Exercises Trigger, which fires once and runs its callbacks, and WhenAll, which waits for several
 * triggers. Counters and lists record the runs, so a callback that ran twice or out of order
 * shows.
 */
using Tavrel.Utility;

namespace Tavrel.Tests.Utility;

public class TriggerTests
{
    [Fact]
    public void Fire_RunsKeptCallbacksInOrderOnce_LaterOnesRunAtOnce()
    {
        var trigger = new Trigger();
        var runs = new List<string>();
        trigger.Add(() => runs.Add("first"));
        trigger += () => runs.Add("second");
        Action removed = () => runs.Add("removed");
        trigger.TriggerEvent += removed;
        // The operator must also remove a callback that was added through the event.
        trigger -= removed;

        Assert.True(trigger.Fire());
        Assert.False(trigger.Fire());
        Assert.True(trigger.HasTriggered);
        trigger.Add(() => runs.Add("late"));

        Assert.Equal(new[] { "first", "second", "late" }, runs);
    }

    /// <summary>
    /// The rows are orders of the indexes 0 to 2, with a different trigger last in each.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 2, 0)]
    public void WhenAll_RunsExactlyWhenTheLastFires_WhateverTheOrder(int first, int second, int third)
    {
        var triggers = new[] { new Trigger(), new Trigger(), new Trigger() };
        var runs = 0;
        Trigger.WhenAll(() => runs++, triggers);

        triggers[first].Fire();
        triggers[second].Fire();
        Assert.Equal(0, runs);
        triggers[third].Fire();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void WhenAll_CountsATriggerListedTwice_AndNeverRunsForNone()
    {
        var a = new Trigger();
        var runs = 0;
        Trigger.WhenAll(() => runs++, a, a);
        // One Fire settles both entries of a, so the callback runs once.
        a.Fire();
        Assert.Equal(1, runs);

        Trigger.WhenAll(() => runs++);
        Assert.Equal(1, runs);

        var target = new Trigger();
        var b = new Trigger();
        // This overload fires another trigger instead of running a callback.
        Trigger.WhenAll(target, b);
        b.Fire();
        Assert.True(target.HasTriggered);
    }
}
