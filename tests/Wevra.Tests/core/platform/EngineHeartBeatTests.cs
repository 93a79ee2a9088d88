/*
 * Checks when subscribers of EngineHeartBeat are called: not before the first frame, then once per
 * frame until Dispose.
 */
using Platform.Engine;
using Wevra.Core.EngineUtil;

namespace Wevra.Tests.Core.Platform;

public class EngineHeartBeatTests : EngineTest
{
    [Fact]
    public void BeatsWhenItStarts_ThenOncePerFrame_UntilDisposed_AThrowingSubscriberStarvesNoOne()
    {
        var dispatcher = new EngineThreadDispatcher();
        var heartBeat = new EngineHeartBeat(dispatcher.Script);
        var beats = 0;
        // Subscribed first, so its exception would keep the counting subscriber from being called
        // if the heartbeat did not catch it.
        heartBeat.HeartBeat += () => throw new InvalidOperationException("faulty");
        heartBeat.HeartBeat += () => beats++;

        var afterStart = beats;
        RunFrames(3);
        var afterFrames = beats;
        heartBeat.Dispose();
        RunFrames(3);

        Assert.Equal(0, afterStart);
        // Three frames give three beats, and the three frames after Dispose add none.
        Assert.Equal(3, afterFrames);
        Assert.Equal(3, beats);
        Assert.All(Capture.Lines, line => Assert.Equal(typeof(EngineHeartBeat).FullName, line.Name));
    }

    [Fact]
    public void DisposedBeforeItsStartReachedTheMainThread_NeverBeats()
    {
        var dispatcher = new EngineThreadDispatcher();
        var beats = 0;

        // Off the main thread the start has to wait for a frame, so Dispose gets in before it.
        OnOtherThread(() =>
        {
            var heartBeat = new EngineHeartBeat(dispatcher.Script);
            heartBeat.HeartBeat += () => beats++;
            heartBeat.Dispose();
        });
        RunFrames(3);

        Assert.Equal(0, beats);
    }
}
