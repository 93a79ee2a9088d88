using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>What one queued call costs the caller's thread on the main thread, with trace logging off as in the game.</summary>
public sealed class BatchedTrackServiceAllocationTests : TrackingTest
{
    private const int Calls = 20_000;

    [Fact]
    public void LogCount_OnTheMainThread_AllocatesAtMost500BytesACall()
    {
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Info, ".*", new[] { CaptureKey }) });
        using var rig = new BatchedRig(() => BatchedRig.Settings(maxSent: 1_000_000, maxQueued: 1_000_000, normalQueue: 2 * Calls, floodSeconds: 0));
        rig.Net.IsOnline = false;
        for (var i = 0; i < 100; i++) rig.Service.LogCount("coins", i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Calls; i++) rig.Service.LogCount("coins", i);
        var perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;

        // The payload text, its fragment, the call, the event and the queues' slots; the hand-off and a second copy are gone.
        Assert.True(perCall <= 500, $"{perCall:F1} bytes a call");
    }
}
