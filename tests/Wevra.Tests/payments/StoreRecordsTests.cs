/*
 * Checks the store and catalog records read from JSON dictionaries: store products, billing
 * periods with their introductory offers, subscriptions and catalog entries. JSON text goes
 * through Parse into the dictionary that a FromDictionary method takes, so values arrive in the
 * types the JSON reader gives. The tests pin what missing, null and malformed values do, which
 * differs between types and even between keys of one type, and which fields equality looks at.
 */
using Wevra.Core.JsonUtil;
using Wevra.Payments.IAP.Impl;
using static Wevra.Payments.IAP.Impl.BillingPeriod;

namespace Wevra.Tests.Payments;

public sealed class StoreRecordsTests : PaymentsTest
{
    private static Dictionary<string, object> Parse(string json) => (Dictionary<string, object>)Json.Deserialize(json)!;

    [Fact]
    public void StoreProduct_WithEmptyCurrency_StoresTheNoCurrencyCode()
    {
        // Empty and null differ: an empty description is valid and an empty currency becomes XXX,
        // while the null description below makes the product invalid.
        var product = new StoreProduct("p", "n", "", "$1", "", 1m);

        Assert.Equal("XXX", product.Currency);
        Assert.True(product.IsValid());
        Assert.False(new StoreProduct("p", "n", null, "$1", "USD", 1m).IsValid());
    }

    [Fact]
    public void StoreProduct_ReadFromIdAndPriceText_IsInvalid_AndSaysWhy()
    {
        // The price is given as text and still parsed. The missing currency falls back to XXX and
        // so is not among the errors, while the other missing texts stay null and are reported.
        var product = StoreProduct.FromDictionary(Parse("""{"productId":"p","priceAmount":"1.25"}"""));

        Assert.Equal((1.25m, "XXX", false), (product.PriceAmount, product.Currency, product.IsValid()));
        Assert.Equal("Name was null.\nDescription was null.\nDisplayPrice was null.\n", product.ValidationErrorInfo().Message);
        Assert.Equal("Name is invalid. Description is invalid. DisplayPrice is invalid.", product.GetErrorReasonString());
    }

    [Fact]
    public void StoreProduct_RoundTripsUnderASchema_AndComparesByValue()
    {
        // The key names are positional, in the same order as the product's constructor arguments.
        var schema = new StoreProductKeySchema("product_id", "name", "description", "display_price", "currency", "price_amount");
        var product = new StoreProduct("p", "n", "d", "$2.50", "USD", 2.5m);

        var read = StoreProduct.FromDictionary(Parse(Json.Serialize(product.ToDictionary(schema))), schema);

        Assert.Equal(product, read);
        Assert.Equal(product.GetHashCode(), read.GetHashCode());
        Assert.Equal("[ ProductId=p, Name=n, Description=d, DisplayPrice=$2.50, Currency=USD, PriceAmount=2.5 ]", read.ToString());
    }

    /// <summary>
    /// The name matches in any case, and the number of the enum member, 2 for Month, is accepted as
    /// text too.
    /// </summary>
    [Theory]
    [InlineData("month")]
    [InlineData("MONTH")]
    [InlineData("Month")]
    [InlineData("2")]
    public void BillingUnit_IsMatchedIgnoringCase(string unit)
    {
        var period = BillingPeriod.FromDictionary(Parse($$"""{"unit_of_time":"{{unit}}","duration":3}"""))!;

        Assert.Equal((UnitOfTimeTypes.Month, 3, null), (period.UnitOfTime, period.Duration, period.IntroPricing));
    }

    /// <summary>
    /// An unknown unit and a missing unit both throw, and so does an unknown offer type: a bad
    /// offer fails the whole period and is not dropped.
    /// </summary>
    [Theory]
    [InlineData("""{"unit_of_time":"fortnight"}""")]
    [InlineData("""{"duration":1}""")]
    [InlineData("""{"unit_of_time":"day","introductory_pricing":{"unit_of_time":"day","type":"discount"}}""")]
    public void UnknownOrMissingNames_FailTheConversion(string json)
    {
        Assert.Throws<FormatException>(() => BillingPeriod.FromDictionary(Parse(json)));
    }

    [Fact]
    public void BillingPeriod_RoundTrips_AndComparesWithItsOffer()
    {
        var period = new BillingPeriod(UnitOfTimeTypes.Year, 1, new IntroductoryPricing(IntroductoryPricing.IntroductoryTypes.Free_Trial, UnitOfTimeTypes.Day, 7, 0.5));

        var read = BillingPeriod.FromDictionary(Parse(Json.Serialize(period.AsDictionary())));

        Assert.True(read == period);
        Assert.Equal(period.GetHashCode(), read!.GetHashCode());
        // Only the nested offer changes, which shows that the comparison reaches into it by value.
        read.IntroPricing!.Price = 0.25;
        Assert.True(read != period);
        Assert.False(period == null);
        // The operators must accept null on either side, since FromDictionary itself returns null
        // for an empty or null dictionary.
        Assert.True((BillingPeriod?)null == null);
        Assert.Null(BillingPeriod.FromDictionary(new Dictionary<string, object>()));
        Assert.Null(BillingPeriod.FromDictionary(null));
    }

    [Fact]
    public void Subscription_ReadsItsKeys_WithDefaultsForMissingOrBadDates()
    {
        // Covers text that must become a number (appId), an unreadable creation date, an absent
        // cancellation date and a date without an offset. The first bad date falls back to
        // DateTime.MinValue.
        var info = SubscriptionInfo.FromDictionary(Parse(
            """{"appId":"12","created_at":"not a date","expires_at":"2030-01-02T03:04:05","product_id":"sub","playerId":"p","vendor_id":"v"}"""));

        Assert.Equal(12, info.GameSkuId);
        Assert.Equal(DateTime.MinValue, info.CancelledAt);
        Assert.Equal(DateTime.MinValue, info.CreatedAt);
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5), info.ExpiresAt);
        Assert.Equal(("sub", "p", "v", "", ""), (info.ProductId, info.PlayerId, info.VendorId, info.Wid, info.OriginalTransactionIdentifier));
        // An absent id reads as -1, which keeps it apart from a real 0.
        Assert.Equal(-1, SubscriptionInfo.FromDictionary(Parse("{}")).GameSkuId);
        Assert.Equal(DateTime.MinValue, SubscriptionInfo.FromDictionary(Parse("""{"cancelled_at":null}""")).CancelledAt);
        // cancelled_at is stricter than created_at: missing or null gives DateTime.MinValue, but
        // unreadable text throws.
        Assert.Throws<FormatException>(() => SubscriptionInfo.FromDictionary(Parse("""{"cancelled_at":"never"}""")));
    }

    [Fact]
    public void Subscriptions_WithTheSameIdentity_AreEqual_WhateverTheirDates()
    {
        // a and b differ in creation date and wid and are still equal; c differs in the original
        // transaction id, which is part of the identity.
        var a = SubscriptionInfo.FromDictionary(Parse("""{"product_id":"s","original_transaction_id":"o","vendor_id":"v","playerId":"p","created_at":"2020-01-01","wid":"1"}"""));
        var b = SubscriptionInfo.FromDictionary(Parse("""{"product_id":"s","original_transaction_id":"o","vendor_id":"v","playerId":"p","created_at":"2024-05-05","wid":"2"}"""));
        var c = SubscriptionInfo.FromDictionary(Parse("""{"product_id":"s","original_transaction_id":"o2","vendor_id":"v","playerId":"p"}"""));

        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != c);
        Assert.False(a == null);
    }

    [Fact]
    public void CatalogEntry_ReadsItsKeys_AndWritesThemBackInOrder()
    {
        // Amount and priority are given as text and parsed. The adjustment with a null value is
        // left out, so only "a" remains.
        var entry = CatalogProduct.FromDictionary(Parse("""{"id":"c","product_id":"p","usd_amount":"2.5","priority":"4","adjustments":{"a":1,"b":null}}"""));

        Assert.Equal(("c", "c", 2.5m, 4, true), (entry.ProductCode, entry.Id, entry.UsdAmount, entry.Priority, entry.IsValid()));
        Assert.Equal(new Dictionary<string, long> { ["a"] = 1 }, entry.Adjustments);
        Assert.Null(entry.BillingPeriod);
        // The code was read from "id" but is written back as "product_code". The comparison is by
        // sequence, so reordering the written keys breaks it.
        Assert.Equal(["name", "usd_amount", "game_sku_id", "product_id", "category", "icon_url", "priority", "product_code", "subscription", "metadata", "adjustments"],
            entry.AsDictionary().Keys);
        // A product code that is a number and not text leaves the entry invalid without throwing.
        Assert.False(CatalogProduct.FromDictionary(Parse("""{"product_code":3,"product_id":"p"}""")).IsValid());
    }
}
