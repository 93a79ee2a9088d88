/*
 * Checks the continuation that AnalyticsService.Callback.GetAction builds for a finished tracking
 * task. The tests hand it completed tasks directly, so no waiting is involved: the follow-up runs
 * on a successful result and is skipped for an error result, a fault or a cancellation.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsCallbackTests
{
    [Fact]
    public void OnCallback_RunsTheFollowUpOnlyForASuccessfulResult()
    {
        using var log = new CapturedLog();
        var runs = 0;
        var action = AnalyticsService.Callback.GetAction("LogInstall", "Wevra", () => runs++);

        action(Task.FromResult(Result.Error("refused")));
        Assert.Equal(0, runs);
        action(Task.FromResult(Result.Success()));
        Assert.Equal(1, runs);
        // A refused result is not logged at error level; that level is kept for a faulted task.
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void OnCallback_LogsAFaultedTaskAsAnError_AndACancelledOneAsAWarning()
    {
        using var log = new CapturedLog();
        var runs = 0;
        var action = AnalyticsService.Callback.GetAction("LogCount", "session", () => runs++);

        action(Task.FromException<Result>(new InvalidOperationException("boom")));
        // Task.FromCanceled demands a token that is already cancelled and throws otherwise, hence
        // the true.
        action(Task.FromCanceled<Result>(new CancellationToken(true)));

        Assert.NotNull(log.Single(LogLevel.Error, "Task for 'LogCount:session' is faulted").Exception);
        log.Single(LogLevel.Warn, "Task for 'LogCount:session' is canceled.");
        Assert.Equal(0, runs);
    }
}
