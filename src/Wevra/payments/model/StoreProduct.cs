/*
 * Holds a product's store details and converts them to and from dictionaries under a choice of
 * keys. The overloads without a schema pass DefaultKeySchema on to those with one. Reading builds
 * a product even from an incomplete map, so validity is a separate step: IsValid tests four fields
 * for null, and two further methods put the same tests into words. Prices go through PriceJson in
 * both directions, which keeps their decimal value exact.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A product as the store describes it; a product without a currency carries the no-currency code "XXX".</summary>
public class StoreProduct
{
    public const string NoCurrency = "XXX";

    public StoreProduct(string? productId, string? name, string? description, string? displayPrice, string? currency, decimal priceAmount)
    {
        ProductId = productId;
        Name = name;
        Description = description;
        DisplayPrice = displayPrice;
        // Null and empty both become "XXX", but only here: the property's setter stores whatever
        // it is given.
        Currency = string.IsNullOrEmpty(currency) ? NoCurrency : currency;
        PriceAmount = priceAmount;
    }

    /// <summary>
    /// One shared instance whose keys can be set, so changing a key affects each later conversion
    /// that uses the default. The keys are camel case, unlike those in ProductConstants, and the
    /// two sets are not interchangeable.
    /// </summary>
    public static StoreProductKeySchema DefaultKeySchema { get; } =
        new("productId", "name", "description", "displayPrice", "currency", "priceAmount");

    public string? ProductId { get; set; }

    public string? Name { get; set; }

    public string? Description { get; set; }

    public string? DisplayPrice { get; set; }

    public string? Currency { get; set; }

    public decimal PriceAmount { get; set; }

    /// <summary>
    /// Currency and price are not tested, because the constructor supplies "XXX" and reading
    /// defaults the price to 0. Empty texts pass. A field added here also belongs in the two
    /// methods below, or an invalid product would give no reason.
    /// </summary>
    public virtual bool IsValid() => ProductId is not null && Name is not null && Description is not null && DisplayPrice is not null;

    /// <summary>
    /// Adds one line for each null field; a valid product still gets an ErrorInfo, with an empty
    /// message.
    /// </summary>
    public virtual ErrorInfo ValidationErrorInfo()
    {
        var message = new StringBuilder();
        if (ProductId is null) message.Append("Product Id was null.\n");
        if (Name is null) message.Append("Name was null.\n");
        if (Description is null) message.Append("Description was null.\n");
        if (DisplayPrice is null) message.Append("DisplayPrice was null.\n");
        return new ErrorInfo(null, message.ToString());
    }

    /// <summary>
    /// The same four tests as a single line of text, empty for a valid product.
    /// </summary>
    public string GetErrorReasonString()
    {
        var reason = new StringBuilder();
        if (ProductId is null) reason.Append("ProductId is invalid. ");
        if (Name is null) reason.Append("Name is invalid. ");
        if (Description is null) reason.Append("Description is invalid. ");
        if (DisplayPrice is null) reason.Append("DisplayPrice is invalid.");
        return reason.ToString();
    }

    public Dictionary<string, object?> ToDictionary() => ToDictionary(DefaultKeySchema);

    /// <summary>
    /// Null fields are written as null entries, and the price as a number or a text, whichever
    /// PriceJson finds reads back exactly.
    /// </summary>
    public Dictionary<string, object?> ToDictionary(StoreProductKeySchema schema) => new()
    {
        [schema.ProductIdKey] = ProductId,
        [schema.NameKey] = Name,
        [schema.DescriptionKey] = Description,
        [schema.DisplayPriceKey] = DisplayPrice,
        [schema.CurrencyKey] = Currency,
        [schema.PriceAmountKey] = PriceJson.Write(PriceAmount),
    };

    public static StoreProduct FromDictionary(IDictionary<string, object> map) => FromDictionary(map, DefaultKeySchema);

    /// <summary>Always a product; callers check <see cref="IsValid"/>.</summary>
    public static StoreProduct FromDictionary(IDictionary<string, object> map, StoreProductKeySchema schema) =>
        new(CollectionsUtil.GetString(map, schema.ProductIdKey, null), CollectionsUtil.GetString(map, schema.NameKey, null),
            CollectionsUtil.GetString(map, schema.DescriptionKey, null), CollectionsUtil.GetString(map, schema.DisplayPriceKey, null),
            CollectionsUtil.GetString(map, schema.CurrencyKey, null), PriceJson.GetDecimal(map, schema.PriceAmountKey, 0m));

    /// <summary>
    /// Texts compare by exact characters and prices by value, so 1.0 equals 1.00.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is StoreProduct other && string.Equals(ProductId, other.ProductId, StringComparison.Ordinal) &&
        string.Equals(Name, other.Name, StringComparison.Ordinal) && string.Equals(Description, other.Description, StringComparison.Ordinal) &&
        string.Equals(DisplayPrice, other.DisplayPrice, StringComparison.Ordinal) && string.Equals(Currency, other.Currency, StringComparison.Ordinal) &&
        PriceAmount == other.PriceAmount;

    /// <summary>
    /// Covers the same six fields as Equals. All of them can be set, so changing one while the
    /// product is in a hash-based collection makes it hard to find again.
    /// </summary>
    public override int GetHashCode()
    {
        // The multiplications overflow an int; unchecked makes them wrap around even where the
        // build checks arithmetic.
        unchecked
        {
            var h = 84696351;
            foreach (var text in new[] { ProductId, Name, Description, DisplayPrice, Currency })
            {
                // Multiplying after each XOR makes position count, so swapping name and
                // description normally gives another hash. A null text counts as 0.
                h = (h ^ (text?.GetHashCode() ?? 0)) * 16777619;
            }

            return h ^ PriceAmount.GetHashCode();
        }
    }

    /// <summary>
    /// The price is formatted invariantly, so the text does not vary with the culture; null fields
    /// print as nothing.
    /// </summary>
    public override string ToString() => "[ " + "ProductId=" + ProductId + ", Name=" + Name + ", Description=" + Description + ", DisplayPrice=" +
                                         DisplayPrice + ", Currency=" + Currency + ", PriceAmount=" +
                                         PriceAmount.ToString(CultureInfo.InvariantCulture) + " ]";
}
