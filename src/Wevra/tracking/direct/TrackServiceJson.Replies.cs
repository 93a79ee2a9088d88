using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

// What the "/track/logBatch" and "/track/events" replies share: batch results keyed by uuid, each with records
// keyed by index when its code is 200. Only the endpoint's name in the texts and how a record reads differ.
public partial class TrackServiceJson
{
    private delegate TBatch NewBatch<TBatch, TRecord>(string batchUuid, int httpCode, int errorCode, string errorMsg, Dictionary<int, TRecord> records);

    private sealed class ReplyReader<TBatch, TRecord>(
        string endpoint,
        Func<Dictionary<string, object?>, TRecord> readRecord,
        Func<TRecord, int> indexOf,
        NewBatch<TBatch, TRecord> newBatch,
        Func<TBatch, string> uuidOf,
        Func<TBatch, ICollection<int>> indexesOf)
    {
        /// <summary>The reply's "batches" count and its batch results by uuid; throws, saying where, when it is no such reply.</summary>
        public (int TotalBatches, Dictionary<string, TBatch> BatchResults) Reply(object? content)
        {
            if (content is not Dictionary<string, object?> reply) throw new FormatException($"Unable to parse {endpoint} response json. Null content");
            var total = CollectionsUtil.GetIntOrThrow(reply!, "batches");
            var batches = Keyed(reply, "batchResults", Batch, uuidOf, StringComparer.Ordinal, $"Unable to parse {endpoint} response json. Parsing 'batchResults[]' key failed. ");
            return (total, batches);
        }

        /// <summary>
        /// Throws when the reply names a batch or a record the request did not carry (<paramref name="sent"/>: each
        /// record's uuid and index as stamped): it answers another request, and judges none of this one's records.
        /// </summary>
        public void ThrowIfForeign(Dictionary<string, TBatch> batches, IEnumerable<(string? Uuid, int Index)> sent)
        {
            if (batches.Count == 0) return;
            var carried = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
            foreach (var (uuid, index) in sent)
            {
                if (uuid is null) continue;
                if (!carried.TryGetValue(uuid, out var indexes)) carried[uuid] = indexes = new HashSet<int>();
                indexes.Add(index);
            }

            foreach (var (uuid, batch) in batches)
            {
                if (!carried.TryGetValue(uuid, out var indexes))
                {
                    throw new FormatException($"Unable to parse {endpoint} response json. It answers batch {uuid}, which the request did not carry");
                }

                foreach (var index in indexesOf(batch))
                {
                    if (!indexes.Contains(index))
                    {
                        throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                            $"Unable to parse {endpoint} response json. It answers record {index} of batch {uuid}, which the request did not carry"));
                    }
                }
            }
        }

        public TBatch Batch(Dictionary<string, object?> content)
        {
            var uuid = CollectionsUtil.GetStringOrThrow(content!, "batchUuid");
            var httpCode = CollectionsUtil.GetInt(content!, "httpCode", 0);
            var errorCode = CollectionsUtil.GetInt(content!, "errorCode", 0);
            var errorMsg = CollectionsUtil.GetString(content, "errorMsg", null) ?? string.Empty;
            var records = httpCode == 200
                ? Keyed(content, "records", readRecord, indexOf, null, $"Unable to parse {endpoint} batch response json. Parsing 'records[]' key failed. ")
                : new Dictionary<int, TRecord>();
            return newBatch(uuid, httpCode, errorCode, errorMsg, records);
        }
    }

    /// <summary>
    /// The objects of an optional array member, read and keyed; none when it is missing or no array, and elements
    /// that are no objects are passed over. A failed read or a repeated key throws, after <paramref name="failure"/>.
    /// </summary>
    private static Dictionary<TKey, T> Keyed<TKey, T>(
        Dictionary<string, object?> content, string key, Func<Dictionary<string, object?>, T> read, Func<T, TKey> keyOf,
        IEqualityComparer<TKey>? comparer, string failure)
        where TKey : notnull
    {
        var keyed = new Dictionary<TKey, T>(comparer);
        try
        {
            foreach (var element in ReplyObjects(content, key))
            {
                var item = read(element);
                keyed.Add(keyOf(item), item);
            }
        }
        catch (Exception e)
        {
            throw new FormatException(failure + e.Message, e);
        }

        return keyed;
    }

    private static IEnumerable<Dictionary<string, object?>> ReplyObjects(Dictionary<string, object?> content, string key)
    {
        if (!content.TryGetValue(key, out var value) || value is not List<object?> list) yield break;
        foreach (var element in list)
        {
            if (element is Dictionary<string, object?> item) yield return item;
        }
    }
}
