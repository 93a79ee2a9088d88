/*
 * Checks the bounded list of finished transaction ids, which is kept as a JSON array in a file.
 * Each test works in a temporary folder of its own, and every Open call builds a new instance over
 * that folder, which plays the part of an app restart. What one instance saved is therefore
 * visible to the next only through the file.
 */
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

    /// <summary>
    /// The default capacity of 2 makes the third id already push one out.
    /// </summary>
    private FinishedTransactions Open(int capacity = 2) => new(new FileIOService(_folder), FinishedTransactions.DefaultStorageKey, capacity);

    [Fact]
    public void Ids_SurviveARestart_AndPastTheCapacityTheOldestGo()
    {
        var finished = Open();
        Assert.True(finished.Add("t1"));
        Assert.False(finished.Add("t1"));
        finished.Add("t2");
        finished.Add("t3");

        // Adding t1, t2 and t3 with room for two leaves t2 and t3.
        Assert.Equal((false, 2), (finished.Contains("t1"), finished.Count));

        var reopened = Open();
        // The reopened list starts from t2 and t3, so adding t4 drops t2. This shows that the
        // order of age survives in the file as well as the ids. Opened with room for one, the list
        // keeps only the newest, t4.
        reopened.Add("t4");

        Assert.Equal((false, true, true, 2), (Open().Contains("t2"), Open().Contains("t3"), Open().Contains("t4"), Open().Count));
        Assert.Equal((1, true), (Open(capacity: 1).Count, Open(capacity: 1).Contains("t4")));
    }

    [Fact]
    public void WithoutAStore_IdsLiveInMemory_AndAFailedSaveIsLogged()
    {
        var memory = new FinishedTransactions(null, "");
        Assert.True(memory.Add("t1"));
        Assert.True(memory.Contains("t1"));
        Assert.False(memory.Add(""));

        // A folder at the file's own name is kept aside at the load; one at the temporary name refuses the save.
        Directory.CreateDirectory(Path.Combine(_folder, FinishedTransactions.DefaultStorageKey + ".json" + FileIOService.TemporarySuffix));
        var finished = Open();
        // Add returns false for a failed save too, not just for a known or empty id. The id is
        // still held in memory, so Contains finds it for the rest of this instance's life.
        Assert.False(finished.Add("t1"));
        Assert.True(finished.Contains("t1"));
        Assert.Contains("Saving the finished transactions failed", Lines(LogLevel.Warn));
    }

    [Fact]
    public void StoredListWithEmptyOrRepeatedIds_KeepsEachIdOnce()
    {
        // The empty id is skipped, the second t1 adds nothing and the number 7 is not counted,
        // which leaves one.
        File.WriteAllText(Path.Combine(_folder, FinishedTransactions.DefaultStorageKey + ".json"), "[\"\",\"t1\",\"t1\",7]");

        Assert.Equal(1, Open().Count);
    }

    [Fact]
    public void UnreadableFile_IsLogged_AndStartsEmpty()
    {
        // The closing bracket is missing, so the parse fails. The list must log that and start
        // empty instead of throwing.
        File.WriteAllText(Path.Combine(_folder, FinishedTransactions.DefaultStorageKey + ".json"), "[\"t1\"");

        var finished = Open();

        Assert.Equal(0, finished.Count);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("The finished transactions could not be read", StringComparison.Ordinal));
    }
}
