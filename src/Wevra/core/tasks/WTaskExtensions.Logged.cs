/*
 * Runs a function after a task and logs what goes wrong, for both the CallbackOrLogErrors and the
 * CallbackOrLogIfUnsuccessful forms. Each core method calls LoggedContinuation.Start, which
 * creates one object per call, attaches Run to the input task and returns the task of that
 * object's completion source. Run then takes one path: cancellation, fault, unsuccessful result or
 * function call. A non-null ResultCheck selects the result form, which also changes how a throwing
 * function is treated.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Core.Tasks;

// The logged cores: a cancellation is logged at Warn, a fault at Error, and a logged fault is marked observed
// on the task the core returns, so it is not reported again as unobserved.
public static partial class WTaskExtensions
{
    private const string CanceledMessage = "Task '{0}' has been canceled.";
    private const string FaultedMessage = "Task '{0}' has faulted.";
    private const string CallbackFaultedMessage = "Callback for task '{0}' has faulted.";
    /// <summary>
    /// {0} is the caller's task name; {1} is the result's ErrorInfo, or "(no result)" when the
    /// result is null.
    /// </summary>
    private const string UnsuccessfulMessage = "Task '{0}' has completed, but with unsuccessful result. {1}";

    /// <summary>
    /// The action runs as a function giving bool, so the plain Task returned here is a task of bool
    /// underneath. The null check argument keeps logging of callback failures on.
    /// </summary>
    public static Task CallbackOrLogErrorsCommon(Task task, Logger logger, string loggedIfErrors, Action<Task> action) =>
        LoggedContinuation<Task, bool>.Start(task, logger, loggedIfErrors, AsFunction(action), null);

    public static Task<U> CallbackOrLogErrorsCommon<U>(Task task, Logger logger, string loggedIfErrors,
        Func<Task, U> function) =>
        LoggedContinuation<Task, U>.Start(task, logger, loggedIfErrors, function, null);

    public static Task<U> CallbackOrLogErrorsCommon<T, U>(Task<T> task, Logger logger, string loggedIfErrors,
        Func<Task<T>, U> function) =>
        LoggedContinuation<Task<T>, U>.Start(task, logger, loggedIfErrors, function, null);

    /// <summary>
    /// Runs <paramref name="function"/> only for a successful result; a failed result is logged and gives
    /// <paramref name="unsuccessfulValue"/> without calling it.
    /// </summary>
    public static Task<U> CallbackOrLogIfUnsuccessfulCommon<T, U>(Task<T> task, Logger logger, string loggedIfErrors,
        Func<Task<T>, U> function, U unsuccessfulValue) where T : Result =>
        LoggedContinuation<Task<T>, U>.Start(task, logger, loggedIfErrors, function,
            new ResultCheck<Task<T>, U>(static t => t.Result, unsuccessfulValue));

    /// <summary>Reads the fault of the source's task so that it counts as observed.</summary>
    public static void ObserveException<T>(TaskCompletionSource<T> source)
    {
        // The getter marks the fault as observed as a side effect. Before the source has faulted
        // it returns null and marks nothing.
        _ = source.Task.Exception;
    }

    /// <summary>
    /// LoggedContinuation knows its input only as some kind of Task and cannot read a Result
    /// property itself, so the check brings a delegate that can.
    /// </summary>
    private sealed class ResultCheck<TIn, U>(Func<TIn, Result?> readResult, U unsuccessfulValue)
    {
        public Func<TIn, Result?> ReadResult { get; } = readResult;

        public U UnsuccessfulValue { get; } = unsuccessfulValue;
    }

    private sealed class LoggedContinuation<TIn, U> where TIn : Task
    {
        private readonly Logger logger;
        private readonly string loggedIfErrors;
        private readonly Func<TIn, U> function;
        private readonly ResultCheck<TIn, U>? resultCheck;
        /// <summary>
        /// Created without RunContinuationsAsynchronously, so synchronous continuations on the
        /// returned task run inside the TrySet call made by Run.
        /// </summary>
        private readonly TaskCompletionSource<U> source = new();

        private LoggedContinuation(Logger logger, string loggedIfErrors, Func<TIn, U> function,
            ResultCheck<TIn, U>? resultCheck)
        {
            this.logger = logger;
            this.loggedIfErrors = loggedIfErrors;
            this.function = function;
            this.resultCheck = resultCheck;
        }

        public static Task<U> Start(TIn task, Logger logger, string loggedIfErrors, Func<TIn, U> function,
            ResultCheck<TIn, U>? resultCheck)
        {
            var continuation = new LoggedContinuation<TIn, U>(logger, loggedIfErrors, function, resultCheck);
            // With a finished input, Run may execute before Attach returns, so the object must be
            // fully built by now.
            Attach(task, static (t, state) => ((LoggedContinuation<TIn, U>)state!).Run((TIn)t), continuation);
            return continuation.source.Task;
        }

        private void Run(TIn task)
        {
            // Cancellation and fault come first because reading the result of such a task, as the
            // check below does, would throw.
            if (task.IsCanceled)
            {
                logger.Warn(CanceledMessage, loggedIfErrors);
                source.TrySetCanceled();
                return;
            }
            if (task.IsFaulted)
            {
                // For a fault with three inner exceptions, only the first is logged and forwarded.
                var first = FirstInnerException(task);
                logger.Error(FaultedMessage, first, loggedIfErrors);
                Fault(first);
                return;
            }
            if (resultCheck is not null && !IsSuccessfulResult(task))
            {
                source.TrySetResult(resultCheck.UnsuccessfulValue);
                return;
            }
            U value;
            try
            {
                // An OperationCanceledException thrown here is caught like any other and faults
                // the returned task rather than canceling it.
                value = function(task);
            }
            catch (Exception e)
            {
                // Only the plain logged form reports its continuation's failure; the result form just forwards it.
                if (resultCheck is null)
                {
                    logger.Error(CallbackFaultedMessage, e, loggedIfErrors);
                }
                Fault(e);
                return;
            }
            source.TrySetResult(value);
        }

        private bool IsSuccessfulResult(TIn task)
        {
            // Reading the outcome marks the result checked.
            var result = resultCheck!.ReadResult(task);
            // A task that succeeded with null counts as unsuccessful, so the function need not
            // expect a null result.
            if (result is null)
            {
                logger.Error(UnsuccessfulMessage, loggedIfErrors, "(no result)");
                return false;
            }
            if (result.IsSuccessful)
            {
                return true;
            }
            logger.Error(UnsuccessfulMessage, loggedIfErrors, result.ErrorInfo);
            return false;
        }

        private void Fault(Exception e)
        {
            // The order matters: the fault must be set before ObserveException reads it, or
            // nothing would be marked.
            source.TrySetException(e);
            ObserveException(source);
        }
    }
}
