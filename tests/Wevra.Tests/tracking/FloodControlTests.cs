/*
 * Drives the batched service through a rig with a movable clock and checks its three flood limits:
 * calls queued, batches sent and calls sent. Each limit counts within a time window, so the tests
 * fill it, watch the next item being dropped with its cause, and often advance the clock to see
 * room return. Calls are only queued by logging; a tick sends them, which is why the two sent
 * limits need ticks. The last tests cover the settings object that carries these limits.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

[Collection(ProcessStateCollection.Name)]
public sealed class FloodControlTests : TrackingTest
{
    [Fact]
    public void QueuedLimit_TheNextEventIsDropped_UntilTheWindowMovesOn()
    {
        // The queue has room for more than the 50000 calls, so the flood limit is what stops the
        // next one.
        using var rig = new BatchedRig(() => BatchedRig.Settings(normalQueue: 60000));
        for (var i = 0; i < 50000; i++) rig.Service.LogCount("c");

        rig.Service.LogCount("over");
        Assert.Equal(TrackCallDroppedCause.CallsQueuedMaxFloodControl, Assert.Single(rig.Dropped).Cause);
        // The clock moves in seconds; 61 of them carry the earlier calls out of the window, and
        // the count of drops stays at one.
        rig.Advance(61);
        rig.Service.LogCount("again");
        Assert.Single(rig.Dropped);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClockMovedBackAnHourAfterTheWindowFilled_TheWindowEmptiesWithinOneFloodTime(bool batchesWindow)
    {
        using var rig = new BatchedRig(() => batchesWindow ? BatchedRig.Settings(maxBatches: 3) : BatchedRig.Settings(maxQueued: 3));
        // The queued window counts at logging, but the batches window counts only sends, so there
        // each call is ticked out as a batch of its own.
        void Fill(string name)
        {
            rig.Service.LogCount(name);
            if (batchesWindow) rig.Tick();
        }

        for (var i = 0; i < 3; i++) Fill("c" + i);

        // Right after the jump the window is still full, as on a clock running forward.
        rig.Advance(-3600);
        Fill("over");
        Assert.Single(rig.Dropped);

        rig.Advance(61);
        for (var i = 0; i < 3; i++) Fill("again" + i);
        // Three calls refilled the window of three, so this fourth one makes the second drop.
        Fill("over again");

        // A whole window fits again, and the limit still holds after it.
        Assert.Equal(2, rig.Dropped.Count);
    }

    [Fact]
    public void BatchesLimit_TheNextBatchIsCancelledWholeAndDoesNotCount()
    {
        using var rig = new BatchedRig(() => BatchedRig.Settings(maxBatches: 2));
        // The first two rounds use up the limit of two batches, and the third is cancelled.
        for (var i = 0; i < 3; i++)
        {
            rig.Service.LogCount("b" + i);
            rig.Tick();
        }

        Assert.Equal(2, rig.EventPosts().Count);
        var dropped = Assert.Single(rig.Dropped);
        // Flood control reports itself through the cause alone; the reason text stays null, unlike
        // a handler's cancellation.
        Assert.Equal((TrackCallDroppedCause.BatchesSentMaxFloodControl, (string?)null), (dropped.Cause, dropped.CancelReason));
        rig.Advance(61);
        rig.Service.LogCount("later");
        rig.Tick();
        Assert.Equal(3, rig.EventPosts().Count);
    }

    [Fact]
    public void CallsSentLimit_SendsWhatFits_ReportsTheRest()
    {
        using var rig = new BatchedRig(() => BatchedRig.Settings(maxSent: 20));
        for (var i = 0; i < 10; i++) rig.Service.LogCount("first" + i);
        rig.Tick();
        for (var i = 0; i < 25; i++) rig.Service.LogCount("second" + i);

        rig.Tick();

        // Ten of the 20 allowed calls went out in the first tick, so ten of the 25 fit now and 15
        // are dropped. The first ones logged are kept.
        Assert.Equal(10, rig.EventPosts()[1].Count);
        Assert.Equal(15, rig.Dropped.Count(d => d.Cause == TrackCallDroppedCause.CallsSentMaxFloodControl));
        Assert.Equal("second0", rig.EventPosts()[1][0]["counter"]);
    }

    [Fact]
    public void HandlerCancellation_IsReportedAsCanceledWithItsReason()
    {
        using var rig = new BatchedRig();
        // The handler runs before the post is made and cancels one call, not the batch, so "b"
        // must still go out.
        rig.Service.OnBeforeSend += (_, e) =>
        {
            var first = e.TrackCalls!.First();
            first.IsCanceled = true;
            first.CancelReason = "mine";
        };
        rig.Service.LogCount("a");
        rig.Service.LogCount("b");

        rig.Tick();

        var dropped = Assert.Single(rig.Dropped);
        Assert.Equal((TrackCallDroppedCause.Canceled, "mine"), (dropped.Cause, dropped.CancelReason));
        Assert.Equal("b", Assert.Single(Assert.Single(rig.EventPosts()))["counter"]);
    }

    [Fact]
    public void FloodTimeZero_SwitchesEveryLimitOff()
    {
        // With a nonzero flood time, limits of one would already drop "b".
        using var rig = new BatchedRig(() => BatchedRig.Settings(maxBatches: 1, maxSent: 1, maxQueued: 1, floodSeconds: 0));
        rig.Service.LogCount("a");
        rig.Service.LogCount("b");
        rig.Tick();
        rig.Service.LogCount("c");
        rig.Tick();

        Assert.Empty(rig.Dropped);
        // Counted over the posts together: two calls from the first tick and one from the second.
        Assert.Equal(3, rig.EventPosts().Sum(p => p.Count));
    }

    [Fact]
    public void SettingsBuild_ChecksEveryValue()
    {
        // One bad number and two missing priority settings are each logged, so the build does not
        // stop at the first failed check.
        var built = new BatchedTrackSettings.Builder { MaxCallsSentBeforeFlood = -1 }.Build();

        Assert.Null(built);
        Assert.True(CheckFailed("MaxCallsSentBeforeFlood >= 0"));
        Assert.True(CheckFailed("NormalPrioritySettings"));
        Assert.True(CheckFailed("HighPrioritySettings"));
    }

    [Fact]
    public void FloodTimeInMilliseconds_ReadsTruncated_AndWritingRaisesOneChange()
    {
        var settings = new BatchedTrackSettings.Builder(new BatcherSettings(1, 1, 1, 1, 0), new BatcherSettings(1, 1, 1, 1, 0), 0, 0, 0,
            TimeSpan.FromSeconds(1.5)).Build()!;
        var changes = 0;
        settings.SettingsChanged += (_, _) => changes++;

        Assert.Equal(1500, settings.FloodTimeInMilliseconds);
        settings.FloodTimeInMilliseconds = 2500;
        // Writing the value already held must not raise the event again, hence one change for two
        // writes.
        settings.FloodTimeInMilliseconds = 2500;

        Assert.Equal((TimeSpan.FromSeconds(2.5), 1), (settings.FloodTime, changes));
    }
}
