/*
 * Checks the behaviour stores share, mostly through a simulator store and, for native logs,
 * through a Google Play store. The path followed is that of a purchase: callback ids are
 * registered with the bridge, plug-in answers are merged into one dictionary, a transaction is
 * matched to a persisted request, and the product's purchase task is ended. xUnit builds the class
 * anew for each test case, so the store and repository start empty. The callback bridge is static
 * and outlives them, so tests compare its count with an earlier reading and remove what they
 * added.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Stores;

public sealed class StoreCommonTests : StoreTest
{
    private readonly SimulationStore _store;

    public StoreCommonTests()
    {
        _store = new SimulationStore(Purchaser, new ScriptedPaymentsService(), SettingsFor(Store.Simulator), Repository, Track, null);
    }

    [Fact]
    public void Callbacks_AreRegisteredOnce_AsSixIdsJoined_AndGivenBack()
    {
        // Read before the first unregistering, so the last assertion also shows that unregistering
        // a store with no ids removes nobody else's.
        var before = PluginCallbackBridge.Instance.Count;
        _store.UnregisterCallbacks();

        var ids = _store.GetCallbacksInString();

        // The second call must return the same ids; registering again would make the count rise by
        // 12 instead of 6.
        Assert.Equal(ids, _store.GetCallbacksInString());
        Assert.Equal(6, ids!.Split('|').Length);
        Assert.Equal(before + 6, PluginCallbackBridge.Instance.Count);
        _store.UnregisterCallbacks();
        Assert.Equal(before, PluginCallbackBridge.Instance.Count);
    }

    [Fact]
    public void BridgeFull_GivesNoIds_AndKeepsNoneOfTheHalfRegistered()
    {
        // Leaves three free places out of 1024 when the store needs six, so registration fails
        // halfway. With 4 ids already present, 1017 fillers are added. ToList matters: Select is
        // lazy, and without it nothing would be registered yet.
        var fillers = Enumerable.Range(0, 1024 - PluginCallbackBridge.Instance.Count - 3)
            .Select(_ => PluginCallbackBridge.RegisterPluginCallback(_ => { }, true)).ToList();
        var before = PluginCallbackBridge.Instance.Count;

        Assert.Null(_store.GetCallbacksInString());

        Assert.Equal(before, PluginCallbackBridge.Instance.Count);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("the callback bridge gave no id", StringComparison.Ordinal));
        // The bridge is shared by the process, so fillers left behind would leave later tests no
        // room for their ids.
        foreach (var id in fillers) PluginCallbackBridge.UnregisterCallback(id);
    }

    [Fact]
    public void Answers_ReadTheirDataTextWithTheErrorMembersAdded()
    {
        // The key "a" is in both texts: the data's 1 is kept over the error's 2 and the clash is
        // logged, while errorCode is simply added.
        var merged = _store.GetMergedDataErrorDictionary(new PluginCallbackResult("id", "{\"status\":true,\"a\":1}", "{\"a\":2,\"errorCode\":5}"))!;

        Assert.Equal((true, 1L, 5L), ((bool)merged["status"], (long)merged["a"], (long)merged["errorCode"]));
        Assert.Contains("GetMergedDataErrorDictionary founds equal key: a", Lines(LogLevel.Error));
        // Only data that arrives as the text of a JSON object is merged; a ready dictionary or a
        // JSON array gives null.
        Assert.Null(_store.GetMergedDataErrorDictionary(new PluginCallbackResult("id", new Dictionary<string, object> { ["status"] = true }, null)));
        Assert.Null(_store.GetMergedDataErrorDictionary(new PluginCallbackResult("id", "[1]", null)));
    }

    /// <summary>
    /// A logCode of 0 gets the same warning as a missing one. Level 7 is outside the known levels,
    /// and an array cannot hold the keys at all.
    /// </summary>
    [Theory]
    [InlineData("{\"logLevel\":4}", "does not contain required key logCode")]
    [InlineData("{\"logCode\":0}", "does not contain required key logCode")]
    [InlineData("{\"logCode\":12,\"logLevel\":7}", "OnNativeLogCallback:: invalid log level 7")]
    [InlineData("[]", "OnNativeLogCallback:: invalid callbackResult=")]
    public void NativeLog_WithoutCodeOrWithAnUnknownLevel_IsOnlyWarnedAbout(string data, string warning)
    {
        var common = new GooglePlayStore(Purchaser, new ScriptedPaymentsService(), SettingsFor(Store.GooglePlay), Repository, Track, null);

        common.OnNativeLogCallback(new PluginCallbackResult("id", data, null));

        Assert.Contains(Lines(LogLevel.Warn), l => l.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void NativeLog_IsLoggedAtItsLevel_WithTheStoreMessage()
    {
        var store = new GooglePlayStore(Purchaser, new ScriptedPaymentsService(), SettingsFor(Store.GooglePlay), Repository, Track, null);

        store.OnNativeLogCallback(new PluginCallbackResult("id", "{\"logCode\":3,\"logMessage\":\"down\",\"logTag\":\"Billing\",\"logLevel\":4}", null));

        Assert.Contains("OnNativeLogCallback:: Billing: Billing unavailable ResponseCode=3 NativeMessage=down", Lines(LogLevel.Error));
        // The simulator store has no text of its own for code 5, and an empty native message adds
        // no NativeMessage part, so only the code remains, with its leading space.
        Assert.Equal(" ResponseCode=5", _store.GetNativeLogCodeMessage(5, ""));
    }

    [Fact]
    public void PersistedRequest_IsTheLatestUnassociatedOfTheProduct_ThenFoundByItsTransaction()
    {
        var older = Request("p", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var newer = Request("p", new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        // Newest of the three but for another product, so picking by date alone would fail the
        // first lookup.
        Request("other", new DateTime(2026, 1, 3, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(newer.RequestId, _store.FindPassthroughData("T1", "p").Value.PurchaseRequestId);
        // T1 is now tied to the newer request, so it is found by transaction id even with a
        // product that matches nothing. T2 then gets the older one, and T3 finds no free request
        // for "p".
        Assert.Equal(newer.RequestId, _store.FindPassthroughData("T1", "nothing").Value.PurchaseRequestId);
        Assert.Equal(older.RequestId, _store.FindPassthroughData("T2", "p").Value.PurchaseRequestId);
        Assert.False(_store.FindPassthroughData("T3", "p").IsSet);
    }

    /// <summary>
    /// Pending ends the waiting task just as the final states do; PendingApproval and Unknown leave
    /// it open.
    /// </summary>
    [Theory]
    [InlineData(Transaction.TransactionState.Completed, true)]
    [InlineData(Transaction.TransactionState.Failed, true)]
    [InlineData(Transaction.TransactionState.Cancelled, true)]
    [InlineData(Transaction.TransactionState.Pending, true)]
    [InlineData(Transaction.TransactionState.PendingApproval, false)]
    [InlineData(Transaction.TransactionState.Unknown, false)]
    public void PurchaseTask_IsEndedByTheRecordsState(Transaction.TransactionState state, bool ends)
    {
        _store.CreateOrGetPurchaseTaskForProductId("p", out var pending);

        Assert.Equal(ends, _store.CheckAndCompletePurchaseTask(new TransactionData("p", state, null, (TransactionData.PurchaseData?)null)));
        Assert.Equal(ends, pending.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void PurchaseTasks_EndOnlyForFinishingStates_AndAFailedOneMakesRoomForANew()
    {
        // The return value tells whether a task was created; while one is unfinished, the same
        // source is handed back with false.
        Assert.True(_store.CreateOrGetPurchaseTaskForProductId("p", out var first));
        Assert.False(_store.CreateOrGetPurchaseTaskForProductId("p", out var same));
        Assert.Same(first, same);

        Assert.False(_store.CheckAndCompletePurchaseTask(new TransactionData("p", Transaction.TransactionState.PendingApproval, null, (TransactionData.PurchaseData?)null)));
        Assert.False(first.Task.IsCompleted);
        _store.FinalizeTaskWithException(first, new InvalidOperationException("bridge gone"), "Exception in Test: bridge gone");

        // The exception does not fault the task: it completes with a result whose ErrorInfo
        // carries the exception's message, not the log text.
        Assert.Equal("bridge gone", Wevra.Tests.Core.Tasks.Finished.ValueOf(first.Task).ErrorInfo!.Message);
        Assert.True(_store.CreateOrGetPurchaseTaskForProductId("p", out var next));
        Assert.NotSame(first, next);
        Assert.True(_store.CheckAndCompletePurchaseTask(new TransactionData("p", Transaction.TransactionState.Cancelled, null, (TransactionData.PurchaseData?)null)));
        // An empty product id is refused, whereas an unknown one returns true and only leaves a
        // warning that no source was waiting.
        Assert.False(_store.CheckAndSetFinishTaskResult("", Result.Success()));
        Assert.True(_store.CheckAndSetFinishTaskResult("unknown", Result.Success()));
        Assert.Contains("CheckAndSetFinishTaskResult: completion source was null", Lines(LogLevel.Warn));
    }
}
