/*
 * Gets a purchaser its catalog of purchasable items. Creation reads the packaged catalog resource,
 * parses its JSON through the catalog service and passes the result to the constructor as the
 * initial catalog, or null if any of that fails. ChooseCatalog then weighs an initial catalog
 * against the cached one by content and timestamp. PopulateCatalog installs a catalog: it filters
 * the items, replaces the list and both lookup maps, saves the catalog to the cache and tells the
 * listeners. Problems with a catalog are logged and counted instead of stopping the start.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Platform.Engine.Resources;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP.Impl;

// Creation from the packaged catalog, the choice between the cached and the packaged catalog, and installing a catalog.
public partial class InAppPurchaser
{
    /// <summary>
    /// A missing, unreadable or empty resource still yields a purchaser, just without an initial
    /// catalog. Only settings.CatalogFile must not be null, as its extension is cut off outside the
    /// try.
    /// </summary>
    public static InAppPurchaser CreateWithCatalogFromFile(CatalogServiceBase? catalogService, InAppPurchaseServiceBase? inAppPurchaseService,
        TrackServiceBase? trackService, InAppPurchaseSettings settings, CatalogSerializerBase? catalogSerializer, PreferencesBase? prefs, string? directory,
        ServiceClientBase? serviceClient)
    {
        Logger.Trace("Entered InAppPurchaser.CreateWithCatalogFromFile() directory = {0}", directory);
        var file = settings.CatalogFile;
        // Cuts the extension at the last dot, so catalog.v2.json is loaded as catalog.v2, and a
        // name without a dot is used whole.
        var dot = file.LastIndexOf('.');
        var path = (directory ?? DefaultCatalogDirectory) + "/" + (dot >= 0 ? file[..dot] : file);
        string? text;
        try
        {
            // A load that returns null leaves text null, which the check below reports as a
            // missing file.
            text = PackagedResources.Load<TextResource>(path)?.Text;
        }
        catch (Exception e)
        {
            // No engine world to read resources from: the same as no packaged catalog.
            Logger.Warn(e, "Could not read the packaged resources for the catalog at {0}.", path);
            text = null;
        }

        // Null and empty text end the same way, at the last return without a catalog; they are
        // kept apart only so that the warning says which it was.
        if (text is null)
        {
            Logger.Warn("Could not load catalog at {0} - no such file.  Make sure this file exists or your build process downloads the catalog here.  " +
                        "Continuing initialization with no catalog.", path);
        }
        else if (text.Length == 0)
        {
            Logger.Warn("Could not load catalog at {0} - file present, but empty.  Make sure this file exists or your build process downloads the catalog here.  " +
                        "Continuing initialization with no catalog", path);
        }
        else
        {
            Logger.Info("Loaded catalog at {0} with contents: {1}", path, text);
            return CreateWithCatalogJSON(catalogService, inAppPurchaseService, trackService, settings, catalogSerializer, prefs, text, serviceClient);
        }

        return new InAppPurchaser(catalogService, inAppPurchaseService, trackService, settings, catalogSerializer, prefs, null, serviceClient);
    }

    /// <summary>
    /// Differs from the file route only in taking the JSON directly. A parse that fails, by result
    /// or by exception, leaves initial null and the purchaser is still created.
    /// </summary>
    public static InAppPurchaser CreateWithCatalogJSON(CatalogServiceBase? catalogService, InAppPurchaseServiceBase? inAppPurchaseService,
        TrackServiceBase? trackService, InAppPurchaseSettings settings, CatalogSerializerBase? catalogSerializer, PreferencesBase? prefs, string? catalogJson,
        ServiceClientBase? serviceClient)
    {
        Logger.Trace("Entered InAppPurchaser.CreateWithCatalogJSON() catalogJson = {0}", catalogJson);
        CachedCatalog? initial = null;
        FetchCatalogProductsResult? parsed;
        try
        {
            // Without a catalog service this gives null, which the warning below reports with its
            // own message.
            parsed = catalogService?.ParseProducts(catalogJson, null);
        }
        catch (Exception e)
        {
            // An entry the reader cannot read (an unknown billing period) ends the whole parse: start without the packaged catalog.
            parsed = new FetchCatalogProductsResult(FetchCatalogProductsError.InvalidResponse, "Could not read the catalog: " + e.Message);
        }

        if (parsed is not null && parsed.IsSuccessful)
        {
            var products = parsed.CatalogProducts ?? new List<CatalogProduct>();
            Logger.Info("Found {0} items in the initial catalog JSON.", products.Count);
            // The timestamp travels with the items because ChooseCatalog later compares it with
            // the cache's. A null product list counts as empty and gives a catalog with no items.
            initial = new CachedCatalog(products.Select(p => new PurchasableItem(p, null)).ToList(), parsed.CatalogTimestamp);
        }
        else
        {
            Logger.Warn("[CreateWithCatalogJSON]" + (parsed?.ErrorInfo?.Message ?? "No catalog service to read the catalog."));
        }

        return new InAppPurchaser(catalogService, inAppPurchaseService, trackService, settings, catalogSerializer, prefs, initial, serviceClient);
    }

    /// <summary>
    /// False for a null catalog, a null item list, an empty list and a list holding only nulls, so
    /// callers need no separate null checks.
    /// </summary>
    private static bool HasPresentItem(CachedCatalog? catalog) => catalog?.Items is { } items && items.Any(i => i is not null);

    /// <summary>
    /// The invariant culture keeps the counted text the same on every device, in the form
    /// MM/dd/yyyy HH:mm:ss; fractions of a second are dropped.
    /// </summary>
    private static string TimestampText(DateTime timestamp) => timestamp.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>
    /// Never returns null. A cache without a usable item loses to an initial catalog that has one,
    /// and if neither has any the result is an empty catalog. With a usable cache the newer
    /// timestamp wins. Each outcome is counted under its own name.
    /// </summary>
    private CachedCatalog ChooseCatalog(CachedCatalog? initialCatalog)
    {
        // A missing serializer is turned into a failed load, so it follows the same path as a
        // cache that could not be read.
        var loaded = catalogSerializer?.Load() ?? Result<CachedCatalog, CatalogSerializerError>.Error(CatalogSerializerError.Unknown, "No catalog cache is set.");
        var cached = loaded.IsSuccessful ? loaded.SuccessValue : null;
        if (!HasPresentItem(cached))
        {
            if (!loaded.IsSuccessful)
            {
                const string unusable = "Could not load catalog from the cache, using the initial catalog instead.  Error: {0}";
                // Having no cache file is a normal state, for example before the first save, so it
                // is logged as information; other load errors are warnings.
                if (loaded.ErrorValue == CatalogSerializerError.NoCacheFound) Logger.Info(unusable, loaded.ErrorInfo);
                else Logger.Warn(unusable, loaded.ErrorInfo);
            }
            else
            {
                // The load succeeded here but gave no present item, so there is no error to log,
                // only the catalog.
                Logger.Warn("Could not load catalog from the cache, using the initial catalog instead.  Error: {0}", cached);
            }

            if (HasPresentItem(initialCatalog))
            {
                Count("initial_catalog", "load", "default_only", TimestampText(initialCatalog!.CatalogTimestamp), null, SessionId);
                return initialCatalog;
            }

            Logger.Warn("Starting IAP with no initial catalog.  It is strongly advised that you provide an initial catalog.  " +
                        "This avoids errors when granting items when the catalog has not yet been loaded.");
            Count("initial_catalog", "load", "no_catalog", null, null, SessionId);
            // With the minimum timestamp, a catalog bearing a real date compares as newer than
            // this empty one.
            return new CachedCatalog(new List<PurchasableItem>(), DateTime.MinValue);
        }

        Logger.Trace("Cached catalog loaded successfully.");
        // The comparison is strict, so on equal timestamps the cached catalog is kept. The cache
        // is known to be non-null here because it passed HasPresentItem.
        if (initialCatalog is not null && initialCatalog.CatalogTimestamp > cached!.CatalogTimestamp)
        {
            Logger.Trace("Initial catalog is newer ({0}) than the cached catalog ({1}).  Populating the catalog with the initial catalog.",
                initialCatalog.CatalogTimestamp, cached.CatalogTimestamp);
            Count("initial_catalog", "load", "default_selected", TimestampText(initialCatalog.CatalogTimestamp), TimestampText(cached.CatalogTimestamp),
                SessionId);
            return initialCatalog;
        }

        Logger.Trace("Populating the catalog with the cached catalog.");
        Count("initial_catalog", "load", "cached_selected", initialCatalog is null ? "<none>" : TimestampText(initialCatalog.CatalogTimestamp),
            TimestampText(cached!.CatalogTimestamp), SessionId);
        return cached;
    }

    /// <summary>Installs the catalog's items (absent and repeated ones skipped), caches it and tells the listeners.</summary>
    private void PopulateCatalog(CachedCatalog cachedCatalog)
    {
        Logger.Trace("Entered InAppPurchaser.PopulateCatalog() cachedCatalog = {0}", cachedCatalog);
        // The new list and maps are filled completely before any property changes, so the loop
        // leaves the installed catalog untouched.
        var list = new List<PurchasableItem>();
        // Ordinal keys are case-sensitive: codes that differ only in case count as two items.
        var byCode = new Dictionary<string, PurchasableItem>(StringComparer.Ordinal);
        var byId = new Dictionary<string, PurchasableItem>(StringComparer.Ordinal);
        // The first item to claim a code or id keeps it, and skipped items claim nothing. With
        // (code a, id 1), (a, 2), (b, 1) and (b, 2) in that order, the second fails on its code
        // and the third on its id, while the fourth is kept because neither b nor 2 was recorded.
        foreach (var item in cachedCatalog.Items ?? Enumerable.Empty<PurchasableItem>())
        {
            if (item is null)
            {
                Logger.Warn("Initial catalog contains Null item! Skipping.");
            }
            else if (item.ProductCode is null || item.ProductId is null)
            {
                // Neither map can hold an item without its key.
                Logger.Warn("Initial catalog contains an item without a product code or product ID: {0}.  Skipping.", item.ProductCode ?? item.ProductId);
            }
            else if (byCode.ContainsKey(item.ProductCode))
            {
                Logger.Warn("Initial catalog contains multiple items with the same product code: {0}.  Skipping all but the first.", item.ProductCode);
            }
            else if (byId.ContainsKey(item.ProductId))
            {
                Logger.Warn("Initial catalog contains multiple items with the same product ID: {0}.  Skipping all but the first.", item.ProductId);
            }
            else
            {
                // All three are filled together, so the list and both maps hold the same items.
                list.Add(item);
                byCode[item.ProductCode] = item;
                byId[item.ProductId] = item;
            }
        }

        // Taken before the replacement because listeners are given both the old and the new items.
        var oldItems = PurchasableItems;
        PurchasableItems = new ReadOnlyCollection<PurchasableItem>(list);
        PurchasableItemsByProductCode = new ReadOnlyDictionary<string, PurchasableItem>(byCode);
        PurchasableItemsByProductId = new ReadOnlyDictionary<string, PurchasableItem>(byId);
        CatalogTimestamp = cachedCatalog.CatalogTimestamp;
        // Saves the catalog as it was passed in, skipped items included, so the filter above must
        // run again on a catalog loaded from the cache. A missing serializer counts as a failed
        // save.
        var saved = catalogSerializer?.Save(cachedCatalog) ?? Result.Error(null, "No catalog cache is set.");
        var success = saved.IsSuccessful;
        Count("catalog_cache", "save", success ? "True" : "False", success ? string.Empty : saved.ErrorInfo?.ToString(), null, SessionId);
        // A failed save is only reported; the items installed above stay in use.
        if (!success) Logger.Warn("Could not save cached catalog.  {0}", saved.ErrorInfo);
        // Comes last so that listeners who read the purchaser's properties already find the new
        // catalog and timestamp.
        RaiseCatalogUpdated(oldItems, PurchasableItems);
    }
}
