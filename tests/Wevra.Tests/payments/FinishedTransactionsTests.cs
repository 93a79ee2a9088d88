using Wevra.Core.WLogger;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

public sealed class FinishedTransactionsTests : PaymentsTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-finished-" + Guid.NewGuid().ToString("N"));

    public FinishedTransactionsTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public override void Dispose()
    {
        Directory.Delete(_folder, true);
        base.Dispose();
    }

    private FinishedTransactions Open(int capacity = 2) => new(new FileIOService(_folder), FinishedTransactions.DefaultStorageKey, capacity);

    [Fact]
    public void Ids_SurviveARestart_AndPastTheCapacityTheOldestGo()
    {
        var finished = Open();
        Assert.True(finished.Add("t1"));
        Assert.False(finished.Add("t1"));
        finished.Add("t2");
        finished.Add("t3");

        var reopened = Open();

        Assert.Equal((false, true, true, 2), (reopened.Contains("t1"), reopened.Contains("t2"), reopened.Contains("t3"), reopened.Count));
    }

    [Fact]
    public void UnreadableFile_IsLogged_AndStartsEmpty()
    {
        File.WriteAllText(Path.Combine(_folder, FinishedTransactions.DefaultStorageKey + ".json"), "[\"t1\"");

        var finished = Open();

        Assert.Equal(0, finished.Count);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("The finished transactions could not be read", StringComparison.Ordinal));
    }
}
