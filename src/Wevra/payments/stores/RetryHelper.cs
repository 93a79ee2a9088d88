/*
 * Repeats an asynchronous operation until it succeeds, is cancelled, uses up its retries or the
 * helper is stopped. RunTask creates a Run, which loops through continuations: StartAttempt,
 * OnAttemptEnded, a wait from the task delayer, OnWaitEnded, then StartAttempt again. The retry
 * count and current delay belong to the Run, while the stop flag and the cancellation source of
 * the wait sit on the helper, where ForceRetryNow and Stop reach them. The caller's task completes
 * only when OnAttemptEnded decides not to retry.
 */
using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>Names the default logger of <see cref="RetryHelper{T}"/>.</summary>
public class RetryHelper
{
}

/// <summary>
/// Runs one asynchronous operation, retrying failed or faulted attempts after a wait that grows by a factor up to a cap.
/// Main thread only: the waits complete through the given dispatcher.
/// </summary>
public class RetryHelper<T> where T : Result
{
    private readonly Func<Task<T>> task;
    private readonly int maxRetries;
    private readonly TimeSpan initialDelay;
    private readonly double retryIntervalMultiplier;
    private readonly TimeSpan maxRetryDelay;
    private readonly Logger log;
    private readonly ThreadDispatcherBase? threadDispatcher;
    private readonly Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task> taskDelayer;
    private readonly string ownerName;
    private readonly string operationName;
    /// <summary>
    /// Set just before a wait and cleared when it ends, so during an attempt ForceRetryNow finds
    /// null and does nothing.
    /// </summary>
    private CancellationTokenSource? retryDelayCancellationSource;

    public RetryHelper(Func<Task<T>> task, int maxRetries, TimeSpan initialDelay, double retryIntervalMultiplier, TimeSpan maxRetryDelay, Logger? log,
        ThreadDispatcherBase? threadDispatcher, Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer,
        string? ownerName = null, string? operationName = null)
    {
        Preconditions.True(retryIntervalMultiplier >= 1, "retryIntervalMultiplier must be at least 1");
        Preconditions.True(maxRetryDelay >= TimeSpan.Zero, "maxRetryDelay must be at least 0 seconds");
        // The first attempt is not counted as a retry: 0 allows one attempt, 3 allows up to four.
        Preconditions.True(maxRetries >= 0, "For infinite retries, set maxRetries to int.MaxValue");
        Preconditions.True(initialDelay >= TimeSpan.Zero, "initialDelay must be zero or at least 0 seconds");
        this.task = task;
        this.maxRetries = maxRetries;
        this.initialDelay = initialDelay;
        this.retryIntervalMultiplier = retryIntervalMultiplier;
        this.maxRetryDelay = maxRetryDelay;
        this.log = log ?? Log<RetryHelper>.Instance;
        this.threadDispatcher = threadDispatcher;
        this.taskDelayer = taskDelayer ?? TaskUtil.Delay;
        this.ownerName = ownerName ?? task.Method.DeclaringType?.FullName ?? "unknown";
        this.operationName = operationName ?? task.Method.Name;
    }

    /// <summary>
    /// Once true it stays true, so a later RunTask makes a single attempt and ends with whatever
    /// that gives.
    /// </summary>
    public bool IsStopped { get; private set; }

    /// <summary>Starts the first attempt at once; the task ends with the outcome of the last attempt.</summary>
    public Task<T> RunTask()
    {
        var run = new Run(this);
        run.StartAttempt();
        return run.Source.Task;
    }

    /// <summary>Cuts the wait in progress short, so the next attempt starts at once.</summary>
    public void ForceRetryNow() => retryDelayCancellationSource?.Cancel();

    /// <summary>
    /// Only sets a flag that is read when an attempt ends. A wait in progress runs on and is
    /// followed by one more attempt, whose outcome becomes the final one.
    /// </summary>
    public void Stop() => IsStopped = true;

    private static TimeSpan Grow(TimeSpan delay, double multiplier, TimeSpan cap)
    {
        // The product is a double, so a huge delay is caught by the comparison before the cast to
        // long could overflow. With a factor of 2 and a cap of 5 seconds, 2 seconds grow to 4, and
        // 4 seconds grow to 8 and are cut to 5.
        var ticks = delay.Ticks * multiplier;
        var grown = ticks >= long.MaxValue ? TimeSpan.MaxValue : TimeSpan.FromTicks((long)ticks);
        return grown >= cap ? cap : grown;
    }

    private sealed class Run
    {
        private readonly RetryHelper<T> owner;
        private int retry;
        private TimeSpan delay;

        public Run(RetryHelper<T> owner)
        {
            this.owner = owner;
            // The first wait uses the initial delay as given; the cap applies only from the second
            // wait on, through Grow.
            delay = owner.initialDelay;
        }

        public TaskCompletionSource<T> Source { get; } = new();

        public void StartAttempt()
        {
            Task<T> attempt;
            try
            {
                // A missing task and an exception thrown before any task exists both become
                // faulted attempts, so they are retried like any other fault.
                attempt = owner.task() ?? Task.FromException<T>(new InvalidOperationException("The retried operation gave no task."));
            }
            catch (Exception e)
            {
                attempt = Task.FromException<T>(e);
            }

            attempt.ContinueWith(OnAttemptEnded, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        private void OnAttemptEnded(Task<T> attempt)
        {
            // retry is still 0 when the first attempt ends, so maxRetries 0 finishes here.
            // Cancellation is final, whereas a null or unsuccessful result is retried like a
            // fault.
            if (owner.IsStopped || retry >= owner.maxRetries || attempt.IsCanceled ||
                (attempt.IsCompletedSuccessfully && attempt.Result is { } done && done.IsSuccessful))
            {
                WTaskExtensions.MarshalResults(Source, attempt);
                return;
            }

            var seconds = delay.TotalSeconds;
            if (attempt.IsFaulted)
            {
                owner.log.Warn(attempt.Exception!.InnerException ?? attempt.Exception, "{0}.{1}: Faulted, will retry in {2} seconds.", owner.ownerName,
                    owner.operationName, seconds);
            }
            else
            {
                owner.log.WarnParams("{0}.{1}: Failed, will retry in {2} seconds.  Error: {3}",
                    new object?[] { owner.ownerName, owner.operationName, seconds, attempt.Result?.ErrorInfo });
            }

            // Each wait needs its own source, because one cancelled by ForceRetryNow would end all
            // later waits at once.
            var cancellation = new CancellationTokenSource();
            owner.retryDelayCancellationSource = cancellation;
            Task wait;
            try
            {
                wait = owner.taskDelayer(delay, cancellation.Token, owner.threadDispatcher);
            }
            catch (Exception e)
            {
                wait = Task.FromException(e);
            }

            // The outcome of the wait is ignored, so running out, being cancelled and faulting all
            // lead to the next attempt. The wait's own token must not be passed here: cancelling
            // it would cancel this continuation too, and the caller's task would never complete.
            wait.ContinueWith(_ => OnWaitEnded(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        private void OnWaitEnded()
        {
            owner.retryDelayCancellationSource = null;
            owner.log.InfoParams("{0}.{1}: retrying number {2} with delay time of {3}",
                new object?[] { owner.ownerName, owner.operationName, retry + 1, delay.ToString("c", CultureInfo.InvariantCulture) });
            // Grown after the log line, which therefore shows the wait just ended. Starting at 1
            // second with factor 2 and cap 5, the waits are 1, 2, 4, 5 and 5 seconds.
            delay = Grow(delay, owner.retryIntervalMultiplier, owner.maxRetryDelay);
            retry++;
            StartAttempt();
        }
    }
}
