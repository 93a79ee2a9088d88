/*
 * Checks when ManualThreadDispatcher runs work inline and when it queues it for ProcessQueue. The
 * constructor flag decides whether the constructing thread becomes the owner, and only an owner
 * gets its work run inside Invoke.
 */
using Wevra.Core.EngineUtil;

namespace Wevra.Tests.Core.Platform;

public class ManualThreadDispatcherTests
{
    [Fact]
    public void WithoutOwner_InvokeOnTheConstructingThreadOnlyQueues_ProcessQueueRunsItAndWhatItQueues()
    {
        var dispatcher = new ManualThreadDispatcher(false);
        var order = new List<string>();

        dispatcher.Invoke(() =>
        {
            order.Add("first");
            // This is queued during the ProcessQueue call and still run by it, so the call drains
            // the queue until it is empty. Work that keeps requeueing itself would never let it
            // return.
            dispatcher.Invoke(() => order.Add("queued while running"));
        });
        Assert.Empty(order);
        Assert.True(dispatcher.HasQueuedActions);

        dispatcher.ProcessQueue();

        Assert.Equal(new[] { "first", "queued while running" }, order);
        Assert.False(dispatcher.HasQueuedActions);
    }

    [Fact]
    public void WithOwner_RunsInlineOnTheOwner_QueuesFromOtherThreads()
    {
        var dispatcher = new ManualThreadDispatcher(true);
        var ranHere = false;
        var ranThere = false;

        dispatcher.Invoke(() => ranHere = true);
        var other = new Thread(() => dispatcher.Invoke(() => ranThere = true));
        other.Start();
        // Joining first makes sure the action has been handed in, so the false below means queued
        // and not merely late.
        other.Join();

        Assert.True(ranHere);
        Assert.False(ranThere);
        dispatcher.ProcessQueue();
        Assert.True(ranThere);
    }

    [Fact]
    public void Dispose_DropsQueuedWork()
    {
        var dispatcher = new ManualThreadDispatcher(false);
        var ran = false;
        dispatcher.Invoke(() => ran = true);

        // Disposal discards the queue and does not run it one last time.
        dispatcher.Dispose();

        Assert.False(ran);
    }
}
