/*
 * Checks TaskUtil.WhenAll and TaskUtil.WhenAny in their array and sequence forms, for plain and
 * typed tasks. Inputs are mostly TaskCompletionSources finished by hand in a chosen order, so the
 * combined task can be checked right after each step. The last test lets thread-pool threads race
 * to finish instead.
 */
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Tasks;

public class WhenAllWhenAnyTests
{
    [Fact]
    public void WhenAll_OfNothing_IsAlreadyDone()
    {
        // With no tasks there is nothing to trigger completion later, so the result must be
        // complete on return.
        Assert.True(TaskUtil.WhenAll(Array.Empty<Task>()).IsCompletedSuccessfully);
        Assert.Empty(Finished.ValueOf(TaskUtil.WhenAll(Array.Empty<Task<int>>())));
    }

    [Fact]
    public void WhenAll_WaitsForEveryTask_AndFaultsWithAllFirstInnersInFinishingOrder()
    {
        var sources = Enumerable.Range(0, 4).Select(_ => new TaskCompletionSource<int>()).ToArray();
        var errorA = new Exception("A");
        var errorB = new Exception("B");
        var all = TaskUtil.WhenAll(sources.Select(s => (Task)s.Task).ToList());

        sources[0].SetResult(1);
        // Each faulted task contributes only its first exception, so "dropped" must not appear in
        // the result.
        sources[1].SetException(new[] { errorA, new Exception("dropped") });
        sources[2].SetCanceled();
        // One success, one fault and one cancellation are not enough: the fourth task is still
        // pending.
        Assert.False(all.IsCompleted);
        sources[3].SetException(errorB);

        // The canceled third task leaves no trace, since faults take precedence over cancellation.
        Assert.Equal(new[] { errorA, errorB }, all.Exception!.InnerExceptions);
    }

    [Fact]
    public void WhenAll_OneCanceledNoneFaulted_IsCanceled()
    {
        var all = TaskUtil.WhenAll(Task.CompletedTask, Task.FromCanceled(new CancellationToken(true)));

        Assert.Equal(TaskStatus.Canceled, all.Status);
    }

    [Fact]
    public void WhenAll_Typed_GivesValuesInInputOrder_WhateverTheFinishingOrder()
    {
        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<int>();
        // AsEnumerable selects the sequence overload rather than the array one.
        var all = TaskUtil.WhenAll(new[] { first.Task, second.Task }.AsEnumerable());

        // The second task finishes first, yet its 2 must land at index 1.
        second.SetResult(2);
        first.SetResult(1);

        Assert.Equal(new[] { 1, 2 }, Finished.ValueOf(all));
    }

    [Fact]
    public void WhenAll_CopiesTheArray_SoLaterChangesDoNotMatter()
    {
        var source = new TaskCompletionSource<int>();
        var tasks = new Task[] { source.Task };
        var all = TaskUtil.WhenAll(tasks);

        // If the caller's array were read again, the finished task in this slot could hide that
        // the original is still pending.
        tasks[0] = Task.CompletedTask;

        Assert.False(all.IsCompleted);
        source.SetResult(1);
        Assert.True(all.IsCompletedSuccessfully);
    }

    public static TheoryData<string> RefusedArguments() => new()
    {
        "all null", "all null element", "all null element in sequence", "any null", "any empty", "any empty sequence",
        "any null element",
    };

    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public void BadArguments_AreRaisedToTheCaller_WithTheirMessages(string which)
    {
        // The calls are wrapped in delegates so that the exception is raised inside the assertion.
        // It must come from the call itself, not through a returned task.
        Action call = which switch
        {
            "all null" => () => TaskUtil.WhenAll((Task[])null!),
            "all null element" => () => TaskUtil.WhenAll(Task.CompletedTask, null!),
            "all null element in sequence" => () => TaskUtil.WhenAll(new List<Task<int>> { null! }),
            "any null" => () => TaskUtil.WhenAny((IEnumerable<Task>)null!),
            "any empty" => () => TaskUtil.WhenAny(Array.Empty<Task>()),
            "any empty sequence" => () => TaskUtil.WhenAny(new List<Task<int>>()),
            _ => () => TaskUtil.WhenAny(new Task[] { null! }),
        };

        var error = Assert.ThrowsAny<ArgumentException>(call);

        Assert.Equal("tasks", error.ParamName);
        if (which.Contains("element"))
        {
            // ArgumentException appends the parameter name to its message, so only the start is
            // compared.
            Assert.StartsWith("The tasks argument included a null value.", error.Message);
        }
        else if (which.Contains("empty"))
        {
            Assert.StartsWith("The tasks argument contains no tasks.", error.Message);
        }
        else
        {
            Assert.IsType<ArgumentNullException>(error);
        }
    }

    [Fact]
    public void WhenAny_FirstFinisherFaulted_SucceedsWithThatTask_LaterFinishersChangeNothing()
    {
        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<int>();
        var any = TaskUtil.WhenAny(first.Task, second.Task);

        second.SetException(new Exception("lost"));
        first.SetResult(1);

        // The result is the winning task itself, so its fault stays on that task and the combined
        // one succeeds.
        Assert.Same(second.Task, Finished.ValueOf(any));
    }

    [Fact]
    public void WhenAny_SeveralAlreadyFinished_TheFirstInOrderWins()
    {
        var later = Task.FromResult(2);
        var earlier = Task.FromResult(1);

        var any = TaskUtil.WhenAny(new[] { earlier, later }.AsEnumerable());

        Assert.Same(earlier, Finished.ValueOf(any));
    }

    [Fact]
    public async Task WhenAny_RacingFinishers_DecideExactlyOnce()
    {
        for (var round = 0; round < 200; round++)
        {
            var sources = Enumerable.Range(0, 8).Select(_ => new TaskCompletionSource<int>()).ToArray();
            var any = TaskUtil.WhenAny(sources.Select(s => s.Task).ToArray());
            var winners = 0;
            // Attached before any source is set, so it counts the completion from the start.
            _ = any.Callback(_ => Interlocked.Increment(ref winners));

            // The callback runs inside the winning SetResult, so once these tasks are done the
            // count is final and needs no further wait.
            await Task.WhenAll(sources.Select(s => Task.Run(() => s.SetResult(1))));

            Assert.Equal(1, winners);
            Assert.Contains(Finished.ValueOf(any), sources.Select(s => s.Task));
        }
    }
}
