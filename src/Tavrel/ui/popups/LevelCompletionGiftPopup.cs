/*
 * Presents the gift that belongs to a level and counts it twice, once on showing and once on Next.
 * Show looks the gift up by level id and keeps both in fields, which OnNextButtonClicked reads for
 * its own count before closing. Without a gift the popup still opens, but sets no icon and counts
 * nothing.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Tavrel.Core;

namespace Tavrel.UI.Popups;

/// <summary>
/// The gift of a completed level: its currency's icon, counted when shown and when Next is pressed. The gift is
/// credited with the level itself (the level rules), so the popup only shows it.
/// </summary>
public class LevelCompletionGiftPopup : Popup
{
#pragma warning disable CS0649 // template reference
    public EngineObject? CurrencyImage;
#pragma warning restore CS0649
    private CurrencyManager.GiftData? giftData;
    private int levelId;

    public readonly Dictionary<CurrencyManager.CurrencyTypes, string> CurrencySpriteDict = new()
    {
        [CurrencyManager.CurrencyTypes.SKIP_BALANCE] = "skip_icon",
        [CurrencyManager.CurrencyTypes.HINT_BALANCE] = "hint_icon",
        [CurrencyManager.CurrencyTypes.ANSWER_BALANCE] = "answer_icon",
    };

    public LevelCompletionGiftPopup()
    {
        canAndroidBackClose = true;
    }

    public override bool Show(object[]? inData, PopupClosed? callback)
    {
        // The first element must read as an integer: null data becomes an empty string, which
        // int.Parse rejects with an exception.
        levelId = int.Parse(inData?[0]?.ToString() ?? string.Empty, CultureInfo.InvariantCulture);
        giftData = CurrencyManager.Instance?.GetGiftDataForLevel(levelId);
        if (giftData is not null)
        {
            // A currency missing from CurrencySpriteDict leaves the image's sprite as it was.
            if (CurrencyImage?.GetComponent<UIImage>() is { } image && CurrencySpriteDict.TryGetValue(giftData.currencyType, out var icon))
            {
                image.Sprite = PackagedResources.Load<Sprite>("Sprites/" + icon);
            }

            UICounts.Count("powerup", giftData.quantity, "gift_surface", Phylum(giftData), levelId.ToString(CultureInfo.InvariantCulture), UICounts.Phase);
        }

        return base.Show(inData, callback);
    }

    public void OnNextButtonClicked()
    {
        // A second tap during the fade-out would otherwise count the click again.
        if (IsClosing)
        {
            return;
        }

        if (giftData is not null)
        {
            UICounts.Count("powerup", giftData.quantity, "gift_click", Phylum(giftData), levelId.ToString(CultureInfo.InvariantCulture), UICounts.Phase);
        }

        // The caller's callback receives cancelled as true here, even though the player pressed
        // Next.
        Hide(true, null);
    }

    /// <summary>
    /// An unmapped currency is counted with an empty string instead of throwing.
    /// </summary>
    private static string Phylum(CurrencyManager.GiftData gift) =>
        CurrencyManager.currencyTypeToPhylumMapping.TryGetValue(gift.currencyType, out var phylum) ? phylum : string.Empty;
}
