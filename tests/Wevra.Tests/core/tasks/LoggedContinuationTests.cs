/*
 * Pins down which failures the logged continuation helpers write to the log, and what the task
 * they return then holds. CallbackOrLogErrors logs a cancelled or faulted input and a throwing
 * callback, but not a fault in the task that a callback returns. CallbackOrLogIfUnsuccessful logs
 * an unsuccessful Result instead of running the callback, and its own task still succeeds. The
 * last test uses the scheduler's unobserved-exception event to show that faults already logged are
 * not reported a second time.
 */
using System.Runtime.CompilerServices;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Tasks;

public class LoggedContinuationTests : TaskStateTest
{
    private static Logger Logger => Log<LoggedContinuationTests>.Instance;

    /// <summary>
    /// Filtering by this class's logger name keeps lines from other loggers out of the counts. Each
    /// read builds a new list, so a value taken earlier does not grow.
    /// </summary>
    private IReadOnlyList<Tests.Core.Logging.CapturedLine> Lines =>
        Capture.Lines.Where(l => l.Name == typeof(LoggedContinuationTests).FullName).ToList();

    [Fact]
    public void CanceledInput_OneWarnLine_ContinuationSkipped_ReturnedCanceled()
    {
        var ran = false;

        var returned = Task.FromCanceled(new CancellationToken(true))
            .CallbackOrLogErrors(Logger, "load", _ => ran = true);

        var line = Assert.Single(Lines);
        Assert.Equal((LogLevel.Warn, "Task 'load' has been canceled."), (line.Level, line.Message));
        Assert.False(ran);
        Assert.Equal(TaskStatus.Canceled, returned.Status);
    }

    [Fact]
    public void FaultedInput_OneErrorLineWithFirstException_ReturnedFaultedWithIt()
    {
        var input = new StatedInput(InputState.FaultedTwice);

        var returned = input.Task.CallbackOrLogErrors(Logger, "load", _ => 1);

        var line = Assert.Single(Lines);
        Assert.Equal((LogLevel.Error, "Task 'load' has faulted."), (line.Level, line.Message));
        Assert.Same(input.First, line.Exception);
        // Only the input's first exception is passed on, as the single inner exception of the
        // returned task.
        Assert.Same(input.First, Assert.Single(returned.Exception!.InnerExceptions));
    }

    [Fact]
    public void ThrowingAction_IsLoggedBeforeTheReturnedTaskFaults()
    {
        var thrown = new InvalidOperationException("callback");
        var source = new TaskCompletionSource<int>();
        var returned = source.Task.CallbackOrLogErrors(Logger, "save", _ => throw thrown);
        var linesWhenFaulted = -1;
        // Records how many lines exist at the moment the returned task ends: 1 proves the log was
        // written first, and -1 would mean this continuation never ran.
        _ = returned.Callback(_ => linesWhenFaulted = Lines.Count);

        source.SetResult(1);

        var line = Assert.Single(Lines);
        Assert.Equal("Callback for task 'save' has faulted.", line.Message);
        Assert.Same(thrown, line.Exception);
        Assert.Equal(1, linesWhenFaulted);
        Assert.Same(thrown, returned.Exception!.InnerException);
    }

    [Fact]
    public void TaskFunctionWhoseTaskFaults_IsNotLogged_ReturnedFaultsWithIt()
    {
        var error = new Exception("inner");

        var returned = Task.CompletedTask.CallbackOrLogErrors(Logger, "load", _ => Task.FromException<int>(error));

        // The callback itself returned normally; the fault sits in the task it returned, which is
        // passed on without a log line.
        Assert.Empty(Lines);
        Assert.Same(error, returned.Exception!.InnerException);
    }

    [Fact]
    public void TargetForm_DeliversIntoTarget()
    {
        var target = new TaskCompletionSource<int>();

        var returned = Task.FromResult(2).CallbackOrLogErrors(Logger, "load", target, t => Task.FromResult(t.Result * 2));

        // The caller gets the target's own task, and the inner task's result is unwrapped into it:
        // 2 * 2 = 4.
        Assert.Same(target.Task, returned);
        Assert.Equal(4, Finished.ValueOf(returned));
    }

    [Fact]
    public void FailedResult_IsLoggedWithItsErrorInfo_ActionSkipped_ReturnedSucceeds()
    {
        var result = Result.Error("Broken", "it broke");
        var ran = false;

        var returned = Task.FromResult(result).CallbackOrLogIfUnsuccessful(Logger, "fetch", _ => ran = true);

        var line = Assert.Single(Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("Task 'fetch' has completed, but with unsuccessful result. " + result.ErrorInfo, line.Message);
        Assert.False(ran);
        // The task is declared as Task but is a Task<bool> underneath; as the action was skipped,
        // it holds false.
        Assert.False(Finished.ValueOf((Task<bool>)returned));
        Assert.True(result.IsErrorChecked);
    }

    [Fact]
    public void FailedResult_WithTaskFunction_ReturnedStillFinishesSuccessfully()
    {
        // This function would produce a faulted task, so the success asserted below shows that it
        // was not called.
        var returned = Task.FromResult(Result.Error("Broken"))
            .CallbackOrLogIfUnsuccessful(Logger, "fetch", _ => Task.FromException(new Exception("never made")));

        Assert.Single(Lines);
        Assert.True(returned.IsCompletedSuccessfully);
    }

    [Fact]
    public void SuccessfulResult_RunsAction_ThrowingActionFaultsUnlogged()
    {
        var thrown = new InvalidOperationException("action");
        var target = new TaskCompletionSource<bool>();

        var returned = Task.FromResult(Result.Success()).CallbackOrLogIfUnsuccessful(Logger, "fetch", target, _ => throw thrown);

        // Unlike CallbackOrLogErrors, this helper does not log a throwing action; the exception is
        // found only in the returned task.
        Assert.Empty(Lines);
        Assert.Same(thrown, returned.Exception!.InnerException);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogIfAnyErrors_OnResult_LogsNothing_MarksChecked_CarriesTheSameResult(bool successful)
    {
        var result = successful ? Result.Success() : Result.Error("Broken");

        var returned = Task.FromResult(result).LogIfAnyErrors(Logger, "fetch");

        // A task carrying an unsuccessful Result has still run to completion, so there is no task
        // error to log. The same Result instance is handed on, marked as checked.
        Assert.Empty(Lines);
        Assert.Same(result, Finished.ValueOf(returned));
        Assert.True(result.IsErrorChecked);
    }

    [Fact]
    public void LogIfAnyErrors_OnPlainFaultedTask_LogsAndFaults()
    {
        var error = new Exception("plain");

        var returned = Task.FromException(error).LogIfAnyErrors(Logger, "plain");

        Assert.Equal("Task 'plain' has faulted.", Assert.Single(Lines).Message);
        Assert.Same(error, returned.Exception!.InnerException);
    }

    [Fact]
    public void UnreadFaults_ReachTheUnobservedReport_UnlessALoggedContinuationLoggedThem()
    {
        var reported = new List<Exception>();
        EventHandler<UnobservedTaskExceptionEventArgs> handler = (_, e) =>
        {
            // The event is raised from the finalizer thread, so the list needs a lock here and
            // where the test reads it.
            lock (reported)
            {
                reported.AddRange(e.Exception.InnerExceptions);
            }
            e.SetObserved();
        };
        var unlogged = new InvalidOperationException("unlogged");
        var logged = new InvalidOperationException("logged");
        TaskScheduler.UnobservedTaskException += handler;
        try
        {
            DropFaultedTasks(unlogged, logged);
            // An unread fault is reported only when finalizers run after a collection. Several
            // rounds also reach objects that become collectable only after an earlier round.
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            lock (reported)
            {
                Assert.Contains(unlogged, reported);
                Assert.DoesNotContain(logged, reported);
            }
        }
        finally
        {
            // The event is static, so the handler has to be removed even when an assertion fails.
            TaskScheduler.UnobservedTaskException -= handler;
        }
    }

    /// <summary>
    /// Keeps the tasks out of the test method's own frame. If this were inlined, a leftover
    /// reference there could keep them alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTasks(Exception unlogged, Exception logged)
    {
        // Plain Callback logs nothing, so this fault must reach the event. The two calls below
        // cover both logged cases, a faulted input and a throwing callback.
        _ = Task.CompletedTask.Callback(_ => throw unlogged);
        _ = Task.FromException(logged).CallbackOrLogErrors(Logger, "dropped", _ => { });
        // The typed variable selects the Action<Task> overload; a lambda that only throws would
        // also fit delegates that return a value.
        Action<Task> throwing = _ => throw logged;
        _ = Task.CompletedTask.CallbackOrLogErrors(Logger, "dropped", throwing);
    }
}
