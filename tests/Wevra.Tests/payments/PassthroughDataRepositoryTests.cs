/*
 * Checks how the purchase request repository stores, finds, associates and removes records, using
 * real files in a temporary folder. Open() plays the part of an app start: a second call over the
 * same folder builds a repository with nothing in memory, so what it finds must have come from
 * disk. Tests therefore change one repository, open another and compare, or place a damaged or
 * older file first and then open. Record() and Legacy() build the same request in its current form
 * and in the older list's form. Log lines captured by the base class show which path the loading
 * code took.
 */
using System.Collections.ObjectModel;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

public sealed class PassthroughDataRepositoryTests : PaymentsTest
{
    private const string Key = "passthrough_data_repository";
    private const string LegacyName = "purchase_requests.json";
    private static readonly DateTime Start = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random part of the name
    /// gives each case its own folder and no file leaks from one into another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-iap-" + Guid.NewGuid().ToString("N"));

    public PassthroughDataRepositoryTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public override void Dispose()
    {
        Directory.Delete(_folder, true);
        base.Dispose();
    }

    private string RepositoryFile => Path.Combine(_folder, Key + ".json");

    private string LegacyFile => Path.Combine(_folder, LegacyName);

    /// <summary>
    /// The repository and the serializer of the older list share one file service, so both look in
    /// the test's folder. Loading happens during this call, so files a test wants loaded must be
    /// written before it.
    /// </summary>
    private PassthroughDataRepository Open()
    {
        var files = new FileIOService(_folder);
        return new PassthroughDataRepository(files, Key, new PurchaseRequestLegacySerializer(files, LegacyName));
    }

    /// <summary>
    /// Two calls with the same arguments give records that compare equal, which the restart test
    /// relies on. The product id goes into both the record and its item; withItem: false leaves the
    /// item null, which makes the record less complete when lists are merged.
    /// </summary>
    private static PassthroughData Record(string requestId, string productId = "p", bool withItem = true) =>
        new(requestId, productId, Start, new ReadOnlyDictionary<string, object>(new Dictionary<string, object> { ["from"] = "shop" }),
            withItem ? PurchasableItem.FromDictionary(new Dictionary<string, object> { ["id"] = "code", ["product_id"] = productId }) : null);

    [Fact]
    public void FirstStart_IsEmpty_SaysSo_AndWritesNothingUntilAChange()
    {
        var repository = Open();

        Assert.False(repository.FindByPurchaseRequestId("r1").IsSet);
        Assert.Contains("PassthroughDataRepository - unable to load. Data doesn't exist in storage. key=passthrough_data_repository, extension=json", Lines(LogLevel.Info));
        // Loading from an empty folder must not create a file; the first successful Add below
        // does.
        Assert.Empty(Directory.GetFiles(_folder));

        Assert.True(repository.Add(Record("r1")));
        Assert.True(File.Exists(RepositoryFile));
    }

    [Fact]
    public void RecordsAndAssociations_SurviveARestart()
    {
        var first = Open();
        first.Add(Record("r1"));
        first.Add(Record("r2", "q"));
        // Nothing is added after this call, so finding t2 after the restart shows that Associate
        // saves by itself.
        first.Associate("r2", "t2");

        var second = Open();

        Assert.Equal(Record("r1"), second.FindByPurchaseRequestId("r1").Value);
        // Start time and metadata are compared separately, so the test does not depend on which
        // fields the record's equality covers.
        Assert.Equal(Start, second.FindByPurchaseRequestId("r1").Value.StartTime);
        Assert.Equal("shop", second.FindByPurchaseRequestId("r1").Value.Metadata["from"]);
        Assert.Equal("r2", second.FindByTransactionId("t2").Value.PurchaseRequestId);
        Assert.Equal(Option<string>.Some("t2"), second.GetAssociated("r2"));
        // Pins the layout on disk: one object whose records are keyed by request id. A round trip
        // alone would still pass if writer and reader changed the layout together, yet files
        // already saved would stop loading.
        Assert.StartsWith("{\"passthroughData\":{\"r1\":{\"request_id\":\"r1\"", File.ReadAllText(RepositoryFile), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder, "*unreadable*"));
    }

    [Fact]
    public void TornWrite_LeavesThePreviousFileWhole()
    {
        Open().Add(Record("r1"));
        // A crash while the next save was writing: only the temporary file holds the partial text.
        File.WriteAllText(RepositoryFile + ".tmp", "{\"passthroughData\":{\"r1\":{\"request_id\":\"r1\",\"prod");

        var repository = Open();

        Assert.True(repository.FindByPurchaseRequestId("r1").IsSet);
        Assert.True(repository.Add(Record("r2")));
        // The leftover temporary file neither blocks the next save nor survives it.
        Assert.False(File.Exists(RepositoryFile + ".tmp"));
        Assert.True(Open().FindByPurchaseRequestId("r2").IsSet);
    }

    [Fact]
    public void UnreadableFile_StartsEmpty_AndIsKeptAsideBeforeTheNextSave()
    {
        const string torn = "{\"passthroughData\":{\"r1\":{\"request_id\":\"r1\",\"prod";
        File.WriteAllText(RepositoryFile, torn);

        // The first start changes nothing, so the second one meets the same torn file again. This
        // shows what repeated starts do before any save replaces the file.
        Open();
        var repository = Open();
        repository.Add(Record("r2"));

        Assert.Contains("json is malformed: " + torn + ", code=passthrough_data_load_failed", Lines(LogLevel.Error));
        var aside = Directory.GetFiles(_folder, Key + ".unreadable-*.json");
        Assert.Equal(torn, File.ReadAllText(Assert.Single(aside)));
        // Both warnings name the same path and a single copy was found above, so repeated starts
        // over one broken file do not pile up copies.
        Assert.Equal(2, Lines(LogLevel.Warn).Count(l => l == "The unreadable purchase requests were kept aside as " + aside[0]));
        Assert.True(Open().FindByPurchaseRequestId("r2").IsSet);
    }

    [Fact]
    public void RecordThatCannotBeRead_IsDropped_TheOthersLoad_AndTheFileIsKeptAside()
    {
        // The same text, a record whose own id is r1, is stored under the keys r1 and r3. The r3
        // entry parses well but its key and its id disagree, while r2 fails to parse because it
        // has no start time.
        var good = Json.Serialize(Record("r1").ToJsonDictionary(null));
        File.WriteAllText(RepositoryFile, "{\"passthroughData\":{\"r1\":" + good + ",\"r2\":{\"request_id\":\"r2\",\"product_id\":\"p\",\"metadata\":{}},\"r3\":" + good + "}}");

        var repository = Open();

        Assert.True(repository.FindByPurchaseRequestId("r1").IsSet);
        Assert.False(repository.FindByPurchaseRequestId("r2").IsSet);
        Assert.False(repository.FindByPurchaseRequestId("r3").IsSet);
        Assert.Contains("Failed to load PassthroughData stored under another request id. key=r3 request_id=r1", Lines(LogLevel.Warn));
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Failed to load PassthroughData due to parsing issues. PassthroughData JSON parsing.", StringComparison.Ordinal));
        // One dropped record is enough for the whole file to be kept aside, even though r1 loaded,
        // because the next save would write the list without the dropped entries.
        Assert.Single(Directory.GetFiles(_folder, Key + ".unreadable-*.json"));
    }

    [Fact]
    public void Association_MovesATransactionToTheLatestRequest()
    {
        var repository = Open();
        repository.Add(Record("r1"));
        repository.Add(Record("r2"));

        repository.Associate("r1", "t1");
        // A transaction belongs to one request at a time: t1 pointed at r1, and this call moves it
        // to r2, so r1 ends up with no association.
        repository.Associate("r2", "t1");

        Assert.False(repository.GetAssociated("r1").IsSet);
        Assert.Equal("r2", repository.FindByTransactionId("t1").Value.PurchaseRequestId);
        // Associating with an unknown request is refused with false and a warning; it does not
        // create a record.
        Assert.False(repository.Associate("missing", "t9"));
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Unable to associate transaction with passthrough data", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoveOfACollection_CallsBackForStoredRecords_AndWritesOnlyWhenOneWentAway()
    {
        var repository = Open();
        repository.Add(Record("r1"));
        var written = File.GetLastWriteTimeUtc(RepositoryFile);
        // Setting the write time back an hour makes a save visible: a rewritten file would carry
        // the current time. Comparing with the untouched time could miss a save that follows
        // within the clock's resolution.
        File.SetLastWriteTimeUtc(RepositoryFile, written.AddHours(-1));
        var removed = new List<string>();

        Assert.False(repository.Remove([Record("x"), Record("y")], r => removed.Add(r.PurchaseRequestId)));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(RepositoryFile));

        // The unknown x is skipped and r1 is removed. The callback's exception is logged and not
        // passed on, and the removal still reaches disk, as the reopened repository shows.
        Assert.True(repository.Remove([Record("x"), Record("r1")], r => throw new InvalidOperationException("listener broke")));
        Assert.False(Open().FindByPurchaseRequestId("r1").IsSet);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Encountered exception in event handler", StringComparison.Ordinal));
    }

    [Fact]
    public void SingleRemoveAndAdd_CheckTheirArguments()
    {
        var repository = Open();

        Assert.False(repository.Add(null));
        Assert.False(repository.Remove("r1"));
        Assert.False(repository.Remove(""));
        // The three refused calls above leave one line each, in call order. Copying them to a list
        // keeps the later calls out of the comparison.
        var named = PreconditionLines.ToList();
        Assert.Equal(3, named.Count);
        Assert.Contains("data", named[0], StringComparison.Ordinal);
        // The expected text is a source expression, so the logged line quotes the condition that
        // failed; rewording that condition in the repository changes this line.
        Assert.Contains("cachedPassthroughData.ContainsKey(purchaseRequestId)", named[1], StringComparison.Ordinal);
        Assert.Contains("purchaseRequestId", named[2], StringComparison.Ordinal);
        repository.Add(Record("r1"));
        repository.Associate("r1", "t1");
        Assert.True(repository.Remove("r1"));
        Assert.False(repository.FindByTransactionId("t1").IsSet);
    }

    [Fact]
    public void SelectAndSelectMany_MatchInAddedOrder_WithTheAssociation()
    {
        var repository = Open();
        repository.Add(Record("r1"));
        repository.Add(Record("r2"));
        repository.Add(Record("r3"));
        repository.Associate("r2", "t2");

        // The predicate gets the record and its optional transaction id. Select stops at the
        // earliest added match, r1, while SelectMany skips r2 because it carries t2.
        Assert.Equal("r1", repository.Select((_, t) => !t.IsSet).Value.PurchaseRequestId);
        Assert.Equal(["r1", "r3"], repository.SelectMany((_, t) => !t.IsSet).Select(r => r.PurchaseRequestId));
        Assert.False(repository.Select((r, _) => r.ProductId == "none").IsSet);
    }

    [Fact]
    public void Records_KeepTheOrderOfAdding_AfterARemoval_AndARestart()
    {
        var repository = Open();
        foreach (var id in new[] { "r1", "r2", "r3" }) repository.Add(Record(id));
        repository.Remove("r2");
        // Adding after a removal is the telling step: a plain Dictionary reuses the freed slot and
        // would typically list r1, r4, r3. The repository must give r1, r3, r4, both in memory and
        // after a restart.
        repository.Add(Record("r4"));

        Assert.Equal(["r1", "r3", "r4"], repository.SelectMany((_, _) => true).Select(r => r.PurchaseRequestId));
        Assert.Equal(["r1", "r3", "r4"], Open().SelectMany((_, _) => true).Select(r => r.PurchaseRequestId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnreadableRecords_AreKeptAsideAsTheOriginalBytes_BeforeTheListIsRewrittenOrDeleted(bool olderList)
    {
        // The unreadable record (no start time) holds a byte that is not UTF-8: a re-encoded copy would lose it.
        var unreadable = System.Text.Encoding.UTF8.GetBytes("{\"request_id\":\"r2\",\"product_id\":\"p").Concat(new byte[] { 0xFF })
            .Concat(System.Text.Encoding.UTF8.GetBytes("\",\"metadata\":{}}")).ToArray();
        var good = olderList ? Json.Serialize(Legacy(Record("r1"), null)) : Json.Serialize(Record("r1").ToJsonDictionary(null));
        // Head and tail wrap the good and the unreadable record in either an array (older list) or
        // the keyed object (current file), so both cases run the same checks.
        var (head, tail) = olderList ? ("[" + good + ",", "]") : ("{\"passthroughData\":{\"r1\":" + good + ",\"r2\":", "}}");
        // The file is joined as bytes because passing it through a string would replace 0xFF with
        // the replacement character.
        var bytes = System.Text.Encoding.UTF8.GetBytes(head).Concat(unreadable).Concat(System.Text.Encoding.UTF8.GetBytes(tail)).ToArray();
        File.WriteAllBytes(olderList ? LegacyFile : RepositoryFile, bytes);

        var repository = Open();
        repository.Add(Record("r3"));

        Assert.True(repository.FindByPurchaseRequestId("r1").IsSet);
        // The two copies are named differently: the older list keeps its full file name and gets
        // the suffix after it, while the repository's copy has the suffix before .json.
        var pattern = olderList ? LegacyName + ".unreadable-*" : Key + ".unreadable-*.json";
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder, pattern))));
        Assert.False(File.Exists(LegacyFile));
    }

    [Fact]
    public void TornOlderList_IsLogged_AndStaysForTheNextStart()
    {
        const string torn = "[{\"request_id\":\"r1\",\"prod";
        File.WriteAllText(LegacyFile, torn);

        Open();

        Assert.Contains("legacy json is malformed: " + torn + ", code=purchase_requests_load_failed", Lines(LogLevel.Error));
        // The older list is not deleted or rewritten when it fails to parse, since nothing from it
        // has been saved elsewhere.
        Assert.Equal(torn, File.ReadAllText(LegacyFile));
    }

    [Fact]
    public void OlderList_IsMergedOnce_AndDeleted()
    {
        var current = Open();
        current.Add(Record("r1", "", withItem: false));
        current.Add(Record("r2"));
        // r1 meets a current record with neither product id nor item and replaces it; r2 meets an
        // equally complete one and loses; r3 is new, and its second entry is ignored with a
        // warning. The plain string is skipped with another warning, and the rest still loads.
        File.WriteAllText(LegacyFile, Json.Serialize(new object[]
        {
            Legacy(Record("r1", "better"), "t1"),
            Legacy(Record("r2", "other"), "t2"),
            Legacy(Record("r3"), null),
            Legacy(Record("r3", "dup"), "t3"),
            "not a record",
        }));

        var migrated = Open();

        Assert.Equal("better", migrated.FindByPurchaseRequestId("r1").Value.ProductId);
        Assert.Equal("p", migrated.FindByPurchaseRequestId("r2").Value.ProductId);
        Assert.Equal("p", migrated.FindByPurchaseRequestId("r3").Value.ProductId);
        // The transaction t2 is taken over from the older list even though the current r2 record
        // was the one kept.
        Assert.Equal(("r1", "r2"), (migrated.FindByTransactionId("t1").Value.PurchaseRequestId, migrated.FindByTransactionId("t2").Value.PurchaseRequestId));
        Assert.False(File.Exists(LegacyFile));
        // The older file is gone by now, so this start can read "better" only from the
        // repository's own file.
        Assert.Equal("better", Open().FindByPurchaseRequestId("r1").Value.ProductId);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Loaded mutliple legacy Purchase Requests with the same Id.", StringComparison.Ordinal));
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Failed to load legacy Purchase Requests due to the data not being a JSON Dictionary.", StringComparison.Ordinal));

        // A second merge would bring r3 back, so its absence after a restart shows that the older
        // list is used once.
        migrated.Remove("r3");
        Assert.False(Open().FindByPurchaseRequestId("r3").IsSet);
    }

    /// <summary>
    /// A record with a product id beats one without, even if that one has an item (second row).
    /// When both have one, the record with an item wins, so p without an item loses to q with one
    /// (third row). On a full tie the current record stays, as p does against q in the fourth and
    /// fifth rows.
    /// </summary>
    [Theory]
    [InlineData("p", true, "", true, "current")]
    [InlineData("", true, "q", false, "incoming")]
    [InlineData("p", false, "q", true, "incoming")]
    [InlineData("p", true, "q", false, "current")]
    [InlineData("p", true, "q", true, "current")]
    [InlineData("", false, "", true, "incoming")]
    public void Migration_KeepsTheMoreCompleteRecord_ByProductIdThenItem(string currentProduct, bool currentItem, string incomingProduct, bool incomingItem,
        string winner)
    {
        Open().Add(Record("r1", currentProduct, currentItem));
        File.WriteAllText(LegacyFile, Json.Serialize(new object[] { Legacy(Record("r1", incomingProduct, incomingItem), null) }));

        var kept = Open().FindByPurchaseRequestId("r1").Value;

        // Records do not tell which list they came from, so the winner is recognised by its
        // product id and by whether it has an item.
        Assert.Equal(winner == "current" ? (currentProduct, currentItem) : (incomingProduct, incomingItem), (kept.ProductId, kept.PurchasableItem is not null));
    }

    [Fact]
    public void RemovedRequest_TakesItsAssociationWithIt_SoARequestAddedAgainUnderItsIdHasNone()
    {
        var repository = Open();
        repository.Add(Record("r1"));
        repository.Add(Record("r2"));
        repository.Associate("r1", "t1");
        repository.Associate("r2", "t2");

        // Removal by id and removal by collection are separate paths, and both must drop the
        // association. Otherwise the records added again below would inherit t1 and t2. The
        // collection form also accepts a null callback.
        repository.Remove("r1");
        repository.Remove([Record("r2")], null);
        repository.Add(Record("r1"));
        repository.Add(Record("r2"));

        Assert.Equal((false, false), (repository.GetAssociated("r1").IsSet, repository.GetAssociated("r2").IsSet));
        Assert.Equal((false, false), (Open().FindByTransactionId("t1").IsSet, Open().FindByTransactionId("t2").IsSet));
    }

    [Fact]
    public void FailedSave_IsLogged_AndReportedFalse_WhileTheChangeStaysInMemory()
    {
        var repository = Open();
        // A directory at the file's path makes the save fail. It is created after Open(), so
        // loading still sees a plain first start.
        Directory.CreateDirectory(RepositoryFile);

        Assert.False(repository.Add(Record("r1")));

        Assert.Contains("PassthroughDataRepository - Saving Failed", Lines(LogLevel.Warn));
        Assert.True(repository.FindByPurchaseRequestId("r1").IsSet);
    }

    [Fact]
    public void OlderListThatDoesNotLoad_StaysForTheNextStart()
    {
        // This is valid JSON of the wrong shape, an object where a list is expected, unlike the
        // torn text tested above.
        File.WriteAllText(LegacyFile, "{\"not\":\"a list\"}");

        Open();

        Assert.True(File.Exists(LegacyFile));
    }

    [Fact]
    public void PreferenceStore_KeepsTheRepositoryUnderItsKey()
    {
        var prefs = new InMemoryPreferences();
        var store = new PreferencesIOService("", prefs);
        var repository = new PassthroughDataRepository(store, Key, new PurchaseRequestLegacySerializer(store, "IAPPurchaseRequestsCache"));
        repository.Add(Record("r1"));

        Assert.True(prefs.HasKey(Key));
        // The repository also works with null in place of the older list's serializer; it then
        // just loads its own data.
        Assert.True(new PassthroughDataRepository(store, Key, null).FindByPurchaseRequestId("r1").IsSet);
        // The storage id joins prefix, id and extension with hyphens.
        Assert.Equal("p-id-json", new PreferencesIOService("p", prefs).GenerateStorageId("id", "json"));
        Assert.False(store.LoadString("absent", "json").IsSuccessful);
        Assert.Contains("Failed to load value of key absent", Lines(LogLevel.Error));
    }

    /// <summary>
    /// Builds a record as the older list holds it: legacy key names, with the transaction id inside
    /// the record, whereas the current repository tracks associations through Associate. The map is
    /// copied so that a key can be added; a null transaction id leaves the key out.
    /// </summary>
    private static Dictionary<string, object> Legacy(PassthroughData record, string? transactionId)
    {
        var map = new Dictionary<string, object>(record.ToJsonDictionary(PassthroughDataKeySchema.LegacyKeySchema));
        if (transactionId is not null) map["transaction_id"] = transactionId;
        return map;
    }
}
