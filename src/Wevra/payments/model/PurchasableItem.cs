/*
 * Models one product on offer as a mutable object, filled by joining a catalog entry with a store
 * product or field by field when read from a dictionary. The joining constructor writes the
 * catalog's values first and the store's over them, so the order of its assignments decides the
 * result. Equality compares field values, but the hash rests on ProductId alone; changing that
 * property while the item sits in a hash-based collection makes it hard to find again.
 */
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Payments.IAP;

/// <summary>One product offered for purchase: the catalog entry joined with the store's description of it.</summary>
public partial class PurchasableItem
{
    public PurchasableItem()
    {
    }

    public PurchasableItem(string? productId)
    {
        ProductId = productId;
    }

    /// <summary>Catalog fields and a US-dollar price from <paramref name="cp"/>; the store's name, description and price override them.</summary>
    public PurchasableItem(CatalogProduct cp, StoreProduct? sp)
    {
        CatalogInfo = cp;
        ProductCode = cp.ProductCode;
        GameSkuId = cp.GameSkuId;
        Category = cp.Category;
        Priority = cp.Priority;
        Tags = cp.Tags;
        Subscription = cp.Subscription;
        BillingPeriod = cp.BillingPeriod;
        Name = cp.Name;
        // Missing metadata and adjustments become empty maps, while missing tags stay null. The
        // difference matters to Equals, which treats null and empty as unequal.
        Metadata = cp.Metadata ?? new Dictionary<string, object>();
        Adjustments = cp.Adjustments ?? new Dictionary<string, long>();
        // Provisional dollar price, kept when there is no store product: a UsdAmount of 4.99 shows
        // as "$4.99", formatted as US English whatever the current culture.
        Currency = "USD";
        PriceAmount = cp.UsdAmount;
        DisplayPrice = string.Format(CultureUtil.GetCultureInfo("en-US"), "{0:C}", cp.UsdAmount);
        ProductId = cp.ProductId;
        StoreInfo = sp;
        // Without a store product, Description stays null, as no catalog value is assigned to it.
        if (sp is null) return;
        // These assignments are unconditional: a null name or display price from the store also
        // replaces the catalog's value.
        Name = sp.Name;
        Description = sp.Description;
        DisplayPrice = sp.DisplayPrice;
        PriceAmount = sp.PriceAmount;
        Currency = sp.Currency;
        ProductId = sp.ProductId;
    }

    public string? ProductCode { get; set; }

    public string? Id => ProductCode;

    public string? ProductId { get; set; }

    public int GameSkuId { get; set; }

    public string? Name { get; set; }

    public string? Description { get; set; }

    public string? DisplayPrice { get; set; }

    public decimal PriceAmount { get; set; }

    /// <summary>ISO currency code; "XXX" when the store gave none.</summary>
    public string? Currency { get; set; }

    /// <summary>
    /// Category and Priority have private setters, so they change only inside this class: in the
    /// joining constructor and in FromDictionary.
    /// </summary>
    public string? Category { get; private set; }

    public int Priority { get; private set; }

    public bool Subscription { get; set; }

    public List<string>? Tags { get; set; }

    public Dictionary<string, object>? Metadata { get; set; }

    public Dictionary<string, long>? Adjustments { get; set; }

    public BillingPeriod? BillingPeriod { get; set; }

    public StoreProduct? StoreInfo { get; set; }

    public CatalogProduct? CatalogInfo { get; set; }

    public bool Validate() => ProductCode is not null && ProductId is not null;

    /// <summary>
    /// Description, Category, StoreInfo and CatalogInfo are not compared, so items differing only
    /// there are equal. Metadata and adjustments must also hold their entries in the same order.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is PurchasableItem other && ProductCode == other.ProductCode && GameSkuId == other.GameSkuId && Name == other.Name &&
        DisplayPrice == other.DisplayPrice && PriceAmount == other.PriceAmount && Currency == other.Currency && ProductId == other.ProductId &&
        Priority == other.Priority && Subscription == other.Subscription && SameSequence(Tags, other.Tags) &&
        SameSequence(Metadata, other.Metadata) && SameSequence(Adjustments, other.Adjustments) && BillingPeriod == other.BillingPeriod;

    /// <summary>
    /// Agrees with Equals, since equal items share a ProductId; items without one all hash to 0.
    /// </summary>
    public override int GetHashCode() => ProductId?.GetHashCode() ?? 0;

    /// <summary>
    /// Gives just the type name, so a log line or event text that includes an item shows none of
    /// its fields.
    /// </summary>
    public override string ToString() => GetType().FullName!;

    // Absent on both sides, or the same entries in the same order.
    private static bool SameSequence<T>(IEnumerable<T>? a, IEnumerable<T>? b) =>
        a is null ? b is null : b is not null && a.SequenceEqual(b);

    /// <summary>
    /// Culture-independent and keeps trailing zeros: 1.50 gives "1.50".
    /// </summary>
    internal static string PriceText(decimal amount) => amount.ToString(CultureInfo.InvariantCulture);
}
