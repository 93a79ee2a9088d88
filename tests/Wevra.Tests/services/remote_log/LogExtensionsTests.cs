/*
 * Checks that IgnoreErrors marks the results inside a successful batch as read, and tolerates a
 * failed batch, which has no entry results, as well as a null task.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

public sealed class LogExtensionsTests
{
    [Fact]
    public void IgnoreErrors_OnASuccessfulBatch_MarksEveryEntryResultRead()
    {
        var entries = new List<Result> { Result.Success(), Result.Error(null, "refused") };
        var batch = new LogBatchResult(entries);

        // The task is already complete and nothing is awaited, so the marking must be done when
        // IgnoreErrors returns.
        Task.FromResult(batch).IgnoreErrors();

        Assert.All(entries, e => Assert.True(e.IsErrorChecked));
    }

    [Fact]
    public void IgnoreErrors_OnAFailedBatch_LeavesItAlone_AndAcceptsNoTask()
    {
        var failed = new LogBatchResult("Internal error occurred.", null, null);

        Task.FromResult(failed).IgnoreErrors();
        ((Task<LogBatchResult>?)null).IgnoreErrors();

        Assert.Null(failed.EntryResults);
        Assert.Equal("Internal error occurred.", failed.ErrorInfo!.Message);
    }
}
