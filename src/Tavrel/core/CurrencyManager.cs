using System.Globalization;
using Tavrel.Models;

namespace Tavrel.Core;

/// <summary>
/// Owns the gift table, the permission for the starting grant and the spend and add operations; the balances
/// live in the player record and are saved in the player file at every change.
/// </summary>
public partial class CurrencyManager
{
    private bool allowInitialGrant;
    private readonly Dictionary<int, GiftData> giftDict = new();

    public static readonly IReadOnlyDictionary<CurrencyTypes, string> currencyTypeToPhylumMapping = new Dictionary<CurrencyTypes, string>
    {
        [CurrencyTypes.SKIP_BALANCE] = "skip",
        [CurrencyTypes.HINT_BALANCE] = "hint",
        [CurrencyTypes.ANSWER_BALANCE] = "answer",
    };

    public enum CurrencyTypes
    {
        SKIP_BALANCE = 0,
        HINT_BALANCE = 1,
        ANSWER_BALANCE = 2,
    }

    public static CurrencyManager? Instance => Game.Instance.CurrencyManager;

    /// <summary>True from a new player's first login until the first currency variant has granted the starting balances.</summary>
    public bool AllowInitialGrant
    {
        get => allowInitialGrant;
        set => allowInitialGrant = value;
    }

    /// <summary>Spends one unit; false when there is no balance record, the balance is below 1 or the type is unknown.</summary>
    public bool ConsumeCurrencyBalance(CurrencyTypes currencyType, int levelId)
    {
        var local = LocalDataManager.Instance;
        var balances = local?.PlayerData?.CurrencyData;
        if (local is null || balances is null) return false;
        switch (currencyType)
        {
            case CurrencyTypes.ANSWER_BALANCE when balances.AnswerBalance >= 1:
                balances.ConsumeAnswerBalance();
                break;
            case CurrencyTypes.HINT_BALANCE when balances.HintBalance >= 1:
                balances.ConsumeHintBalance();
                break;
            case CurrencyTypes.SKIP_BALANCE when balances.SkipBalance >= 1:
                balances.ConsumeSkipBalance();
                break;
            default:
                return false;
        }

        local.SavePlayerCurrencyData(balances);
        FireChangeCurrencyBalanceTracker(levelId, currencyType, -1, "balance_decrease");
        return true;
    }

    /// <summary>Adds units; nothing for a quantity of 0 or less, no balance record or an unknown type.</summary>
    public void AddCurrencyBalance(CurrencyTypes currencyType, int quantity, int levelId) => Add(currencyType, quantity, levelId, save: true);

    /// <summary>
    /// Credits the gift of a completed level when the gift grant is on, in the player record only: the caller
    /// saves it with the next level in one write, so the gift is neither lost nor given twice.
    /// </summary>
    internal void CreditLevelCompletionGift(int levelId)
    {
        if (GameManager.Instance?.EnableLevelCompletionGiftGrant == true && GetGiftDataForLevel(levelId) is { } gift)
        {
            Add(gift.currencyType, gift.quantity, levelId, save: false);
        }
    }

    private void Add(CurrencyTypes currencyType, int quantity, int levelId, bool save)
    {
        var local = LocalDataManager.Instance;
        var balances = local?.PlayerData?.CurrencyData;
        if (quantity <= 0 || local is null || balances is null) return;
        switch (currencyType)
        {
            case CurrencyTypes.ANSWER_BALANCE:
                balances.AddAnswerBalance(quantity);
                break;
            case CurrencyTypes.HINT_BALANCE:
                balances.AddHintBalance(quantity);
                break;
            case CurrencyTypes.SKIP_BALANCE:
                balances.AddSkipBalance(quantity);
                break;
            default:
                return;
        }

        if (save) local.SavePlayerCurrencyData(balances);
        FireChangeCurrencyBalanceTracker(levelId, currencyType, quantity, "balance_increase");
    }

    public bool HasCurrencyAvailable(CurrencyTypes currencyType)
    {
        var balances = LocalDataManager.Instance?.PlayerData?.CurrencyData;
        if (balances is null) return false;
        return currencyType switch
        {
            CurrencyTypes.SKIP_BALANCE => balances.SkipBalance > 0,
            CurrencyTypes.HINT_BALANCE => balances.HintBalance > 0,
            CurrencyTypes.ANSWER_BALANCE => balances.AnswerBalance > 0,
            _ => false,
        };
    }

    /// <summary>The phylum a balance change is counted under.</summary>
    internal static string PhylumOf(CurrencyTypes currencyType) =>
        currencyTypeToPhylumMapping.TryGetValue(currencyType, out var phylum) ? phylum : string.Empty;

    private void FireChangeCurrencyBalanceTracker(int levelId, CurrencyTypes currencyType, int quantity, string kingdom)
    {
        var family = GameManager.Instance?.IsFTUE() == true ? "FTUE" : "regular";
        WTrackManager.Instance?.LogCounter("powerup", quantity, kingdom, PhylumOf(currencyType),
            levelId.ToString(CultureInfo.InvariantCulture), family, string.Empty, string.Empty);
    }
}
