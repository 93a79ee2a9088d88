using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>A job whose line was copied before its old file went, then a stop: the next start hands it over once.</summary>
public sealed class FileJobStorageCopiesTests : FileJobStorageTest
{
    [Fact]
    public void LinesOfOneJobInSeveralFiles_AreHandedOverOnce_AJobWithNoIdentityEveryTime()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\nb,1\nanon,1\n");
        File.WriteAllText(BatchFile(1), "a,1\nc,1\nanon,1\n");
        // Repeats only: it goes at once, its jobs held by the files loaded before it.
        File.WriteAllText(BatchFile(2), "c,1\n");
        var storage = Open(maxConcurrent: 3, serializer: new IdentifiedSerializer());
        Settle(storage);
        storage.Dispose();

        Assert.Equal(["a", "anon", "anon", "b", "c"], _loaded.Select(j => j.Data).Order(StringComparer.Ordinal));
        Assert.Equal(["TrackCalls0.txt"], FileNames());
        Assert.Contains(StorageLines(LogLevel.Info), l => l.Contains("repeat a job already loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void RestoreOfABatchInFlight_LeavesItsFileHoldingOnlyItsOwnLines()
    {
        var storage = Open();
        var ledger = new BatchDiskLedger<Job>(storage);
        var (a, b, c) = (J("a"), J("b"), J("c"));
        foreach (var job in new[] { a, b, c }) ledger.Store(job);
        var (fileId, generation) = ledger.BeginBatch();
        ledger.Restore(fileId, generation, [a]);
        Settle(storage);
        storage.Dispose();

        Assert.Equal(["a,t"], File.ReadAllLines(BatchFile(fileId)));
        Assert.Equal(["b,t", "c,t"], File.ReadAllLines(BatchFile(1 - fileId)));
    }

    /// <summary>Names a job by its data, except data starting with "anon", as a line of an older run carries none.</summary>
    private sealed class IdentifiedSerializer : IJobSerializer<Job>, IJobIdentity<Job>
    {
        private readonly JobSerializer _inner = new();

        public string Serialize(Job job) => _inner.Serialize(job);

        public Job Deserialize(string data, string additional) => _inner.Deserialize(data, additional);

        public string? IdentityOf(Job job) => job.Data.StartsWith("anon", StringComparison.Ordinal) ? null : job.Data;
    }
}
