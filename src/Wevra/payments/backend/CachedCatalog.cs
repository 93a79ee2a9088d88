/*
 * Pairs the catalog items with the catalog's timestamp in one object that a CatalogSerializerBase
 * loads and saves.
 */
using System.Globalization;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The installed catalog as the cache keeps it.</summary>
public class CachedCatalog
{
    public CachedCatalog(IEnumerable<PurchasableItem> items, DateTime catalogTimestamp)
    {
        // Kept as passed, not copied: a lazy sequence would be enumerated again at each use,
        // ToString included.
        Items = items;
        CatalogTimestamp = catalogTimestamp;
    }

    public IEnumerable<PurchasableItem> Items { get; }

    public DateTime CatalogTimestamp { get; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Items={0}, CatalogTimestamp={1}]", PrintUtil.CollectionToString(Items), CatalogTimestamp);
}
