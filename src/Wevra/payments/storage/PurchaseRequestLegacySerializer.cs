/*
 * Converts the older array of purchase requests into the two maps the repository merges, records
 * and transaction ids, both by request id. The repository calls Exists, then Load, and calls
 * Delete only after a save of the merged data has succeeded. Load itself leaves the list in place
 * and reports through KeptWhole whether deleting it later would lose entries that could not be
 * read.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>Reads the older store: a JSON array of records in the legacy schema, each with an optional "transaction_id".</summary>
public class PurchaseRequestLegacySerializer : IPurchaseRequestLegacySerializer
{
    private readonly IOServiceBase ioService;
    private readonly string storageKey;

    public PurchaseRequestLegacySerializer(IOServiceBase ioService, string storageKey)
    {
        this.ioService = ioService;
        this.storageKey = storageKey;
    }

    /// <summary>
    /// The list is stored under an empty extension; Exists, Delete and Load must all pass the same
    /// one to reach the same entry.
    /// </summary>
    public bool Exists() => ioService.Exists(storageKey, string.Empty);

    public void Delete() => ioService.Delete(storageKey, string.Empty);

    /// <summary>
    /// None means that the list could not be read or is not an array, and the repository then skips
    /// the merge. An empty array still gives a result with empty maps, so the list can be deleted
    /// after the next save.
    /// </summary>
    public Option<PassthroughDataLoadResult> Load()
    {
        var loaded = ioService.LoadString(storageKey, string.Empty);
        if (!loaded.IsSuccessful) return Option<PassthroughDataLoadResult>.None();
        if (Json.Deserialize(loaded.SuccessValue) is not IList<object> elements)
        {
            // Left in place for the next start; nothing is deleted.
            Log<PurchaseRequestLegacySerializer>.Error("legacy json is malformed: {0}, code=purchase_requests_load_failed", loaded.SuccessValue);
            return Option<PassthroughDataLoadResult>.None();
        }

        var dropped = false;

        var records = new Dictionary<string, PassthroughData>();
        var associated = new Dictionary<string, string?>();
        foreach (var element in elements)
        {
            if (element is not IDictionary<string, object> map)
            {
                Log<PurchaseRequestLegacySerializer>.Warn("Failed to load legacy Purchase Requests due to the data not being a JSON Dictionary. dropped_data={0}",
                    SecretText.Json(element));
                // Remembers that an entry was lost from the result, so that the full text is
                // copied aside after the loop.
                dropped = true;
                continue;
            }

            var read = PassthroughData.FromJsonDict(map, PassthroughDataKeySchema.LegacyKeySchema);
            if (!read.IsSuccessful)
            {
                Log<PurchaseRequestLegacySerializer>.Warn("Failed to load legacy Purchase Requests due to parsing issues. {0}", read.ErrorInfo?.Message);
                dropped = true;
                continue;
            }

            var record = read.SuccessValue;
            // The first record with an id wins. A later one is only logged and does not count as
            // dropped, so duplicates alone cause no copy aside.
            if (records.ContainsKey(record.PurchaseRequestId))
            {
                Log<PurchaseRequestLegacySerializer>.Warn("Loaded mutliple legacy Purchase Requests with the same Id. dropped_data={0}", SecretText.Json(map));
                continue;
            }

            records[record.PurchaseRequestId] = record;
            var transactionId = CollectionsUtil.GetString(map, "transaction_id", null);
            // A record without a transaction id is still kept; it is a request with no store
            // transaction yet.
            if (string.IsNullOrEmpty(transactionId)) continue;
            if (associated.TryGetValue(record.PurchaseRequestId, out var kept))
            {
                Log<PurchaseRequestLegacySerializer>.Warn(
                    "Loaded mutliple legacy Purchase Requests associations with transactions. request_id={0}, associated_transaction_id={1}, dropped_associated_transaction_id={2}",
                    record.PurchaseRequestId, kept, transactionId);
                continue;
            }

            associated[record.PurchaseRequestId] = transactionId;
        }

        // The list is deleted once merged; a copy keeps what could not be read for inspection, and without one the list stays.
        var whole = !dropped || UnreadableStorage.KeepAside<PurchaseRequestLegacySerializer>(ioService, storageKey, string.Empty, loaded.SuccessValue);
        // Of three elements with one unreadable, two records are returned; KeptWhole is true if
        // the copy aside was made and false if it failed. With nothing dropped, no copy is
        // attempted and it stays true.
        return Option<PassthroughDataLoadResult>.Some(new PassthroughDataLoadResult(records, associated) { KeptWhole = whole });
    }
}
