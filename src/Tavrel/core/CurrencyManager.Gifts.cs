/*
 * Fills the table of level gifts and answers questions about it. AddGiftData has to run first;
 * until then no level has a gift and the interval falls back to one based on the number of levels.
 * GetTitleForLevelCompletion builds on the interval, whose upper end is the key of the gift that
 * supplies the title.
 */
namespace Tavrel.Core;

public partial class CurrencyManager
{
    public const string DefaultCompletionTitle = "Legendary!";

    /// <summary>The gift table: every eighth level up to 144 gives one unit of a balance.</summary>
    public void AddGiftData()
    {
        // Keep the rows in ascending level order: GetCurrentLevelGiftInterval stops at the first
        // key that is not below its level.
        AddGift(8, "Beginner", CurrencyTypes.HINT_BALANCE);
        AddGift(16, "Hobby Artist", CurrencyTypes.SKIP_BALANCE);
        AddGift(24, "Amateur", CurrencyTypes.ANSWER_BALANCE);
        AddGift(32, "Superb Artist", CurrencyTypes.HINT_BALANCE);
        AddGift(40, "Amazing Artist", CurrencyTypes.SKIP_BALANCE);
        AddGift(48, "Almost Famous", CurrencyTypes.HINT_BALANCE);
        AddGift(56, "Famous Artist", CurrencyTypes.ANSWER_BALANCE);
        AddGift(64, "Maestro", CurrencyTypes.SKIP_BALANCE);
        AddGift(72, "Influencer", CurrencyTypes.HINT_BALANCE);
        AddGift(80, "This Gen Brastavel", CurrencyTypes.ANSWER_BALANCE);
        AddGift(88, "Dal Rusk of Today", CurrencyTypes.SKIP_BALANCE);
        AddGift(96, "Torvane of the Present", CurrencyTypes.HINT_BALANCE);
        AddGift(104, "Quillet", CurrencyTypes.ANSWER_BALANCE);
        AddGift(112, "Artist Extraordinaire", CurrencyTypes.SKIP_BALANCE);
        AddGift(120, "World Famous", CurrencyTypes.HINT_BALANCE);
        AddGift(128, "$100M Artist", CurrencyTypes.ANSWER_BALANCE);
        AddGift(136, "Revolutionary", CurrencyTypes.HINT_BALANCE);
        AddGift(144, "Signature Art Style!", CurrencyTypes.SKIP_BALANCE);
    }

    /// <summary>
    /// Null for a level between gifts, which CreditLevelCompletionGift takes as nothing to credit.
    /// </summary>
    public GiftData? GetGiftDataForLevel(int levelId) => giftDict.TryGetValue(levelId, out var gift) ? gift : null;

    /// <summary>The last gift level before <paramref name="levelId"/> and the gift level it leads to.</summary>
    public Tuple<int, int> GetCurrentLevelGiftInterval(int levelId)
    {
        if (giftDict.Count == 0)
        {
            // With no game manager the total counts as 0 and the interval is 0 to 10.
            return Tuple.Create(0, (GameManager.Instance?.GetTotalNumberOfLevels() ?? 0) + 10);
        }

        var previous = 0;
        var last = 0;
        foreach (var giftLevel in giftDict.Keys)
        {
            // A gift level closes its own interval: level 8 gives (0, 8) and level 9 gives (8,
            // 16).
            if (levelId <= giftLevel) return Tuple.Create(previous, giftLevel);
            previous = giftLevel;
            last = giftLevel;
        }

        // Past the last gift the end lies 10 beyond the total: level 150 of 200 gives (144, 210).
        return Tuple.Create(last, (GameManager.Instance?.GetTotalNumberOfLevels() ?? 0) + 10);
    }

    /// <summary>The title of the gift that closes the level's interval, else "Legendary!".</summary>
    public string GetTitleForLevelCompletion(int levelId)
    {
        // Level 10 lies in (8, 16), so it gets the title of level 16, "Hobby Artist".
        var gift = GetGiftDataForLevel(GetCurrentLevelGiftInterval(levelId).Item2);
        return gift?.title ?? DefaultCompletionTitle;
    }

    /// <summary>
    /// The indexer replaces an existing entry, so filling the table again adds no duplicates.
    /// </summary>
    private void AddGift(int level, string title, CurrencyTypes type) => giftDict[level] = new GiftData(title, 1, type);

    public class GiftData
    {
#pragma warning disable IDE1006 // the table's own names
        public string title;

        public int quantity;

        public CurrencyTypes currencyType;
#pragma warning restore IDE1006

        public GiftData(string titleName, int giftQuantity, CurrencyTypes type)
        {
            title = titleName;
            quantity = giftQuantity;
            currencyType = type;
        }
    }
}
