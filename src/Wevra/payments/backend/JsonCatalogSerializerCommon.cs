/*
 * Converts the product catalog and its timestamp to and from JSON text, leaving storage to a
 * subclass. Load asks IsCatalogPresent, then parses what ReadCatalog returns; Save builds the text
 * and passes it to WriteCatalog. Exceptions raised in either conversion or by the storage methods
 * are returned as error results.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The catalog cache as one compact JSON object {"timestamp": seconds, "catalog": [items]}, stored by the subclass.</summary>
public abstract class JsonCatalogSerializerCommon : CatalogSerializerBase
{
    private const string TimestampKey = "timestamp";
    private const string CatalogKey = "catalog";

    /// <summary>
    /// An absent cache gives NoCacheFound, while a damaged or unreadable one gives Unknown, because
    /// the FormatExceptions thrown here land in the catch below.
    /// </summary>
    public override Result<CachedCatalog, CatalogSerializerError> Load()
    {
        Log<JsonCatalogSerializerCommon>.Trace("Entered JsonCatalogSerializerCommon.Load()");
        try
        {
            if (!IsCatalogPresent()) return Result<CachedCatalog, CatalogSerializerError>.Error(CatalogSerializerError.NoCacheFound, "No cache found for the catalog.");
            if (Json.Deserialize(ReadCatalog()) is not IDictionary<string, object> cache) throw new FormatException("The catalog cache is not a JSON object.");
            // Only a whole number is accepted; a timestamp stored as text, such as "1700000000",
            // rejects the cache.
            if (!cache.TryGetValue(TimestampKey, out var stamp) || stamp is not (long or int)) throw new FormatException("The catalog cache has no timestamp.");
            if (!cache.TryGetValue(CatalogKey, out var entries) || entries is not List<object> list) throw new FormatException("The catalog cache has no catalog.");
            var items = new List<PurchasableItem>();
            foreach (var entry in list)
            {
                // Entries that are not objects, or that FromDictionary turns into null, are
                // skipped, so the loaded list can be shorter than the saved one.
                if (entry is IDictionary<string, object> map && PurchasableItem.FromDictionary(map) is { } item) items.Add(item);
            }

            return Result<CachedCatalog, CatalogSerializerError>.Success(new CachedCatalog(items, TimeUtil.TimestampToDateTime(Convert.ToInt64(stamp))));
        }
        catch (Exception e)
        {
            return Result<CachedCatalog, CatalogSerializerError>.Error(CatalogSerializerError.Unknown, "Exception while loading the catalog.", null, e);
        }
    }

    public override Result Save(CachedCatalog catalog)
    {
        Log<JsonCatalogSerializerCommon>.Trace("Entered JsonCatalogSerializerCommon.Save() catalog = {0}", catalog);
        try
        {
            // ToList converts the items here, inside the try, so a failing item becomes an error
            // result.
            var cache = new Dictionary<string, object?>
            {
                [TimestampKey] = TimeUtil.DateTimeToTimestamp(catalog.CatalogTimestamp),
                [CatalogKey] = catalog.Items.Select(item => item.ToDictionary()).ToList(),
            };
            // Serialization finishes before WriteCatalog is called, so a failure in it leaves the
            // stored cache untouched.
            WriteCatalog(Json.Serialize(cache));
            return Result.Success();
        }
        catch (Exception e)
        {
            return Result.Error(null, "Exception while trying to save the catalog.", null, e);
        }
    }

    /// <summary>
    /// Returning true commits Load to calling ReadCatalog.
    /// </summary>
    protected abstract bool IsCatalogPresent();

    protected abstract string ReadCatalog();

    /// <summary>
    /// Should throw when storing fails; Save reports success if this returns normally.
    /// </summary>
    protected abstract void WriteCatalog(string contents);
}
