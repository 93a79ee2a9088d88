/*
 * Gathers what the payment page needs to show: saved cards, receipt email, required fields, price
 * and tax text. FromDictionary takes the nested backend answer apart, turns each saved card into a
 * WebStoreCardInfo and passes everything to the constructor. The properties have no setters, so an
 * instance keeps the values it was built with.
 */
using System.Collections.ObjectModel;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>What the web store's payment page shows, read from the backend's pre-purchase answer.</summary>
public class StripeDisplayParameters
{
    public StripeDisplayParameters(ReadOnlyCollection<WebStoreCardInfo>? savedCards, string email, bool isZipRequired, bool isEmailRequired,
        string iconUrl, string displayPrice, string taxDescription)
    {
        Preconditions.NotNull(savedCards, "StripeDisplayParameters: input saved cards cannot be null");
        // If the check above returns for a null list, an empty one takes its place, so SavedCards
        // is never null.
        SavedCards = savedCards ?? new ReadOnlyCollection<WebStoreCardInfo>([]);
        Email = email;
        IsZipRequired = isZipRequired;
        IsEmailRequired = isEmailRequired;
        IconUrl = iconUrl;
        DisplayPrice = displayPrice;
        TaxDescription = taxDescription;
    }

    public ReadOnlyCollection<WebStoreCardInfo> SavedCards { get; }

    public string Email { get; }

    public bool IsZipRequired { get; }

    public bool IsEmailRequired { get; }

    public string IconUrl { get; }

    public string DisplayPrice { get; }

    public string TaxDescription { get; }

    public static Option<StripeDisplayParameters> FromDictionary(IDictionary<string, object>? map)
    {
        // A null map gives None instead of an instance filled with defaults.
        if (!Preconditions.NotNull(map, "StripeDisplayParameters.FromDictionary: Input dictionary cannot be null")) return Option<StripeDisplayParameters>.None();
        // Three sections feed the result: this one the zip and email flags, the pricing one the
        // total and description, the player one the cards and receipt email.
        var auth = CollectionsUtil.GetDictionaryOrDefault(map!, "auth_result");
        var pricing = CollectionsUtil.GetDictionaryOrDefault(map!, "product_pricing");
        var player = CollectionsUtil.GetDictionaryOrDefault(map!, "player_data");
        var cards = new List<WebStoreCardInfo>();
        foreach (var card in CollectionsUtil.GetListOrDefault<object>(player, "saved_cards"))
        {
            // Entries that are not maps are skipped, so one malformed card does not lose the
            // others.
            if (card is IDictionary<string, object> cardMap) cards.Add(WebStoreCardInfo.FromDictionary(cardMap, WebStoreCardInfo.ServerKeySchema));
        }

        // Missing flags count as false, and the icon address is not read from the map.
        return Option<StripeDisplayParameters>.Some(new StripeDisplayParameters(cards.AsReadOnly(),
            CollectionsUtil.GetString(player, "receipt_email", string.Empty)!, CollectionsUtil.GetBool(auth, "zip_required", false),
            CollectionsUtil.GetBool(auth, "email_required", false), string.Empty, CollectionsUtil.GetString(pricing, "total", string.Empty)!,
            CollectionsUtil.GetString(pricing, "description", string.Empty)!));
    }
}
