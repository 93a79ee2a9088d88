/*
 * Checks how a purchasable item is built from catalog and store data, written to a dictionary,
 * read back and compared. Inputs go through the JSON parser first, so the item code meets the
 * value types it would get from stored text. Bad values are handled in different ways: some are
 * dropped, a bad price becomes zero, a missing required field gives null, and an unknown billing
 * unit throws.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Tests.Payments;

public sealed class PurchasableItemTests : PaymentsTest
{
    /// <summary>
    /// The cast throws unless the text is a JSON object, so a wrong test input fails here and not
    /// inside the item code.
    /// </summary>
    private static Dictionary<string, object> Parse(string json) => (Dictionary<string, object>)Json.Deserialize(json)!;

    /// <summary>
    /// The price replaces the upper-case USD in the text; the ordinal match leaves usd_amount
    /// alone. The invariant culture keeps the decimal point a dot on machines with other number
    /// formats.
    /// </summary>
    private static CatalogProduct Catalog(decimal usd = 1234.5m) => CatalogProduct.FromDictionary(Parse(
        """
        {"product_code":"gold","name":"Gold","usd_amount":USD,"game_sku_id":7,"product_id":"com.example.gold","category":"coins",
         "icon_url":"i.png","priority":3,"tags":["a",1],"metadata":{"m":true},"adjustments":{"x":2,"y":"bad"},"subscription":true,
         "billing_period":{"unit_of_time":"MONTH","duration":1,"introductory_pricing":{"unit_of_time":"week","duration":1,"type":"free_trial","price":0}}}
        """.Replace("USD", usd.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)));

    [Fact]
    public void ItemWrittenAndRead_ComparesEqual_WithEveryEntryItCarries()
    {
        var item = new PurchasableItem(Catalog(), new StoreProduct("com.example.gold", "Gold!", "Shiny", "4,99 €", "EUR", 4.99m));

        var text = Json.Serialize(item.ToDictionary());
        var read = PurchasableItem.FromDictionary(Parse(text))!;

        Assert.Equal(item, read);
        Assert.Equal(item.GetHashCode(), read.GetHashCode());
        Assert.Equal(4.99m, read.PriceAmount);
        // Tags are turned into strings, so the number 1 reads as "1". In the adjustments below,
        // "bad" is not a number and its entry is dropped, leaving x alone.
        Assert.Equal(new List<string> { "a", "1" }, read.Tags);
        Assert.Equal(new Dictionary<string, long> { ["x"] = 2 }, read.Adjustments);
        // The catalog text says MONTH and its introductory period says week, so units are matched
        // without regard to case.
        Assert.Equal(BillingPeriod.UnitOfTimeTypes.Month, read.BillingPeriod!.UnitOfTime);
        Assert.Equal(item.CatalogInfo!.UsdAmount, read.CatalogInfo!.UsdAmount);
        Assert.Equal("EUR", read.StoreInfo!.Currency);
        Assert.StartsWith("{\"product_code\":\"gold\",\"product_id\":\"com.example.gold\",\"game_sku_id\":7,\"name\":\"Gold!\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void CatalogOnlyItem_ShowsTheUsDollarPrice_AndTheStoreOverridesEveryPriceField()
    {
        var catalogOnly = new PurchasableItem(Catalog(), null);
        var withStore = new PurchasableItem(Catalog(), new StoreProduct("store.id", "N", "D", "9,99 €", null, 9.99m));

        Assert.Equal(("$1,234.50", 1234.5m, "USD", "com.example.gold", null), (catalogOnly.DisplayPrice, catalogOnly.PriceAmount, catalogOnly.Currency,
            catalogOnly.ProductId, catalogOnly.Description));
        // The store's missing currency shows as XXX and does not fall back to the catalog's USD,
        // which would label a euro price as dollars.
        Assert.Equal(("9,99 €", 9.99m, "XXX", "store.id", "D"), (withStore.DisplayPrice, withStore.PriceAmount, withStore.Currency, withStore.ProductId,
            withStore.Description));
        Assert.Equal(("gold", 7, "coins", 3), (withStore.ProductCode, withStore.GameSkuId, withStore.Category, withStore.Priority));
    }

    /// <summary>
    /// The id stands in when product_code is absent or null; when both are given, product_code
    /// wins, so the last row gives c.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"a","product_id":"p"}""", "a")]
    [InlineData("""{"product_code":null,"id":"a","product_id":"p"}""", "a")]
    [InlineData("""{"product_code":"c","id":"a","product_id":"p"}""", "c")]
    public void ProductCode_FallsBackToTheId(string json, string code)
    {
        Assert.Equal(code, PurchasableItem.FromDictionary(Parse(json))!.ProductCode);
    }

    /// <summary>
    /// The number 5 does not count as a code and there is no id to fall back on; the second row
    /// lacks the product id.
    /// </summary>
    [Theory]
    [InlineData("""{"product_code":5,"product_id":"p"}""")]
    [InlineData("""{"product_code":"c"}""")]
    public void ItemWithoutCodeOrProductId_IsNone_WithAWarning(string json)
    {
        Assert.Null(PurchasableItem.FromDictionary(Parse(json)));
        Assert.Contains("PurchasableItem is not valid. PurchasableItem=Wevra.Payments.IAP.PurchasableItem", Lines(LogLevel.Warn));
    }

    [Fact]
    public void PriceThatIsNotANumber_IsZero_WithOneError()
    {
        var item = PurchasableItem.FromDictionary(Parse("""{"id":"a","product_id":"p","price_amount":"abc","adjustments":{"k":"12","z":"n"}}"""))!;

        Assert.Equal(0m, item.PriceAmount);
        // Comparing the whole list also shows that the adjustment "n" is dropped without an error,
        // while the text "12" is read as 12.
        Assert.Equal(["Could not convert abc to decimal"], Lines(LogLevel.Error));
        Assert.Equal(new Dictionary<string, long> { ["k"] = 12 }, item.Adjustments);
    }

    [Fact]
    public void MissingMap_FailsThePrecondition_AndGivesNone()
    {
        Assert.Null(PurchasableItem.FromDictionary(null));
        Assert.Single(PreconditionLines);
    }

    [Fact]
    public void Equality_IgnoresDescriptionCategoryAndInfos_ButNotTagsOrder()
    {
        // Only description and tags vary between two items made here, so a difference in equality
        // comes from one of them.
        PurchasableItem Item(string description, params string[] tags) =>
            PurchasableItem.FromDictionary(Parse(Json.Serialize(new Dictionary<string, object>
            {
                ["id"] = "a", ["product_id"] = "p", ["description"] = description, ["tags"] = tags.ToList<object>(),
            })))!;

        Assert.Equal(Item("one", "x", "y"), Item("two", "x", "y"));
        Assert.NotEqual(Item("one", "x", "y"), Item("one", "y", "x"));
        // The cast to object compares the item with a value of another type, which must give false
        // and not throw.
        Assert.NotEqual(Item("one"), (object)"a");
    }

    [Fact]
    public void UnknownBillingUnit_FailsTheConversion()
    {
        Assert.Throws<FormatException>(() => PurchasableItem.FromDictionary(Parse("""{"id":"a","product_id":"p","billing_period":{"unit_of_time":"decade"}}""")));
        // An empty billing period reads as none, whereas an unknown unit throws out of
        // FromDictionary.
        Assert.Null(PurchasableItem.FromDictionary(Parse("""{"id":"a","product_id":"p","billing_period":{}}"""))!.BillingPeriod);
    }
}
