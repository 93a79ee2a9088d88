/*
 * Turns the repository's two maps into one JSON object and back, and decides which record wins
 * when two sources meet. At construction Load passes the stored text to Parse, and Merge then
 * brings in the older list; later changes end in Save, which writes both maps whole. Save first
 * asks the RewrittenStore, which may call back into MergeStored, so the maps can grow in the
 * middle of a save. Text that could not be read in full is copied aside before it is overwritten.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

// Loading, saving and merging the stored object.
public partial class PassthroughDataRepository
{
    /// <summary>
    /// None covers a missing entry, a failed read and malformed text alike, and the constructor
    /// then starts with empty maps. After a refused read the store remembers that the text is still
    /// unread, and MaySave tries it again before writing.
    /// </summary>
    private Option<PassthroughDataLoadResult> Load()
    {
        if (!ioService.Exists(storageKey, storageExtensionName))
        {
            Log<PassthroughDataRepository>.Info("PassthroughDataRepository - unable to load. Data doesn't exist in storage. key={0}, extension={1}",
                storageKey, storageExtensionName);
            return Option<PassthroughDataLoadResult>.None();
        }

        var text = store.Load();
        return text is null ? Option<PassthroughDataLoadResult>.None() : Parse(text);
    }

    /// <summary>
    /// Bad records are skipped one by one: of three with one unparsable, two are returned and the
    /// whole text goes aside. None is returned only when the records object itself is missing or
    /// the text is not a JSON object.
    /// </summary>
    private Option<PassthroughDataLoadResult> Parse(string text)
    {
        if (Json.Deserialize(text) is not IDictionary<string, object> document ||
            CollectionsUtil.GetObject(document, passthroughDataKey, null) is not IDictionary<string, object> records)
        {
            Log<PassthroughDataRepository>.Error("json is malformed: {0}, code=passthrough_data_load_failed", text);
            KeepAside(text);
            return Option<PassthroughDataLoadResult>.None();
        }

        var associations = CollectionsUtil.GetDictionary(document, associatedKey, null) ?? new Dictionary<string, object>();

        var set = new Dictionary<string, PassthroughData>();
        var dropped = false;
        foreach (var entry in records)
        {
            var read = PassthroughData.FromJsonDict(entry.Value as IDictionary<string, object>, PassthroughDataKeySchema.DefaultKeySchema);
            if (!read.IsSuccessful)
            {
                Log<PassthroughDataRepository>.Warn("Failed to load PassthroughData due to parsing issues. {0}", read.ErrorInfo?.Message);
                dropped = true;
                continue;
            }

            // Lookups and removals go by the record's own id: one filed under another key could never be found or removed.
            if (!string.Equals(read.SuccessValue.PurchaseRequestId, entry.Key, StringComparison.Ordinal))
            {
                Log<PassthroughDataRepository>.Warn("Failed to load PassthroughData stored under another request id. key={0} request_id={1}", entry.Key,
                    read.SuccessValue.PurchaseRequestId);
                dropped = true;
                continue;
            }

            if (set.ContainsKey(entry.Key))
            {
                Log<PassthroughDataRepository>.Warn("Loaded mutliple Passthrough Data with the same Id. request_id={0} dropped_data={1}", entry.Key, read.SuccessValue);
                continue;
            }

            set[entry.Key] = read.SuccessValue;
        }

        // The next save would drop what could not be read; a copy keeps it for inspection.
        if (dropped) KeepAside(text);

        var associatedSet = new Dictionary<string, string?>();
        // A value that is not a string becomes null, which GetAssociated reports as no
        // transaction.
        foreach (var association in associations) associatedSet[association.Key] = association.Value as string;
        return Option<PassthroughDataLoadResult>.Some(new PassthroughDataLoadResult(set, associatedSet));
    }

    private bool Save()
    {
        // MaySave must come first: it may merge stored records into the maps, and Document() is
        // evaluated only afterwards, so the written text includes them. If either step fails, the
        // change stays in memory and a later save writes it.
        if (store.MaySave(MergeStored) && ioService.SaveString(storageKey, Json.Serialize(Document()), storageExtensionName))
        {
            // What the older list held is now saved here.
            mergedLegacy?.Delete();
            mergedLegacy = null;
            return true;
        }

        Log<PassthroughDataRepository>.Warn("PassthroughDataRepository - Saving Failed");
        return false;
    }

    private Dictionary<string, object> Document()
    {
        var records = new Dictionary<string, object>();
        foreach (var entry in cachedPassthroughData) records[entry.Key] = entry.Value.ToJsonDictionary(PassthroughDataKeySchema.DefaultKeySchema);
        return new Dictionary<string, object>
        {
            [passthroughDataKey] = records,
            [associatedKey] = associated,
        };
    }

    // The stored records that could not be read at the start, read now: those this session does not know join it.
    private void MergeStored(string text)
    {
        // Runs inside MaySave, so it does not save by itself. If Parse fails to copy the text
        // aside here, MaySave sees that right after and tries again.
        var read = Parse(text);
        if (!read.IsSet) return;
        foreach (var entry in read.Value.PassthroughDataSet) cachedPassthroughData.TryAdd(entry.Key, entry.Value);
        foreach (var association in read.Value.AssociatedSet)
        {
            // What the session holds wins. If r2 already holds t1, a stored association of r1 with
            // t1 is skipped, which keeps a transaction with one request.
            if (associated.ContainsKey(association.Key) || !cachedPassthroughData.ContainsKey(association.Key) ||
                associated.Values.Contains(association.Value, StringComparer.Ordinal)) continue;
            associated[association.Key] = association.Value;
        }
    }

    private void KeepAside(string text) => store.KeepAside(text);

    /// <summary>
    /// An incoming record replaces the current one only when strictly more complete; a tie keeps
    /// the current one. The closing Save is needed even if nothing changed, since a successful save
    /// is what deletes the older list.
    /// </summary>
    private void Merge(Dictionary<string, PassthroughData> passthroughSet, Dictionary<string, string?> associatedSet)
    {
        foreach (var incoming in passthroughSet)
        {
            if (!cachedPassthroughData.TryGetValue(incoming.Key, out var current) || ComparePassthroughData(incoming.Value, current) > 0)
            {
                cachedPassthroughData[incoming.Key] = incoming.Value;
            }
        }

        foreach (var association in associatedSet)
        {
            // Passing false leaves the writing to the one Save below. An incoming association
            // replaces the request's present one, even where the current record was kept.
            if (cachedPassthroughData.ContainsKey(association.Key)) InternalAssociate(association.Key, association.Value, false);
        }

        Save();
    }

    /// <summary>Positive when the incoming record <paramref name="a"/> is more complete than the current one <paramref name="b"/>.</summary>
    private static int ComparePassthroughData(PassthroughData a, PassthroughData? b)
    {
        if (b is null) return -1;
        // The first field that only one side has decides: a product id on b alone gives -1
        // whatever else a holds, while one on both sides gives 0 and moves on to the next field.
        var byProduct = Completeness(!string.IsNullOrEmpty(a.ProductId), !string.IsNullOrEmpty(b.ProductId));
        if (byProduct != 0) return byProduct;
        var byRequest = Completeness(!string.IsNullOrEmpty(a.PurchaseRequestId), !string.IsNullOrEmpty(b.PurchaseRequestId));
        if (byRequest != 0) return byRequest;
        return Completeness(a.PurchasableItem is not null, b.PurchasableItem is not null);
    }

    private static int Completeness(bool aHas, bool bHas) => aHas == bHas ? 0 : aHas ? 1 : -1;
}
