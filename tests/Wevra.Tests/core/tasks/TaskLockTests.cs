/*
 * Checks that TaskLock runs its jobs one after another, passes on their results and survives a
 * failing job. Most steps are driven by hand through a TaskCompletionSource, and one test uses
 * real thread-pool contention.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Tasks;

public class TaskLockTests
{
    [Fact]
    public void Lock_RunsJobsInCallOrder_FirstCreatorInsideLock()
    {
        var taskLock = new TaskLock();
        var order = new List<int>();
        var first = new TaskCompletionSource<int>();

        var one = taskLock.Lock(() => { order.Add(1); return first.Task; });
        var two = taskLock.Lock(() => { order.Add(2); return Task.CompletedTask; });

        // The second creator has not run yet, because the first job's task is still pending.
        Assert.Equal(new[] { 1 }, order);
        // Continuations run inside SetResult, so the second job has started by the next line
        // without any waiting.
        first.SetResult(5);
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Equal(5, Finished.ValueOf(one));
        Assert.True(two.IsCompletedSuccessfully);
    }

    [Fact]
    public void Lock_CreatorThatThrows_FaultsItsJobAndReleasesTheLock()
    {
        var taskLock = new TaskLock();

        var failed = taskLock.Lock(() => throw new InvalidOperationException("boom"));
        var next = taskLock.Lock(() => Task.FromResult(1));

        Assert.Equal(TaskStatus.Faulted, failed.Status);
        Assert.Equal(1, Finished.ValueOf(next));
    }

    [Fact]
    public async Task Lock_JobsFromManyThreads_NeverOverlap()
    {
        var taskLock = new TaskLock();
        var running = 0;
        var overlaps = 0;

        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => taskLock.Lock(async () =>
        {
            if (Interlocked.Increment(ref running) > 1)
            {
                Interlocked.Increment(ref overlaps);
            }
            // Yielding makes the job outlive its creator's return, so the lock must be held until
            // the returned task ends.
            await Task.Yield();
            Interlocked.Decrement(ref running);
        })))).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, overlaps);
    }
}
