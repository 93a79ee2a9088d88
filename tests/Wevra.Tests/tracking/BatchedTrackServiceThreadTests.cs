/*
 * Exercises logging from threads other than the test's own. Calls made there are held until the
 * rig's main queue is processed, and a tick or disposal then sends them. The tests pin three
 * rules: nothing goes out before the hand-over, each thread's own order survives, and a failure
 * while queueing is logged on either route.
 */
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

[Collection(ProcessStateCollection.Name)]
public sealed class BatchedTrackServiceThreadTests : TrackingTest
{
    [Fact]
    public void LogOffTheMainThread_WaitsForIt_AndKeepsEachThreadsOrder()
    {
        using var rig = new BatchedRig();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++) rig.Service.LogCount(t + "-" + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Pumping the heart alone must post nothing, because the calls still wait in the main
        // queue that is processed two lines on.
        rig.Heart.Pump();
        Assert.Empty(rig.EventPosts());
        rig.Main.ProcessQueue();
        rig.Tick();
        rig.Service.Dispose();

        // Four threads with 250 calls each give 1000 distinct pairs of batch and index, so no two
        // records share a place.
        var records = Assert.Single(rig.EventPosts());
        Assert.Equal(1000, records.Select(r => (r["batchUuid"], r["index"])).Distinct().Count());
        foreach (var thread in records.GroupBy(r => ((string)r["counter"]!).Split('-')[0]))
        {
            // Threads may interleave freely; only the numbers within one thread must run from 0 to
            // 249 without gaps.
            Assert.Equal(Enumerable.Range(0, 250), thread.Select(r => int.Parse(((string)r["counter"]!).Split('-')[1])));
        }

        Assert.Empty(rig.DiskLines(false));
    }

    [Fact]
    public void ThrowingQueueing_FailsTheCallOnTheMainThread_AndIsLoggedWhenHandedOver()
    {
        using var rig = new BatchedRig(() => BatchedRig.Settings(maxQueued: 1));
        // This call uses up the limit of one, so both later calls are dropped and reach the
        // throwing handler.
        rig.Service.LogCount("admitted");
        rig.Service.OnCallDropped += (_, _) => throw new InvalidOperationException("handler");

        var here = TrackTasks.Done(rig.Service.LogCount("main"));
        var other = new Thread(() => rig.Service.LogCount("other"));
        other.Start();
        other.Join();
        rig.Main.ProcessQueue();

        Assert.Equal("Exception has been thrown in BatchedTrackService.", here.ErrorInfo!.Message);
        // One line comes from the direct call and one from the call handed over by the other
        // thread.
        Assert.Equal(2, Capture.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "Exception has been thrown in BatchedTrackService."));
    }
}
