/*
 * Pins down how SingleThreadDispatcher queues work: actions run one at a time in call order, a
 * caller at capacity blocks, and an Invoke from inside a running action runs inline. Most tests
 * hold the worker on a gate they control, look at the dispatcher while it is busy, then open the
 * gate and wait for the queue to drain. Blocking calls such as WaitToFinish are mostly moved to a
 * pool thread so that a time limit can be put on them.
 */
using Wevra.Core.EngineUtil;

namespace Wevra.Tests.Core.Platform;

public class SingleThreadDispatcherTests
{
    /// <summary>
    /// An upper bound that turns a hang into a failure; a passing test does not wait it out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task AtCapacity_InvokeFromAnotherThreadBlocks_UntilTheRunningActionHasFinished()
    {
        var dispatcher = new SingleThreadDispatcher(1);
        using var release = new ManualResetEventSlim();
        // Without this option SetResult could run the rest of the test on the dispatcher's worker,
        // inside the very action that is meant to be blocking there.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var order = new List<string>();
        dispatcher.Invoke(() =>
        {
            started.SetResult();
            release.Wait();
            lock (order)
            {
                order.Add("first");
            }
        });
        await started.Task.WaitAsync(Patience);

        var second = Task.Run(() => dispatcher.Invoke(() =>
        {
            lock (order)
            {
                order.Add("second");
            }
        }));
        // While the gate is shut the second Invoke cannot return, so the delay wins however slow
        // the machine is.
        var winner = await Task.WhenAny(second, Task.Delay(50));

        Assert.NotSame(second, winner);
        // Only the running action is counted; the blocked caller's action has not been let in yet.
        Assert.Equal(1, dispatcher.Count);
        release.Set();
        await second.WaitAsync(Patience);
        await Task.Run(dispatcher.WaitToFinish).WaitAsync(Patience);
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(0, dispatcher.Count);
    }

    [Fact]
    public async Task InvokeFromInsideARunningAction_RunsInline_BeforeWorkChainedLater()
    {
        var dispatcher = new SingleThreadDispatcher(10);
        using var release = new ManualResetEventSlim();
        var order = new List<string>();
        dispatcher.Invoke(() =>
        {
            // The gate keeps the outer action from reaching its nested Invoke until "later" is
            // already queued. "inner" then coming before "later" shows that it ran inline and was
            // not put at the end of the queue.
            release.Wait();
            order.Add("outer start");
            dispatcher.Invoke(() => order.Add("inner"));
            order.Add("outer end");
        });
        dispatcher.Invoke(() => order.Add("later"));

        release.Set();
        await Task.Run(dispatcher.WaitToFinish).WaitAsync(Patience);

        Assert.Equal(new[] { "outer start", "inner", "outer end", "later" }, order);
    }

    [Fact]
    public async Task ActionsRunOneAtATime_InCallOrder()
    {
        // The capacity is above the 500 actions, so the producing loop is not held up by a full
        // queue.
        var dispatcher = new SingleThreadDispatcher(1000);
        var seen = new List<int>();
        var running = 0;
        var overlaps = 0;
        for (var i = 0; i < 500; i++)
        {
            // A for loop has one variable for all its rounds, so an action that captured i itself
            // could see a later value, up to 500.
            var value = i;
            dispatcher.Invoke(() =>
            {
                // The counter is 1 when the action is alone and higher when another is still
                // between the two Interlocked calls. The list and overlaps have no lock because
                // they depend on the one-at-a-time rule under test.
                if (Interlocked.Increment(ref running) > 1)
                {
                    overlaps++;
                }
                seen.Add(value);
                Interlocked.Decrement(ref running);
            });
        }

        await Task.Run(dispatcher.WaitToFinish).WaitAsync(Patience);

        Assert.Equal(0, overlaps);
        Assert.Equal(Enumerable.Range(0, 500), seen);
    }

    [Fact]
    public void FreshDispatcher_CountsZero_AndWaitToFinishReturnsAtOnce()
    {
        var dispatcher = new SingleThreadDispatcher(1);

        Assert.Equal(0, dispatcher.Count);
        dispatcher.WaitToFinish();
    }

    [Fact]
    public async Task Dispose_WhileBusy_ReturnsAfterTheChainHasRun()
    {
        var dispatcher = new SingleThreadDispatcher(10);
        using var release = new ManualResetEventSlim();
        var ran = 0;
        dispatcher.Invoke(() => release.Wait());
        // Queued behind the gated action before Dispose starts, so ran being 1 at the end shows
        // that Dispose lets accepted work finish and does not discard it.
        dispatcher.Invoke(() => ran++);

        var disposing = Task.Run(dispatcher.Dispose);
        await Task.WhenAny(disposing, Task.Delay(30));
        Assert.False(disposing.IsCompleted);
        release.Set();
        await disposing.WaitAsync(Patience);

        Assert.Equal(1, ran);
        Assert.True(dispatcher.IsDisposed);
    }

    /// <summary>
    /// The calling action is itself still unfinished work, so a wait for the whole queue to empty
    /// from here would deadlock. Reaching SetResult proves that the call returned.
    /// </summary>
    [Fact]
    public async Task WaitToFinish_FromInsideAnAction_DoesNotWaitForItself()
    {
        var dispatcher = new SingleThreadDispatcher(10);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        dispatcher.Invoke(() =>
        {
            dispatcher.WaitToFinish();
            done.SetResult();
        });

        await done.Task.WaitAsync(Patience);
    }

    [Fact]
    public async Task Timer_RunsItsActionInTheChain()
    {
        var dispatcher = new SingleThreadDispatcher(10);
        var ran = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        // A count of 1 seen from inside the action shows that the timer put it through the
        // dispatcher; run directly on a timer thread it would not be counted.
        using var timer = (ThreadedTimer)dispatcher.StartTimer(TimeSpan.FromMilliseconds(5), () =>
            ran.SetResult(dispatcher.Count == 1))!;

        Assert.True(await ran.Task.WaitAsync(Patience));
    }

    [Fact]
    public async Task ManyProducers_EachSeesItsActionsRunInOrder_OneAtATime_AndNoneLost()
    {
        const int producers = 8;
        const int perProducer = 2000;
        var dispatcher = new SingleThreadDispatcher(16);
        // Starting at -1 lets a producer's first value, 0, pass the same "previous plus one" check
        // as the later ones.
        var last = Enumerable.Repeat(-1, producers).ToArray();
        var running = 0;
        var overlaps = 0;
        var outOfOrder = 0;
        var ran = 0;
        // Holds the producers back until they have all been created, so that they compete for the
        // 16 places.
        using var go = new ManualResetEventSlim();

        // Own threads, not the pool's: eight blocked pool threads starve the pool on a loaded machine.
        var threads = Enumerable.Range(0, producers).Select(p => Task.Factory.StartNew(() =>
        {
            go.Wait();
            for (var i = 0; i < perProducer; i++)
            {
                var value = i;
                dispatcher.Invoke(() =>
                {
                    if (Interlocked.Increment(ref running) > 1) overlaps++;
                    // Order is promised per producer, not between producers. After value 4 from
                    // producer p only 5 is right; a lost, repeated or swapped action raises
                    // outOfOrder.
                    if (last[p] != value - 1) outOfOrder++;
                    last[p] = value;
                    ran++;
                    Interlocked.Decrement(ref running);
                });
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        go.Set();
        // 16,000 hand-offs through a queue of 16: under heavy load this takes seconds, so only a hang should fail.
        await Task.WhenAll(threads).WaitAsync(Patience * 6);
        await Task.Run(dispatcher.WaitToFinish).WaitAsync(Patience * 6);

        Assert.Equal(0, overlaps);
        Assert.Equal(0, outOfOrder);
        Assert.Equal(producers * perProducer, ran);
        // With nothing lost, the last value of each producer is 2000 - 1 = 1999.
        Assert.All(last, v => Assert.Equal(perProducer - 1, v));
        Assert.Equal(0, dispatcher.Count);
    }

    [Fact]
    public async Task AtCapacity_WhileTheWorkerIsDraining_TheNextCallerBlocks_UntilAnActionFinishes()
    {
        // The running action takes one of the three places and the two queued ones take the rest,
        // so the fourth Invoke finds the dispatcher full. It must block even though its caller is
        // not the first to queue behind the worker.
        var dispatcher = new SingleThreadDispatcher(3);
        using var release = new ManualResetEventSlim();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var order = new List<int>();
        dispatcher.Invoke(() =>
        {
            started.SetResult();
            release.Wait();
            order.Add(0);
        });
        await started.Task.WaitAsync(Patience);
        dispatcher.Invoke(() => order.Add(1));
        dispatcher.Invoke(() => order.Add(2));

        var fourth = Task.Run(() => dispatcher.Invoke(() => order.Add(3)));
        var winner = await Task.WhenAny(fourth, Task.Delay(50));

        Assert.NotSame(fourth, winner);
        release.Set();
        await fourth.WaitAsync(Patience);
        await Task.Run(dispatcher.WaitToFinish).WaitAsync(Patience);
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);
    }

    /// <summary>
    /// The first worker has run out of work by the time the second action arrives. "inner" ahead of
    /// "outer" shows that the dispatcher recognises the new worker's thread as its own, since
    /// otherwise the nested action would wait until the outer one had ended.
    /// </summary>
    [Fact]
    public async Task WorkArrivingAfterTheWorkerWentIdle_StartsAnotherWorker_ThatStillRunsInlineInvokes()
    {
        var dispatcher = new SingleThreadDispatcher(10);
        var order = new List<string>();
        dispatcher.Invoke(() => order.Add("first"));
        await Task.Run(dispatcher.WaitToFinish).WaitAsync(Patience);
        Assert.Equal(0, dispatcher.Count);

        var inner = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        dispatcher.Invoke(() =>
        {
            dispatcher.Invoke(() => order.Add("inner"));
            order.Add("outer");
            // The nested action has finished by now, so only the outer one may still be counted.
            inner.SetResult(dispatcher.Count == 1);
        });

        Assert.True(await inner.Task.WaitAsync(Patience));
        await Task.Run(dispatcher.WaitToFinish).WaitAsync(Patience);
        Assert.Equal(new[] { "first", "inner", "outer" }, order);
    }
}
