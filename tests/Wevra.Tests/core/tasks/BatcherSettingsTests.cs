/*
 * Checks how BatcherSettings validates its limits, both in the constructor and through the
 * setters. A refused value does not throw: it adds a line to the PreconditionLines that come with
 * LoggingTest, and the tests compare those lines together with the resulting property values. A
 * refused constructor argument is replaced by a default, while a refused assignment leaves the
 * earlier value in place.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Tasks;

public sealed class BatcherSettingsTests : LoggingTest
{
    [Fact]
    public void Constructor_KeepsValidValuesAndTakesTheIntervalInSeconds()
    {
        var settings = new BatcherSettings(10, 2, 5, 0.25f, 0);

        Assert.Equal((10, 2, 5, 0, TimeSpan.FromMilliseconds(250)),
            (settings.MaxQueuedJobs, settings.MaxConcurrentBatches, settings.MaxBatchSize, settings.MaxRetries, settings.IntervalTimeSpan));
        Assert.Empty(PreconditionLines);
    }

    [Theory]
    [InlineData(0, 1, 1, "maxQueuedJobs > 0")]
    [InlineData(1, -1, 1, "maxConcurrentBatches > 0")]
    [InlineData(1, 1, 0, "maxBatchSize > 0")]
    public void Constructor_RefusesStallingLimits_AndTakesTheDefault(int queued, int concurrent, int batchSize, string check)
    {
        // Each row breaks one limit, so one line is logged and only that limit falls back: the
        // first row ends with 64000, 1 and 1.
        var settings = new BatcherSettings(queued, concurrent, batchSize, 5f, 3);

        Assert.Equal(["Precondition Failed! Statement is not true. " + check], PreconditionLines);
        Assert.Equal(queued > 0 ? queued : 64000, settings.MaxQueuedJobs);
        Assert.Equal(concurrent > 0 ? concurrent : 16, settings.MaxConcurrentBatches);
        Assert.Equal(batchSize > 0 ? batchSize : 2000, settings.MaxBatchSize);
    }

    [Fact]
    public void Constructor_AllowsAZeroInterval()
    {
        Assert.Equal(TimeSpan.Zero, new BatcherSettings(1, 1, 1, 0f, 0).IntervalTimeSpan);
        Assert.Empty(PreconditionLines);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    public void Constructor_UnrepresentableInterval_IsRefusedWithoutThrowing(float interval)
    {
        var settings = new BatcherSettings(1, 1, 1, interval, 0);

        // A TimeSpan cannot hold these numbers of seconds and converting them would throw, so the
        // default of five seconds has to be used instead.
        Assert.Equal(TimeSpan.FromSeconds(5), settings.IntervalTimeSpan);
        Assert.Single(PreconditionLines);
    }

    [Fact]
    public void Setters_RefuseStallingLimitsAndKeepTheOldValue()
    {
        var settings = new BatcherSettings(10, 2, 5, 1f, 1);

        settings.MaxQueuedJobs = 0;
        settings.MaxConcurrentBatches = -3;
        settings.MaxBatchSize = 0;
        // Zero is valid for retries and for the interval, so only the three assignments above are
        // refused and logged.
        settings.MaxRetries = 0;
        settings.IntervalTimeSpan = TimeSpan.Zero;

        Assert.Equal((10, 2, 5, 0, TimeSpan.Zero),
            (settings.MaxQueuedJobs, settings.MaxConcurrentBatches, settings.MaxBatchSize, settings.MaxRetries, settings.IntervalTimeSpan));
        Assert.Equal(3, PreconditionLines.Count());
    }
}
