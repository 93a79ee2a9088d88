/*
 * Checks the continuation helpers, the flattening of inner tasks and MarshalResults, which copies
 * a finished task's outcome into a TaskCompletionSource. Many tests pin the thread a continuation
 * runs on: the caller's when the input is already finished, otherwise the one that finishes it.
 * The others pin which outcome reaches the returned task when an input, a continuation or an inner
 * task fails, is canceled or has a value of another type.
 */
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Tasks;

public class WTaskExtensionsTests
{
    /// <summary>
    /// Bounds the waits on other threads, so a continuation that never runs fails the test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void Callback_OnFinishedTask_RunsOnCallingThreadBeforeReturning()
    {
        // Managed thread ids are positive, so -1 can't match if the callback never runs.
        var thread = -1;
        var returned = Task.FromResult(1).Callback(_ => thread = Environment.CurrentManagedThreadId);

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(returned.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Callback_OnTaskFinishedElsewhere_RunsOnTheFinishingThread()
    {
        var source = new TaskCompletionSource<int>();
        var thread = -1;
        // Attached while the source is still pending and before the finisher starts; otherwise the
        // callback would run on the test's thread.
        var returned = source.Task.Callback(_ => thread = Environment.CurrentManagedThreadId);
        var finisher = new Thread(() => source.SetResult(1));

        finisher.Start();
        await returned.WaitAsync(Patience);

        Assert.Equal(finisher.ManagedThreadId, thread);
    }

    [Fact]
    public void Callback_WithThrowingAction_FaultsWithThatException()
    {
        var thrown = new InvalidOperationException("boom");
        // The input has its own exception, so the test shows that Callback runs on a faulted task
        // and that the action's exception is the one reported.
        var faulted = Task.FromException(new Exception("input"));

        var returned = faulted.Callback(_ => throw thrown);

        Assert.Same(thrown, Assert.Single(returned.Exception!.InnerExceptions));
    }

    [Fact]
    public void CallbackOrForwardErrors_ContinuationThrowingCancellation_FaultsRatherThanCancels()
    {
        // In an async method this exception would cancel the task. Here it must count as an
        // ordinary fault, so cancellation is not reported for an input that succeeded.
        var thrown = new OperationCanceledException("inside");

        var returned = Task.FromResult(1).CallbackOrForwardErrors(_ => throw thrown);

        Assert.Equal(TaskStatus.Faulted, returned.Status);
        Assert.Same(thrown, returned.Exception!.InnerException);
    }

    public static TheoryData<string> InnerOutcomes() => new() { "canceled", "faulted", "throws", "no task" };

    [Theory]
    [MemberData(nameof(InnerOutcomes))]
    public void ValueTaskFunction_InnerOutcome_ReachesFlattenedTask(string outcome)
    {
        var error = new InvalidOperationException("inner");
        // The four arms cover an inner task that is canceled, one that is faulted, a function that
        // throws before giving a task, and one that returns null.
        Func<Task<int>, Task<int>> function = outcome switch
        {
            "canceled" => _ => Task.FromCanceled<int>(new CancellationToken(true)),
            "faulted" => _ => Task.FromException<int>(error),
            "throws" => _ => throw error,
            _ => _ => null!,
        };

        var returned = Task.FromResult(1).CallbackOrForwardErrors(function);

        if (outcome == "canceled")
        {
            Assert.Equal(TaskStatus.Canceled, returned.Status);
        }
        else if (outcome == "no task")
        {
            // A null inner task must become a fault on the returned task, which would otherwise
            // have nothing to complete it.
            Assert.IsType<InvalidOperationException>(returned.Exception!.InnerException);
        }
        else
        {
            // A faulted inner task and a throwing function look the same to the caller: a single
            // exception, not wrapped again.
            Assert.Same(error, Assert.Single(returned.Exception!.InnerExceptions));
        }
    }

    [Fact]
    public async Task TaskFunction_FlattenedTaskFinishesOnTheThreadThatFinishesTheInnerTask()
    {
        var inner = new TaskCompletionSource<int>();
        var returned = Task.FromResult(1).Callback(_ => inner.Task);
        var thread = -1;
        // Must be attached before the finisher starts, so that it records the thread on which the
        // flattened task completes.
        var observed = returned.Callback(_ => thread = Environment.CurrentManagedThreadId);
        var finisher = new Thread(() => inner.SetResult(5));

        finisher.Start();
        Assert.Equal(5, await returned.WaitAsync(Patience));
        // The flattened task can complete before this callback has stored its thread, so the
        // callback's own task is awaited too.
        await observed.WaitAsync(Patience);

        Assert.Equal(finisher.ManagedThreadId, thread);
    }

    [Fact]
    public void PlainTaskFunction_GivesTrueEvenWhenTheInnerTaskCarriesFalse()
    {
        // The cast to Task selects the overload for functions without a value, so the inner false
        // is ignored and true only means success.
        Task returned = Task.CompletedTask.Callback(_ => (Task)Task.FromResult(false));

        Assert.True(Finished.ValueOf((Task<bool>)returned));
    }

    [Fact]
    public void TargetForm_TargetCompletedFirst_KeepsEarlierOutcomeAndStillRunsContinuation()
    {
        var input = new TaskCompletionSource<int>();
        var target = new TaskCompletionSource<int>();
        var ran = false;
        var returned = input.Task.CallbackOrForwardErrors(target, _ =>
        {
            ran = true;
            return 2;
        });

        // The target is completed from outside before the input. The continuation's 2 then arrives
        // too late, and the 1 set here has to stay without an exception.
        target.SetResult(1);
        input.SetResult(0);

        Assert.True(ran);
        Assert.Same(target.Task, returned);
        Assert.Equal(1, Finished.ValueOf(returned));
    }

    /// <summary>
    /// Against a bool target, the true is copied, while the int 5 and the plain task both give
    /// default(bool), which is false.
    /// </summary>
    public static TheoryData<Task, object?> MarshalCases() => new()
    {
        { Task.FromResult(true), true },
        { Task.FromResult(5), false },
        { Task.CompletedTask, false },
    };

    [Theory]
    [MemberData(nameof(MarshalCases))]
    public void MarshalResults_IntoBooleanTarget_TakesValueOnlyOfTheSameType(Task source, object? expected)
    {
        var target = new TaskCompletionSource<bool>();

        WTaskExtensions.MarshalResults(target, source);

        Assert.Equal(expected, Finished.ValueOf(target.Task));
    }

    /// <summary>
    /// An async method without a value may return a task that internally has a result type of the
    /// runtime's own. An object target could accept such a value, so these cases require null
    /// instead.
    /// </summary>
    public static TheoryData<string, Task, object?> ObjectTargetCases() => new()
    {
        { "string", Task.FromResult("text"), "text" },
        { "boxed number", Task.FromResult(5), 5 },
        { "null string", Task.FromResult<string?>(null), null },
        { "async method's value", AsyncValue(), "late" },
        { "plain task", Task.CompletedTask, null },
        { "async method without value", AsyncPlain(), null },
        { "continuation without value", Task.CompletedTask.ContinueWith(_ => { }, TaskScheduler.Default), null },
    };

    [Theory]
    [MemberData(nameof(ObjectTargetCases))]
    public async Task MarshalResults_IntoObjectTarget_TakesAnyValueAssignableToIt_PlainTasksGiveDefault(string source, Task task, object? expected)
    {
        var target = new TaskCompletionSource<object?>();
        // MarshalResults refuses an unfinished source, and AsyncValue yields before it returns, so
        // the task must be awaited first.
        await task.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(task.IsCompletedSuccessfully, source);

        WTaskExtensions.MarshalResults(target, task);

        Assert.Equal(expected, Finished.ValueOf(target.Task));
    }

    [Fact]
    public void MarshalResults_FromPlainTaskIntoValueTarget_GivesDefault()
    {
        var target = new TaskCompletionSource<string?>();
        // An int? target tells default from zero: the expected result is null, not 0.
        var number = new TaskCompletionSource<int?>();

        WTaskExtensions.MarshalResults(target, Task.CompletedTask);
        WTaskExtensions.MarshalResults(number, AsyncPlain());

        Assert.Null(Finished.ValueOf(target.Task));
        Assert.Null(Finished.ValueOf(number.Task));
    }

    private static async Task<string> AsyncValue()
    {
        await Task.Yield();
        return "late";
    }

    /// <summary>
    /// Awaiting a completed task does not suspend, so the returned task is already finished and can
    /// be marshalled without waiting.
    /// </summary>
    private static async Task AsyncPlain() => await Task.CompletedTask;

    [Fact]
    public void MarshalResults_FromPendingTask_RaisesAndLeavesTargetPending()
    {
        var target = new TaskCompletionSource<int>();

        // The error goes to the caller and not into the target, which can therefore still be
        // completed later.
        var error = Assert.Throws<InvalidOperationException>(() =>
            WTaskExtensions.MarshalResults(target, new TaskCompletionSource<int>().Task));

        Assert.Equal("The source task was not completed", error.Message);
        Assert.False(target.Task.IsCompleted);
    }

    [Fact]
    public void MarshalResults_FromFaultedTask_PassesFirstInnerOnly()
    {
        var input = new StatedInput(InputState.FaultedTwice);
        var target = new TaskCompletionSource<int>();

        WTaskExtensions.MarshalResults(target, input.Task);

        // The input carries two exceptions; the second is dropped on the way.
        Assert.Same(input.First, Assert.Single(target.Task.Exception!.InnerExceptions));
    }

    [Fact]
    public void SynchronousUnwrap_OuterFaulted_FaultsWithOuterFirstInner()
    {
        var error = new InvalidOperationException("outer");

        // The outer task is a Task<Task<int>> that faulted, so there is no inner task to follow
        // and the outer exception is used.
        var returned = Task.FromException<Task<int>>(error).SynchronousUnwrap();

        Assert.Same(error, returned.Exception!.InnerException);
    }

    [Fact]
    public void ContinueWithGeneric_PassesOptionsThrough()
    {
        var source = new TaskCompletionSource<int>();
        var returned = source.Task.ContinueWithGeneric(t => t.Result + 1, TaskContinuationOptions.OnlyOnFaulted);

        source.SetResult(1);

        // The source succeeded, so OnlyOnFaulted cancels the continuation. A lost option would
        // show up as a result of 2.
        Assert.Equal(TaskStatus.Canceled, returned.Status);
    }
}
