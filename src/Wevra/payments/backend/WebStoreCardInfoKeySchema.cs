/*
 * Holds the map keys under which a card's id, brand and number are read and written.
 */
namespace Wevra.Payments.IAP.Impl;

public class WebStoreCardInfoKeySchema
{
    public WebStoreCardInfoKeySchema(string idKey, string brandKey, string cardNumber)
    {
        IdKey = idKey;
        BrandKey = brandKey;
        CardNumber = cardNumber;
    }

    public string IdKey { get; }

    public string BrandKey { get; }

    /// <summary>
    /// The name of the key, not a card's number.
    /// </summary>
    public string CardNumber { get; }
}
