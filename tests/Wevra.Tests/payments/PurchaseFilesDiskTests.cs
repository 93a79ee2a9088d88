/*
 * Runs the purchase request repository, the finished transaction list and the catalog cache over a
 * disk that fails on demand. A test puts files in place, arms a fault, acts, and checks that the
 * call reports failure while the old file is unchanged. It then calls Recover, or disposes the
 * fault, and checks that the next save writes the changes held in memory as well. The order
 * matters: loading can itself save, merge or copy files, so a fault meant for loading is armed
 * before Open() or OpenFinished().
 */
using System.Collections.ObjectModel;
using Platform.Files;
using Platform.Tests.Files;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

/// <summary>
/// The purchase files on a failing disk: a file that is the last copy of purchase requests or finished transactions is
/// replaced or removed only once what replaces it held, and a save that did not hold is reported as failed.
/// </summary>
public sealed class PurchaseFilesDiskTests : PaymentsTest
{
    private const string Key = "passthrough_data_repository";
    private const string LegacyName = "purchase_requests.json";
    private static readonly DateTime Start = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-iap-disk-" + Guid.NewGuid().ToString("N"));
    private readonly FailingDisk _disk;

    public PurchaseFilesDiskTests()
    {
        Directory.CreateDirectory(_folder);
        _disk = new FailingDisk(_folder);
    }

    public override void Dispose()
    {
        // The disk goes first, so an armed fault has ended before the folder is deleted.
        _disk.Dispose();
        Directory.Delete(_folder, true);
        base.Dispose();
    }

    private string RepositoryFile => Path.Combine(_folder, Key + ".json");

    private string LegacyFile => Path.Combine(_folder, LegacyName);

    private string FinishedFile => Path.Combine(_folder, FinishedTransactions.DefaultStorageKey + ".json");

    /// <summary>Faults that make a whole-file save fail at each of its calls, each also failing the copies kept aside.</summary>
    public static TheoryData<string> SaveFaults => new() { "full", "write", "flush", "close", "rename", "denied" };

    /// <summary>
    /// Turns a test's fault name into a disk fault; names without their own case, such as "denied",
    /// give refused access. The true argument keeps the fault up until Recover, and file narrows it
    /// to paths containing that text. Passing ".unreadable-", for example, breaks the copies kept
    /// aside and leaves ordinary saves working.
    /// </summary>
    internal static DiskFault FaultOf(string name, string? file = null) => name switch
    {
        "full" => DiskFault.Full(1, true, file),
        "write" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Write }, 1, FailingDisk.NoSpace, true, file),
        "flush" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Flush }, 1, FailingDisk.InputOutput, true, file),
        "close" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Close }, 1, FailingDisk.NoSpace, true, file),
        "rename" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Rename }, 1, FailingDisk.InputOutput, true, file),
        _ => DiskFault.Refusing(1, true, file),
    };

    private PassthroughDataRepository Open()
    {
        var files = new FileIOService(_folder);
        return new PassthroughDataRepository(files, Key, new PurchaseRequestLegacySerializer(files, LegacyName));
    }

    private FinishedTransactions OpenFinished() => new(new FileIOService(_folder), FinishedTransactions.DefaultStorageKey);

    private static PassthroughData Record(string requestId) =>
        new(requestId, "p", Start, new ReadOnlyDictionary<string, object>(new Dictionary<string, object>()), null);

    /// <summary>
    /// Gives the record in the older list's form, with legacy key names and the transaction id
    /// inside it, so that a merge has an association to carry over.
    /// </summary>
    private static Dictionary<string, object> Legacy(PassthroughData record, string? transactionId)
    {
        var map = new Dictionary<string, object>(record.ToJsonDictionary(PassthroughDataKeySchema.LegacyKeySchema));
        if (transactionId is not null) map["transaction_id"] = transactionId;
        return map;
    }

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void OlderList_WhoseMergedSaveFails_StaysUntilASaveHolds(string fault)
    {
        var older = Json.Serialize(new object[] { Legacy(Record("r1"), "t1") });
        File.WriteAllText(LegacyFile, older);
        // Merging saves during Open(), so the fault has to be in place before it.
        _disk.Arm(FaultOf(fault));

        var merged = Open();

        // The merged data is usable from memory although its save failed; the older file remains
        // the sole copy on disk and must stay.
        Assert.True(merged.FindByTransactionId("t1").IsSet);
        Assert.Equal(older, File.ReadAllText(LegacyFile));
        Assert.False(File.Exists(RepositoryFile));

        _disk.Recover();
        // This save writes the merged r1 together with r2. Once it holds, the older list is no
        // longer needed and is deleted.
        Assert.True(merged.Add(Record("r2")));
        Assert.False(File.Exists(LegacyFile));
        var reopened = Open();
        Assert.Equal(("r1", true), (reopened.FindByTransactionId("t1").Value.PurchaseRequestId, reopened.FindByPurchaseRequestId("r2").IsSet));
    }

    [Theory]
    [InlineData("{\"passthroughData\":{\"r1\":{\"request_id\":\"r1\",\"prod", "full")]
    [InlineData("{\"passthroughData\":{\"r1\":{\"request_id\":\"r1\",\"prod", "rename")]
    [InlineData("{\"passthroughData\":{\"r1\":{\"request_id\":\"r1\"},\"r2\":{\"request_id\":\"r2\",\"product_id\":\"p\",\"start_time\":\"x\"}}}", "close")]
    public void UnreadableStore_WhoseCopyAsideFails_IsNotSavedOver_UntilTheCopyHolds(string stored, string fault)
    {
        File.WriteAllText(RepositoryFile, stored);
        // The fault hits the copy aside and not the save itself, so the false from Add below means
        // that the repository refused to overwrite the file.
        _disk.Arm(FaultOf(fault, ".unreadable-"));

        var repository = Open();

        Assert.False(repository.Add(Record("r3")));
        Assert.Equal(stored, File.ReadAllText(RepositoryFile));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Not saving over " + RepositoryFile, StringComparison.Ordinal));

        _disk.Recover();
        // The copy is tried again before this save and now holds. r3, whose Add was reported as
        // failed, was kept in memory and is written along with r4.
        Assert.True(repository.Add(Record("r4")));
        Assert.Equal(stored, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder, Key + ".unreadable-*.json"))));
        Assert.Equal((true, true), (Open().FindByPurchaseRequestId("r3").IsSet, Open().FindByPurchaseRequestId("r4").IsSet));
    }

    [Fact]
    public void OlderListWithUnreadableRecords_WhoseCopyAsideFails_IsNotDeleted()
    {
        // The second entry lacks the fields a record needs, so the older list holds something that
        // a merge cannot carry over.
        var older = "[" + Json.Serialize(Legacy(Record("r1"), null)) + ",{\"request_id\":\"r2\"}]";
        File.WriteAllText(LegacyFile, older);
        _disk.Arm(FaultOf("full", ".unreadable-"));

        Assert.True(Open().FindByPurchaseRequestId("r1").IsSet);
        // r1 has loaded, but deleting the file now would lose the r2 entry, which has no copy yet.
        Assert.Equal(older, File.ReadAllText(LegacyFile));

        _disk.Recover();
        // A new start finds the older list again, copies it aside, and can then delete it.
        Assert.True(Open().FindByPurchaseRequestId("r1").IsSet);
        Assert.False(File.Exists(LegacyFile));
        Assert.Equal(older, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder, LegacyName + ".unreadable-*"))));
    }

    [Theory]
    [InlineData(FailingDisk.InputOutput)]
    [InlineData(FailingDisk.Denied)]
    public void StoreTheDiskCannotRead_IsNotSavedOver_AndIsMergedOnceItReads(int errno)
    {
        Open().Add(Record("r1"));
        // This second repository loads r1 from disk before associating it, so the file holds both
        // the record and t1.
        Open().Associate("r1", "t1");
        var stored = File.ReadAllText(RepositoryFile);
        PassthroughDataRepository repository;
        using (new UnreadableDisk(_folder, errno))
        {
            repository = Open();
            // A read error looks like an empty store to the caller, but the repository must still
            // tell it from a missing file: saving r2 now would wipe out r1.
            Assert.False(repository.FindByPurchaseRequestId("r1").IsSet);
            Assert.False(repository.Add(Record("r2")));
            Assert.Equal(stored, File.ReadAllText(RepositoryFile));
        }

        // The disk reads again, so this Add first brings in the stored r1 with t1. It then saves
        // them with r2, held since the failed Add, and r3.
        Assert.True(repository.Add(Record("r3")));
        var reopened = Open();
        Assert.Equal(("r1", true, true), (reopened.FindByTransactionId("t1").Value.PurchaseRequestId, reopened.FindByPurchaseRequestId("r2").IsSet,
            reopened.FindByPurchaseRequestId("r3").IsSet));
    }

    [Fact]
    public void StoreTooBigToRead_WhoseMoveAsideIsRefusedOnce_IsMovedAsideBeforeTheNextSave_NotSavedOver()
    {
        // One byte over the limit for files read whole, so the store is refused for its size
        // before its content matters.
        var big = new byte[DataFile.SmallFileLimit + 1];
        File.WriteAllBytes(RepositoryFile, big);
        // The last argument is false, so one rename fails and later ones work without Recover.
        // Open() uses up the failure when it tries to move the big file aside.
        _disk.Arm(new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Rename }, 1, FailingDisk.InputOutput, false));

        var repository = Open();
        Assert.True(File.Exists(RepositoryFile) && new FileInfo(RepositoryFile).Length == big.Length);

        Assert.True(repository.Add(Record("r1")));
        // The big file is moved, not copied, and its suffix comes after the full file name; the
        // length identifies it.
        Assert.Equal(big.Length, new FileInfo(RepositoryFile + FileIOService.UnreadableSuffix).Length);
        Assert.True(Open().FindByPurchaseRequestId("r1").IsSet);
    }

    [Theory]
    [InlineData(FailingDisk.InputOutput)]
    [InlineData(FailingDisk.Denied)]
    public void FinishedListTheDiskCannotRead_IsNotSavedOver_AndIsMergedOnceItReads(int errno)
    {
        OpenFinished().Add("t1");
        var stored = File.ReadAllText(FinishedFile);
        FinishedTransactions finished;
        using (new UnreadableDisk(_folder, errno))
        {
            finished = OpenFinished();
            Assert.False(finished.Add("t2"));
            Assert.Equal(stored, File.ReadAllText(FinishedFile));
        }

        Assert.True(finished.Add("t3"));
        // The stored ids come first and those held in memory follow in the order of adding: t1
        // from disk, t2 from the refused Add, then t3.
        Assert.Equal("[\"t1\",\"t2\",\"t3\"]", File.ReadAllText(FinishedFile));
        Assert.True(finished.Contains("t1"));
    }

    [Theory]
    [InlineData("full")]
    [InlineData("close")]
    public void UnreadableFinishedList_IsKeptAsideBeforeTheNextSave_AndNotSavedOverWhileTheCopyFails(string fault)
    {
        const string torn = "[\"t1\",\"t";
        File.WriteAllText(FinishedFile, torn);
        _disk.Arm(FaultOf(fault, ".unreadable-"));

        var finished = OpenFinished();
        Assert.False(finished.Add("t2"));
        Assert.Equal(torn, File.ReadAllText(FinishedFile));

        _disk.Recover();
        Assert.True(finished.Add("t3"));
        Assert.Equal(torn, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder, FinishedTransactions.DefaultStorageKey + ".unreadable-*.json"))));
        // Nothing is salvaged from the torn text: t1 can be read by eye there but exists just in
        // the copy, and the new list starts with t2.
        Assert.Equal("[\"t2\",\"t3\"]", File.ReadAllText(FinishedFile));
    }

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void FailedSaves_AreReportedFailed_AndLeaveTheLastSavedFilesWhole(string fault)
    {
        var repository = Open();
        var finished = OpenFinished();
        repository.Add(Record("r1"));
        finished.Add("t1");
        var (records, ids) = (File.ReadAllText(RepositoryFile), File.ReadAllText(FinishedFile));
        _disk.Arm(FaultOf(fault));

        // The three calls run from left to right, each reporting its own failed save. Their
        // changes stay in memory, which is why t2 appears in the last check.
        Assert.Equal((false, false, false), (repository.Add(Record("r2")), repository.Remove("r1"), finished.Add("t2")));

        Assert.Equal((records, ids), (File.ReadAllText(RepositoryFile), File.ReadAllText(FinishedFile)));
        // A failed save also clears up its temporary file.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        _disk.Recover();
        Assert.True(finished.Add("t3"));
        Assert.Equal("[\"t1\",\"t2\",\"t3\"]", File.ReadAllText(FinishedFile));
    }

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void CatalogCacheWrittenOnAFailingDisk_FailsAndKeepsTheLastCache(string fault)
    {
        var path = Path.Combine(_folder, "IAP", "cachedCatalog.json");
        var cache = new FileCatalogSerializer(path);
        var first = new CachedCatalog(new List<PurchasableItem> { new("a") { ProductCode = "code-a" } }, Start);
        // This save runs before the fault is armed; it creates the IAP folder and the cache that
        // the failing save must leave alone.
        Assert.True(cache.Save(first).IsSuccessful);
        var saved = File.ReadAllText(path);
        _disk.Arm(FaultOf(fault));

        Assert.False(cache.Save(new CachedCatalog(new List<PurchasableItem> { new("b") { ProductCode = "code-b" } }, Start.AddDays(1))).IsSuccessful);

        Assert.Equal(saved, File.ReadAllText(path));
        // Listing the folder's whole content shows that neither a temporary file nor a copy was
        // left beside the cache.
        Assert.Equal(["cachedCatalog.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        _disk.Recover();
        Assert.Equal("a", Assert.Single(cache.Load().SuccessValue.Items).ProductId);
    }

    [Fact]
    public void CatalogCacheWhoseFolderCannotBeMade_FailsToSave_WithoutThrowing()
    {
        // The IAP folder does not exist yet, so the refusal hits its creation before there is a
        // file to write. Save must turn that into a failed result.
        _disk.Arm(DiskFault.Refusing(1, true));

        var saved = new FileCatalogSerializer(Path.Combine(_folder, "IAP", "cachedCatalog.json")).Save(new CachedCatalog(new List<PurchasableItem>(), Start));

        Assert.False(saved.IsSuccessful);
        Assert.False(Directory.Exists(Path.Combine(_folder, "IAP")));
    }

    /// <summary>Every whole-file read under the folder refused with the errno, as a disk or a folder refusing access does, until disposed.</summary>
    internal sealed class UnreadableDisk : IDisposable
    {
        private readonly FailingDisk disk;

        public UnreadableDisk(string folder, int errno)
        {
            // This is a second failing disk over the same folder as the test's own, which stays
            // unarmed, so disposing this one is enough to make reads work again.
            disk = new FailingDisk(folder);
            disk.Arm(DiskFault.Unreadable(errno));
        }

        public void Dispose() => disk.Dispose();
    }
}
