/*
 * Holds a saved card and converts it to and from a map. The schema passed to each conversion
 * supplies the key names, so reading with ServerKeySchema and writing with JsKeySchema carries a
 * card from the backend's form to the page's.
 */
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A saved card of the web store.</summary>
public class WebStoreCardInfo
{
    public WebStoreCardInfo(string id, string brand, string cardNumber)
    {
        Id = id;
        Brand = brand;
        CardNumber = cardNumber;
    }

    /// <summary>The backend's keys.</summary>
    public static WebStoreCardInfoKeySchema ServerKeySchema { get; } = new("id", "brand", "card_number");

    /// <summary>The web page's keys.</summary>
    public static WebStoreCardInfoKeySchema JsKeySchema { get; } = new("id", "brand", "cardNumber");

    public string Id { get; }

    public string Brand { get; }

    public string CardNumber { get; }

    /// <summary>
    /// A missing entry does not fail the read: the fallback text is stored, so the three properties
    /// are non-null.
    /// </summary>
    public static WebStoreCardInfo FromDictionary(IDictionary<string, object> map, WebStoreCardInfoKeySchema schema) =>
        new(CollectionsUtil.GetString(map, schema.IdKey, string.Empty)!, CollectionsUtil.GetString(map, schema.BrandKey, string.Empty)!,
            CollectionsUtil.GetString(map, schema.CardNumber, string.Empty)!);

    /// <summary>
    /// With JsKeySchema the number is written under "cardNumber", with ServerKeySchema under
    /// "card_number"; the values are the same.
    /// </summary>
    public Dictionary<string, object> ToDictionary(WebStoreCardInfoKeySchema schema) => new()
    {
        [schema.IdKey] = Id,
        [schema.BrandKey] = Brand,
        [schema.CardNumber] = CardNumber,
    };
}
