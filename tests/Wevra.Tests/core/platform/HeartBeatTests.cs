/*
 * Checks the two heartbeat sources and the heartbeats a dispatcher generates. ManualHeartBeat
 * beats when Pump is called. TimerHeartBeat beats on a period and delivers through a thread
 * dispatcher, with a hand-moved clock standing in for real time. Both must call their subscribers
 * one by one, so that an exception from one is logged and the rest still get the beat.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Tasks;

namespace Wevra.Tests.Core.Platform;

public class HeartBeatTests : LoggingTest
{
    [Fact]
    public void ManualHeartBeat_ThrowingSubscriber_IsLogged_AndTheOthersStillBeat()
    {
        var heartBeat = new ManualHeartBeat();
        var beats = new List<string>();
        var thrown = new InvalidOperationException("subscriber");
        heartBeat.HeartBeat += () => beats.Add("first");
        // The thrower sits between two good handlers on purpose. Invoking a multicast delegate
        // directly would stop at the exception and "third" would be missing.
        heartBeat.HeartBeat += () => throw thrown;
        heartBeat.HeartBeat += () => beats.Add("third");

        heartBeat.Pump();

        Assert.Equal(new[] { "first", "third" }, beats);
        var line = Assert.Single(Capture.Lines);
        Assert.Equal((LogLevel.Error, typeof(ManualHeartBeat).FullName), (line.Level, line.Name));
        Assert.StartsWith("Encountered exception in event handler: " + typeof(InvalidOperationException).FullName, line.Message);
        Assert.EndsWith(".", line.Message);
        Assert.Same(thrown, line.Exception);
    }

    [Fact]
    public void ManualHeartBeat_DisposeKeepsItUsable_UnsubscribedHandlersGetNoBeat()
    {
        var heartBeat = new ManualHeartBeat();
        var count = 0;
        Action handler = () => count++;
        heartBeat.HeartBeat += handler;

        // Disposal does not silence a manual heartbeat, so the Pump after it still counts 1. Only
        // the unsubscription keeps the second Pump from making it 2.
        heartBeat.Dispose();
        heartBeat.Pump();
        heartBeat.HeartBeat -= handler;
        heartBeat.Pump();

        Assert.Equal(1, count);
    }

    [Fact]
    public async Task ManualHeartBeat_SubscribingFromManyThreads_LosesNoSubscriber()
    {
        var heartBeat = new ManualHeartBeat();
        var count = 0;

        // Eight tasks add 500 handlers each, 4000 in all. An unsynchronised += reads, combines and
        // writes back, so two racing threads could lose a handler and the count would fall short.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                heartBeat.HeartBeat += () => Interlocked.Increment(ref count);
            }
        })));
        heartBeat.Pump();

        Assert.Equal(4000, count);
    }

    [Fact]
    public void TimerHeartBeat_BeatsAtOnce_ThenEveryPeriod_UntilDisposed()
    {
        var clock = new ManualTimeProvider();
        var heartBeat = new TimerHeartBeat(new ImmediateThreadDispatcher(), TimeSpan.FromMilliseconds(100), clock);
        var beats = 0;
        heartBeat.HeartBeat += () => beats++;

        // The first beat is due at once, so moving the clock by nothing delivers it. The 250 ms
        // after that pass the marks at 100 and 200 ms, which makes three beats.
        clock.Advance(TimeSpan.Zero);
        Assert.Equal(1, beats);
        clock.Advance(TimeSpan.FromMilliseconds(250));
        Assert.Equal(3, beats);

        heartBeat.Dispose();
        // A full second would cover ten more periods, so an unchanged count shows that the timer
        // has really stopped.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(3, beats);
    }

    [Fact]
    public void TimerHeartBeat_BeatArrivesThroughTheDispatcher_AndAThrowingSubscriberStarvesNoOne()
    {
        var clock = new ManualTimeProvider();
        var dispatcher = new ManualThreadDispatcher(false);
        var heartBeat = new TimerHeartBeat(dispatcher, TimeSpan.FromMilliseconds(100), clock);
        var beats = 0;
        heartBeat.HeartBeat += () => throw new InvalidOperationException("first subscriber");
        heartBeat.HeartBeat += () => beats++;

        // The beat is now queued in the dispatcher but not delivered. Subscribers run only inside
        // ProcessQueue, on the thread that calls it.
        clock.Advance(TimeSpan.Zero);
        Assert.Equal(0, beats);
        dispatcher.ProcessQueue();

        Assert.Equal(1, beats);
        Assert.Equal(typeof(TimerHeartBeat).FullName, Assert.Single(Capture.Lines).Name);
    }

    [Fact]
    public async Task GenerateHeartBeat_TwiceOnOneDispatcher_GivesIndependentHeartBeats()
    {
        var dispatcher = new ImmediateThreadDispatcher();
        using var one = dispatcher.GenerateHeartBeat()!;
        using var two = dispatcher.GenerateHeartBeat()!;
        // Continuations are made asynchronous so that the rest of the test does not run inside the
        // heartbeat's own callback.
        var beatOfOne = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var twoBeatsOfTwo = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var countOfTwo = 0;
        // Beats keep coming, so TrySetResult is needed: SetResult would throw on the second one.
        one.HeartBeat += () => beatOfOne.TrySetResult();
        two.HeartBeat += () =>
        {
            if (Interlocked.Increment(ref countOfTwo) == 2)
            {
                twoBeatsOfTwo.TrySetResult();
            }
        };

        // This test runs on real time. The 60 seconds only keep a broken heartbeat from hanging
        // the run, and a good one finishes much sooner.
        await beatOfOne.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await twoBeatsOfTwo.Task.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.NotSame(one, two);
    }
}
