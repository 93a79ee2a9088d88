/*
 * Checks how TaskUtil.RunExclusively queues jobs: those with the same id run one after another,
 * while other ids do not wait for them. A creator runs only after the job before it has ended, and
 * an id leaves ExclusiveTasks once its queue has drained. Most tests hold the head of a queue with
 * a hand-completed task, so they decide when the next job starts.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Tasks;

public class RunExclusivelyTests : TaskStateTest
{
    [Fact]
    public void SameId_NextCreatorRunsOnlyAfterPreviousOutcomeReachedItsCaller_OtherIdsRunAtOnce()
    {
        var order = new List<string>();
        var first = new TaskCompletionSource<int>();
        var firstTask = TaskUtil.RunExclusively(() => { order.Add("create 1"); return first.Task; }, "id");
        _ = firstTask.Callback(_ => order.Add("caller 1 sees " + Finished.ValueOf(firstTask)));
        var secondTask = TaskUtil.RunExclusively(() => { order.Add("create 2"); return Task.FromResult(2); }, "id");
        _ = TaskUtil.RunExclusively(() => { order.Add("create other"); return Task.FromResult(3); }, "other");

        // A creator for an idle id runs inside the call itself, so only "create 2" is still
        // waiting.
        Assert.Equal(new[] { "create 1", "create other" }, order);
        first.SetResult(1);

        // SetResult ran the rest before returning, and the first caller saw its value before the
        // second creator started.
        Assert.Equal(new[] { "create 1", "create other", "caller 1 sees 1", "create 2" }, order);
        Assert.Equal(2, Finished.ValueOf(secondTask));
        Assert.Empty(TaskUtil.ExclusiveTasks);
    }

    [Fact]
    public void CallerTask_MirrorsCanceledAndFaultedCreatorTasks()
    {
        var error = new Exception("first");

        var canceled = TaskUtil.RunExclusively(() => Task.FromCanceled(new CancellationToken(true)), "id");
        var faulted = TaskUtil.RunExclusively(() => Task.FromException<int>(new AggregateException(error)), "id");

        Assert.Equal(TaskStatus.Canceled, canceled.Status);
        // The creator's AggregateException is kept as one inner exception and not flattened, so
        // the original error sits one level deeper.
        Assert.Same(error, Assert.Single(faulted.Exception!.InnerExceptions).InnerException);
    }

    public static TheoryData<string> BrokenCreators() => new() { "throws", "returns no task" };

    [Theory]
    [MemberData(nameof(BrokenCreators))]
    public void BrokenCreator_FaultsItsOwnJob_AndTheNextJobsStillRun(string broken)
    {
        var pending = new TaskCompletionSource<int>();
        var error = new InvalidOperationException("creator failed");
        Func<Task<int>> creator = broken == "throws" ? () => throw error : () => null!;
        // Holding the head makes the broken job and the one after it wait in the queue, so the
        // failure happens while the queue is being drained.
        var head = TaskUtil.RunExclusively(() => pending.Task, "id");
        var brokenTask = TaskUtil.RunExclusively(creator, "id");
        var next = TaskUtil.RunExclusively(() => Task.FromResult(3), "id");

        pending.SetResult(1);

        Assert.Equal(TaskStatus.Faulted, brokenTask.Status);
        if (broken == "throws")
        {
            Assert.Same(error, brokenTask.Exception!.InnerException);
        }
        Assert.Equal(3, Finished.ValueOf(next));
        Assert.Empty(TaskUtil.ExclusiveTasks);
    }

    [Fact]
    public void BrokenFirstCreatorOfIdleId_DoesNotThrowToTheCaller_AndFreesTheId()
    {
        // The exception must end up in the returned task and not leave this call; the id is then
        // free, so the next job runs at once.
        var failed = TaskUtil.RunExclusively(() => throw new InvalidOperationException("boom"), "id");
        var next = TaskUtil.RunExclusively(() => Task.FromResult(1), "id");

        Assert.Equal(TaskStatus.Faulted, failed.Status);
        Assert.Equal(1, Finished.ValueOf(next));
    }

    [Fact]
    public void With256IdsPresent_ANewIdIsRefused_AndAnExistingIdIsQueued()
    {
        var holds = new TaskCompletionSource<int>();
        // Fills the table with one held job per id, id0 to id255. They share one task, so a single
        // SetResult later releases them all.
        for (var i = 0; i < TaskUtil.MaxExclusiveTasks; i++)
        {
            _ = TaskUtil.RunExclusively(() => holds.Task, "id" + i);
        }
        var created = false;

        var refused = TaskUtil.RunExclusively(() => { created = true; return Task.FromResult(1); }, "one more");
        // The limit counts ids, not jobs: "one more" would be the 257th id and is refused without
        // its creator running, while "id7" is present and takes a second job.
        var queued = TaskUtil.RunExclusively(() => Task.FromResult(2), "id7");

        Assert.False(created);
        Assert.Equal("Too many exclusive tasks are created 256", refused.Exception!.InnerException!.Message);
        Assert.Equal(
            "Precondition Failed! " + Preconditions.falseDefaultMessage + " Too many exclusive tasks are created 256",
            Assert.Single(PreconditionLines));
        Assert.False(queued.IsCompleted);
        holds.SetResult(0);
        Assert.Equal(2, Finished.ValueOf(queued));
        Assert.Empty(TaskUtil.ExclusiveTasks);
    }

    [Fact]
    public void WithoutId_CreatorsOfTheSameMethodShareOneQueue()
    {
        var pending = new TaskCompletionSource<int>();
        Holder.Next = pending.Task;
        _ = TaskUtil.RunExclusively(Holder.Create);
        // Create reads Next when it runs, not when it is queued. The first job has already taken
        // the pending task, so this value is meant for the second.
        Holder.Next = Task.FromResult(2);
        var second = TaskUtil.RunExclusively(Holder.Create);

        Assert.False(second.IsCompleted);
        // With no id given, the key is the full name of the creator's type followed by the method
        // name.
        Assert.Equal(typeof(Holder).FullName + ".Create", Assert.Single(TaskUtil.ExclusiveTasks.Keys));
        pending.SetResult(1);
        Assert.Equal(2, Finished.ValueOf(second));
    }

    [Fact]
    public void ManyJobsFinishingAtOnce_RunWithoutDeepRecursion()
    {
        var gate = new TaskCompletionSource<int>();
        _ = TaskUtil.RunExclusively(() => gate.Task, "id");
        var last = Task.FromResult(0);
        for (var i = 1; i <= 100_000; i++)
        {
            // A copy for each pass is needed because the creators run after the loop; capturing i
            // itself would give them all its final value, 100,001.
            var value = i;
            last = TaskUtil.RunExclusively(() => Task.FromResult(value), "id");
        }

        // The 100,000 queued jobs run from this call. Nesting each one inside the previous job's
        // completion would risk exhausting the stack.
        gate.SetResult(0);

        Assert.Equal(100_000, Finished.ValueOf(last));
    }

    [Fact]
    public void Cleanup_ForgetsIds_SoALaterCallStartsANewQueueBesideTheOld()
    {
        var pending = new TaskCompletionSource<int>();
        _ = TaskUtil.RunExclusively(() => pending.Task, "id");

        TaskUtil.Cleanup();
        var fresh = TaskUtil.RunExclusively(() => Task.FromResult(1), "id");

        // The old job is still pending, so finishing at once shows that the new queue does not
        // wait for it.
        Assert.Equal(1, Finished.ValueOf(fresh));
        // The forgotten queue's late end must not leave an entry behind in the table.
        pending.SetResult(0);
        Assert.Empty(TaskUtil.ExclusiveTasks);
    }

    /// <summary>
    /// A named static method gives both calls the same creator and a predictable default id, which
    /// separate lambdas would not.
    /// </summary>
    private static class Holder
    {
        public static Task<int> Next { get; set; } = Task.FromResult(0);

        public static Task<int> Create() => Next;
    }
}
