/*
 * Builds the JSON payloads for goods purchases, goods uses, currency movements, payments and user
 * agents. Purchase and use pass their common arguments to the private WriteGoods, which does the
 * checking and puts the shared members; they add their own extras only if it returned true. The
 * other three public methods check and write by themselves. In all five a failed check gives false
 * before a member is put, and true means the payload is complete.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using K = Wevra.Wdk.Services.Track.TrackServiceConstants;

namespace Wevra.Wdk.Services.Track;

public static partial class TrackUtils
{
    /// <summary>
    /// Adds itemCode and imageUrl to what WriteGoods writes. Neither is checked, so a purchase
    /// without them still succeeds; only the fragment and goodsName can cause a refusal.
    /// </summary>
    public static bool WriteGoodsPurchase(JsonFragment? json, string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? itemCode = null, string? imageUrl = null, DateTime? clientDeviceTs = null)
    {
        // The arguments go by position, and long runs of them share the type double? or string?,
        // so swapping paidAmount and paidBalance would compile and put each under the other's
        // name. A new shared argument needs the same place here, in WriteGoodsUse and in
        // WriteGoods.
        if (!WriteGoods(json, goodsName, goodsType, goodsSubtype, taxonomy, amount1, totalAmount, currency1, currency2, currency3,
                currency4, currencyFlow, value1, value2, value3, value4, paidAmount, paidBalance, freeAmount, freeBalance, sampleRate,
                clientDeviceTs))
        {
            // WriteGoods has put nothing at this point and json itself may be null, so the extras
            // must not be attempted.
            return false;
        }

        // The null-forgiving mark holds because WriteGoods returns true only for a non-null
        // fragment.
        PutIfSet(json!, K.ItemCode, itemCode);
        PutIfSet(json!, K.ImageUrl, imageUrl);
        return true;
    }

    /// <summary>
    /// The shared members carry the same names as in a purchase, and useType is optional, so the
    /// payload alone may not show which of the two it describes. The caller has to keep them apart.
    /// </summary>
    public static bool WriteGoodsUse(JsonFragment? json, string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? useType = null, DateTime? clientDeviceTs = null)
    {
        if (!WriteGoods(json, goodsName, goodsType, goodsSubtype, taxonomy, amount1, totalAmount, currency1, currency2, currency3,
                currency4, currencyFlow, value1, value2, value3, value4, paidAmount, paidBalance, freeAmount, freeBalance, sampleRate,
                clientDeviceTs))
        {
            return false;
        }

        // Comes after the shared members and the taxonomy, which WriteGoods has already put.
        PutIfSet(json!, K.UseType, useType);
        return true;
    }

    /// <summary>The fractional form: economy payloads always carry doubles.</summary>
    public static bool WriteEconomy(JsonFragment? json, double amount1, string? currency1, Taxonomy? taxonomy = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? amount2 = null, double? amount3 = null, double? amount4 = null, double? totalAmount = null,
        DateTime? clientDeviceTs = null)
    {
        // Only the fragment and currency1 are checked. amount1 is a plain double, so zero and
        // negative amounts pass and are written.
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(currency1, "!string.IsNullOrEmpty(currency1)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Amount1, amount1);
        json.Put(K.Currency1, currency1);
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.TotalAmount, totalAmount);
        PutIfSet(json, K.Currency2, currency2);
        PutIfSet(json, K.Currency3, currency3);
        PutIfSet(json, K.Currency4, currency4);
        PutIfSet(json, K.CurrencyFlow, currencyFlow);
        PutIfSet(json, K.Amount2, amount2);
        // The third and fourth amounts have constants of their own, while the first two use
        // K.Amount1 and K.Amount2, which WritePayment uses as well. Changing either of those
        // constants alters both payloads.
        PutIfSet(json, K.EconomyAmount3, amount3);
        PutIfSet(json, K.EconomyAmount4, amount4);
        WriteTaxonomy(json, taxonomy);
        return true;
    }

    /// <summary>"kingdom" and "phylum" are plain arguments here, not a taxonomy.</summary>
    public static bool WritePayment(JsonFragment? json, int amount1, string? currency1, Provider provider, string? transId = null,
        string? status = null, string? kingdom = null, string? phylum = null, int? amount2 = null, DateTime? clientDeviceTs = null)
    {
        // Amounts are ints here, unlike the doubles of WriteEconomy. Nothing is scaled or rounded
        // in this method, so a caller holding a fraction must turn it into a whole number first.
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(currency1, "!string.IsNullOrEmpty(currency1)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Amount1, amount1);
        json.Put(K.Currency1, currency1);
        json.Put(K.Provider, TrackEnums.StringValue(provider));
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.TransId, transId);
        PutIfSet(json, K.Status, status);
        // Each level is put on its own and neither is checked, so a phylum can be given without a
        // kingdom.
        PutIfSet(json, K.Kingdom, kingdom);
        PutIfSet(json, K.Phylum, phylum);
        PutIfSet(json, K.Amount2, amount2);
        return true;
    }

    /// <summary>
    /// The userAgent text goes out as given and is not parsed: browser, version, os and locale are
    /// separate arguments, and a caller that wants them in the payload has to supply them.
    /// </summary>
    public static bool WriteUserAgent(JsonFragment? json, string? userAgent, string? browser = null, string? version = null,
        string? os = null, string? locale = null, DateTime? clientDeviceTs = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(userAgent, "!string.IsNullOrEmpty(userAgent)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.UserAgent, userAgent);
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.Browser, browser);
        PutIfSet(json, K.Version, version);
        PutIfSet(json, K.Os, os);
        PutIfSet(json, K.Locale, locale);
        return true;
    }

    /// <summary>The members goods purchases and uses share, written first; its checks are the API's checks.</summary>
    private static bool WriteGoods(JsonFragment? json, string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy, double? amount1, double? totalAmount, string? currency1, string? currency2, string? currency3,
        string? currency4, string? currencyFlow, double? value1, double? value2, double? value3, double? value4,
        double? paidAmount, double? paidBalance, double? freeAmount, double? freeBalance, double? sampleRate,
        DateTime? clientDeviceTs)
    {
        // The two public goods methods make no checks of their own, so a rule added here binds
        // purchases and uses alike. A rule for just one of them has to run before its call to
        // WriteGoods, or the refusal would come after members were put.
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(goodsName, "!string.IsNullOrEmpty(goodsName)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.GoodsName, goodsName);
        json.Put(K.GoodsType, TrackEnums.StringValue(goodsType));
        json.Put(K.GoodsSubtype, TrackEnums.StringValue(goodsSubtype));
        PutTs(json, clientDeviceTs);
        // Both amount1 and currency1 are optional for goods, whereas WriteEconomy demands
        // currency1 and puts its amount unconditionally, under the same two names.
        PutIfSet(json, K.Amount1, amount1);
        PutIfSet(json, K.TotalAmount, totalAmount);
        PutIfSet(json, K.Currency1, currency1);
        PutIfSet(json, K.Currency2, currency2);
        PutIfSet(json, K.Currency3, currency3);
        PutIfSet(json, K.Currency4, currency4);
        PutIfSet(json, K.CurrencyFlow, currencyFlow);
        PutIfSet(json, K.SampleRate, sampleRate);
        PutIfSet(json, K.Value1, value1);
        PutIfSet(json, K.Value2, value2);
        PutIfSet(json, K.Value3, value3);
        PutIfSet(json, K.Value4, value4);
        PutIfSet(json, K.PaidAmount, paidAmount);
        PutIfSet(json, K.PaidBalance, paidBalance);
        PutIfSet(json, K.FreeAmount, freeAmount);
        PutIfSet(json, K.FreeBalance, freeBalance);
        WriteTaxonomy(json, taxonomy);
        return true;
    }
}
