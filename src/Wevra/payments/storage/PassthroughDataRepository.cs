/*
 * Answers lookups from two in-memory maps, both keyed by request id: the records and their
 * transaction ids. The constructor fills them from the store and then merges an older list if
 * there is one. Add, Remove and Associate change the maps first and save afterwards, so false can
 * also mean that only the write failed and the change still holds in memory. An association
 * depends on its record: it goes when the record is removed, and a lookup by transaction passes
 * over one without a record.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// Keeps each purchase request under way and the store transaction it turned into, in memory and as one JSON object in
/// the store; every change rewrites the store whole. Main thread only.
/// </summary>
public partial class PassthroughDataRepository : IPassthroughDataRepository
{
    private const string passthroughDataKey = "passthroughData";
    private const string associatedKey = "associated";
    private const string storageExtensionName = "json";

    private readonly IOServiceBase ioService;
    private readonly string storageKey;
    private readonly RewrittenStore<PassthroughDataRepository> store;
    // Ordered maps: lookups walk them in the order records were added, which a plain dictionary loses after a removal.
    private readonly OrderedDictionary<string, PassthroughData> cachedPassthroughData;
    private readonly OrderedDictionary<string, string?> associated;

    // The older list merged here, deleted once a save of what it held holds.
    private IPurchaseRequestLegacySerializer? mergedLegacy;

    public PassthroughDataRepository(IOServiceBase ioService, string storageKey, IPurchaseRequestLegacySerializer? legacySerializer)
    {
        this.ioService = ioService;
        this.storageKey = storageKey;
        store = new RewrittenStore<PassthroughDataRepository>(ioService, storageKey, storageExtensionName);
        // The maps must be filled before the merge further down, which compares against them and
        // saves them.
        var loaded = Load();
        if (loaded.IsSet)
        {
            cachedPassthroughData = new OrderedDictionary<string, PassthroughData>(loaded.Value.PassthroughDataSet);
            associated = new OrderedDictionary<string, string?>(loaded.Value.AssociatedSet);
        }
        else
        {
            cachedPassthroughData = new OrderedDictionary<string, PassthroughData>();
            associated = new OrderedDictionary<string, string?>();
        }

        if (legacySerializer is null || !legacySerializer.Exists()) return;
        var legacy = legacySerializer.Load();
        if (!legacy.IsSet) return;
        // Set before Merge, because the Save inside it deletes the list on success. If unreadable
        // entries have no copy, the field stays null and the list is left for the next start to
        // merge again.
        if (legacy.Value.KeptWhole) mergedLegacy = legacySerializer;
        Merge(legacy.Value.PassthroughDataSet, legacy.Value.AssociatedSet);
    }

    public bool Add(PassthroughData? data)
    {
        if (!Preconditions.NotNull(data, "data")) return false;
        // A record with the same request id is replaced, while its association stays as it was.
        cachedPassthroughData[data!.PurchaseRequestId] = data;
        return Save();
    }

    public bool Remove(string? purchaseRequestId)
    {
        if (!Preconditions.NotNullOrEmpty(purchaseRequestId, "purchaseRequestId") ||
            !Preconditions.True(cachedPassthroughData.ContainsKey(purchaseRequestId!), "cachedPassthroughData.ContainsKey(purchaseRequestId)"))
        {
            return false;
        }

        cachedPassthroughData.Remove(purchaseRequestId!);
        associated.Remove(purchaseRequestId!);
        return Save();
    }

    /// <summary>
    /// Saves once after the loop; false means that nothing was removed or that the save failed. The
    /// collection must not be a live SelectMany result of this repository, since the loop changes
    /// the map which that walks.
    /// </summary>
    public bool Remove(IEnumerable<PassthroughData> passthroughDataCollection, Action<PassthroughData>? onRemove)
    {
        var removed = false;
        foreach (var data in passthroughDataCollection)
        {
            if (data is null || !cachedPassthroughData.ContainsKey(data.PurchaseRequestId)) continue;
            // Called before the removal, so the callback can still look up the record and its
            // transaction. A record listed twice is skipped the second time and reported once.
            EventsUtil.SafeInvoke(onRemove, Log<PassthroughDataRepository>.Instance, data);
            cachedPassthroughData.Remove(data.PurchaseRequestId);
            associated.Remove(data.PurchaseRequestId);
            removed = true;
        }

        return removed && Save();
    }

    public bool Associate(string? purchaseRequestId, string? transactionId) => InternalAssociate(purchaseRequestId, transactionId, true);

    public Option<PassthroughData> FindByPurchaseRequestId(string? purchaseRequestId) =>
        !string.IsNullOrEmpty(purchaseRequestId) && cachedPassthroughData.TryGetValue(purchaseRequestId, out var data)
            ? Option<PassthroughData>.Some(data)
            : Option<PassthroughData>.None();

    public Option<PassthroughData> FindByTransactionId(string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId)) return Option<PassthroughData>.None();
        // Associations read from the store are not checked against the records, so a match counts
        // only if its record exists; otherwise the search goes on.
        foreach (var association in associated)
        {
            if (string.Equals(association.Value, transactionId, StringComparison.Ordinal) &&
                cachedPassthroughData.TryGetValue(association.Key, out var data))
            {
                return Option<PassthroughData>.Some(data);
            }
        }

        return Option<PassthroughData>.None();
    }

    /// <summary>
    /// An entry may exist with a null transaction id; it is reported as None, the same as no entry.
    /// </summary>
    public Option<string> GetAssociated(string? purchaseRequestId) =>
        !string.IsNullOrEmpty(purchaseRequestId) && associated.TryGetValue(purchaseRequestId, out var transactionId) && transactionId is not null
            ? Option<string>.Some(transactionId)
            : Option<string>.None();

    public Option<PassthroughData> Select(Func<PassthroughData, Option<string>, bool> matcher)
    {
        foreach (var data in cachedPassthroughData.Values)
        {
            if (matcher(data, GetAssociated(data.PurchaseRequestId))) return Option<PassthroughData>.Some(data);
        }

        return Option<PassthroughData>.None();
    }

    /// <summary>Lazily over the live map: copy the results before changing the repository on their strength.</summary>
    public IEnumerable<PassthroughData> SelectMany(Func<PassthroughData, Option<string>, bool> matcher)
    {
        foreach (var data in cachedPassthroughData.Values)
        {
            if (matcher(data, GetAssociated(data.PurchaseRequestId))) yield return data;
        }
    }

    /// <summary>
    /// The record must have been added first. With r1 holding t1, associating r2 with t1 removes
    /// r1's entry and leaves t1 with r2. When doSave is false, true says only that memory was
    /// changed, and the caller has to save.
    /// </summary>
    private bool InternalAssociate(string? purchaseRequestId, string? transactionId, bool doSave)
    {
        if (string.IsNullOrEmpty(purchaseRequestId) || !cachedPassthroughData.ContainsKey(purchaseRequestId))
        {
            Log<PassthroughDataRepository>.Warn(
                "Unable to associate transaction with passthrough data because passthrough data doesn't exist. transactionId={0}, purchaseRequestId={1}",
                transactionId, purchaseRequestId);
            return false;
        }

        // A transaction belongs to one request at most.
        foreach (var association in associated)
        {
            if (!string.Equals(association.Value, transactionId, StringComparison.Ordinal)) continue;
            associated.Remove(association.Key);
            // The map has just changed under its own enumeration, so the loop must end here; one
            // removal is enough while a transaction has a single holder.
            break;
        }

        associated[purchaseRequestId] = transactionId;
        return !doSave || Save();
    }
}
