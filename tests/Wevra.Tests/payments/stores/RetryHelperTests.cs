/*
 * Checks RetryHelper's attempts, waits and endings without any real waiting. The Retrier helper
 * builds each instance with an attempt that is counted and a wait function that records the
 * requested time and returns at once, or stays pending when held. Because the dispatcher is
 * immediate as well, a run with unheld waits is over by the time RunTask returns, and the tests
 * can assert right after it.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Stores;

public sealed class RetryHelperTests : PaymentsTest
{
    private readonly List<TimeSpan> _waits = new();
    /// <summary>
    /// Filled only when waits are held; the newest entry is the wait the run is currently sitting
    /// in.
    /// </summary>
    private readonly List<TaskCompletionSource<bool>> _pendingWaits = new();
    private int _attempts;

    /// <summary>
    /// The first attempt is not a retry, so 3 retries make 4 attempts. Waits double from 60 seconds
    /// up to the cap of 300: 60, 120, 240, then 480 is cut to 300, and so is the next.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new double[0])]
    [InlineData(3, 4, new double[] { 60, 120, 240 })]
    [InlineData(5, 6, new double[] { 60, 120, 240, 300, 300 })]
    public void FailingRun_MakesRetriesPlusOneAttempts_WithGrowingCappedWaits(int retries, int attempts, double[] waits)
    {
        var run = Retrier(() => Failed(), retries, TimeSpan.FromSeconds(60), 2, TimeSpan.FromMinutes(5)).RunTask();

        Assert.False(Finished.ValueOf(run).IsSuccessful);
        Assert.Equal(attempts, _attempts);
        Assert.Equal(waits, _waits.Select(w => w.TotalSeconds));
        Assert.Equal(retries, Lines(LogLevel.Warn).Count(l => l.StartsWith("Owner.Operation: Failed, will retry in ", StringComparison.Ordinal)));
        if (retries > 0) Assert.Contains("Owner.Operation: Failed, will retry in 60 seconds.  Error: Error=, Message=nope.", Lines(LogLevel.Warn));
    }

    [Fact]
    public void FirstWait_IsTheInitialDelay_EvenAboveTheCap()
    {
        // The cap applies only to grown waits: 10 is used as given, then 20 is cut to 3 and stays
        // there.
        Retrier(() => Failed(), 3, TimeSpan.FromSeconds(10), 2, TimeSpan.FromSeconds(3)).RunTask();

        Assert.Equal([10.0, 3, 3], _waits.Select(w => w.TotalSeconds));
    }

    [Fact]
    public void SuccessfulAttempt_EndsTheRun_AndACanceledOneEndsItCanceled()
    {
        var answers = new Queue<Task<Result>>([Failed(), Task.FromResult(Result.Success())]);
        Assert.True(Finished.ValueOf(Retrier(() => answers.Dequeue(), 5, TimeSpan.Zero, 1, TimeSpan.Zero).RunTask()).IsSuccessful);
        Assert.Equal(2, _attempts);

        var canceled = Retrier(() => Task.FromCanceled<Result>(new CancellationToken(true)), 5, TimeSpan.Zero, 1, TimeSpan.Zero).RunTask();
        Assert.True(canceled.IsCanceled);
        // The counter is shared with the first run, which used two attempts, so the canceled run
        // made exactly one and did not retry.
        Assert.Equal(3, _attempts);
    }

    [Fact]
    public void FaultedAttempt_IsRetried_AndTheLastFaultEndsTheRun()
    {
        var run = Retrier(() => Task.FromException<Result>(new InvalidOperationException("boom")), 1, TimeSpan.FromSeconds(1), 1, TimeSpan.FromSeconds(1)).RunTask();

        Assert.True(run.IsFaulted);
        Assert.Equal(2, _attempts);
        Assert.Contains(Lines(LogLevel.Warn), l => l.Contains("Faulted, will retry in 1 seconds.", StringComparison.Ordinal));
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("retrying number 1 with delay time of 00:00:01", StringComparison.Ordinal));
    }

    [Fact]
    public void ForceRetryNow_CutsTheWaitShort_AndTheNextWaitIsAlreadyGrown()
    {
        // Holding the waits stops the run after its first attempt, inside the 60 second wait.
        var retrier = Retrier(() => Failed(), 3, TimeSpan.FromSeconds(60), 2, TimeSpan.FromMinutes(5), held: true);
        var run = retrier.RunTask();
        Assert.Equal(1, _attempts);

        retrier.ForceRetryNow();

        Assert.Equal(2, _attempts);
        Assert.Equal([60.0, 120], _waits.Select(w => w.TotalSeconds));
        retrier.Stop();
        // SetResult would throw on a canceled task, so this also shows that Stop leaves the
        // current wait alone. The third attempt still runs when the wait ends, and the run
        // finishes there although 3 retries would allow a fourth.
        _pendingWaits[^1].SetResult(true);
        Assert.Equal(3, _attempts);
        Assert.True(run.IsCompleted);
    }

    [Fact]
    public void BadSettings_AreLoggedAsFailedChecks_AndTheRunStillGoes()
    {
        // All four settings are out of range, which gives one failed check each; the checks only
        // log and don't stop the run.
        var run = Retrier(() => Failed(), -1, TimeSpan.FromSeconds(-1), 0.5, TimeSpan.FromSeconds(-1)).RunTask();

        Assert.Equal(4, PreconditionLines.Count());
        Assert.Contains(PreconditionLines, l => l.Contains("For infinite retries, set maxRetries to int.MaxValue", StringComparison.Ordinal));
        Assert.True(run.IsCompleted);
    }

    private RetryHelper<Result> Retrier(Func<Task<Result>> attempt, int retries, TimeSpan first, double multiplier, TimeSpan cap, bool held = false) =>
        new(() =>
        {
            _attempts++;
            return attempt();
        }, retries, first, multiplier, cap, null, new ImmediateThreadDispatcher(), (wait, token, _) =>
        {
            _waits.Add(wait);
            if (!held) return Task.CompletedTask;
            var pending = new TaskCompletionSource<bool>();
            // Lets a canceled token end the held wait early. TrySetCanceled is used because the
            // wait may already have been completed by the test, where SetCanceled would throw.
            token.Register(() => pending.TrySetCanceled());
            _pendingWaits.Add(pending);
            return pending.Task;
        }, "Owner", "Operation");

    private static Task<Result> Failed() => Task.FromResult(Result.Error(null, "nope"));
}
