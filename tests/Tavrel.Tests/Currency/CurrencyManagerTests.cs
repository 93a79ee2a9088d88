/*
 * Checks the gift table and the skip, hint and answer balances of CurrencyManager. The constructor
 * wires it through Root to a LocalDataManager, which keeps the balances in the player's progress
 * file, and to a WTrackManager, whose counts the tests read from Counts. A spend or add therefore
 * shows in three places: the player data in memory, the file and the counts. Tests that need known
 * balances set them first, through SavePlayerCurrencyData or SetBalances.
 */
using Platform.Engine.Resources;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;

namespace Tavrel.Tests.Currency;

[Collection(GameStateCollection.Name)]
public class CurrencyManagerTests : GameWorldTest
{
    private readonly CurrencyManager _currency = new();
    private readonly LocalDataManager _local;

    public CurrencyManagerTests()
    {
        _local = new LocalDataManager();
        // Fills the gift table, which the interval, title and gift tests read.
        _currency.AddGiftData();
        Root.CurrencyManagerValue = _currency;
        Root.LocalDataManagerValue = _local;
        Root.GameManagerValue = new GameManager(null);
        Root.WTrackManagerValue = new WTrackManager();
        // Loads after the managers are in Root, so that anything the load looks up there is
        // present.
        _local.LoadLocalData();
        // One chapter covers levels 1 to 150, each with a minimal record holding just its id.
        AddManifest(m => m.Set("chapterList", new List<AssetManifest.Chapter>
        {
            new() { startLevelIndex = 1, endLevelIndex = 150, levelDataFileList = Enumerable.Range(1, 150).Select(i => new TextResource("l", "{\"id\":" + i + "}")).ToList() },
        }));
    }

    /// <summary>
    /// An interval leaves out its start and includes its end: level 8 belongs to 0-8 and level 9 to
    /// 8-16. The steps are 8 wide up to 144; the last one shown, 144-160, is 16 wide.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 8)]
    [InlineData(8, 0, 8)]
    [InlineData(9, 8, 16)]
    [InlineData(16, 8, 16)]
    [InlineData(144, 136, 144)]
    [InlineData(145, 144, 160)]
    public void GiftInterval_AroundTheLevel(int level, int from, int to) => Assert.Equal(Tuple.Create(from, to), _currency.GetCurrentLevelGiftInterval(level));

    /// <summary>
    /// Level 9 lies in 8-16, so its title is that of the gift at 16; level 145 takes the one at
    /// 160.
    /// </summary>
    [Theory]
    [InlineData(9, "Hobby Artist")]
    [InlineData(48, "Almost Famous")]
    [InlineData(145, "Legendary!")]
    public void CompletionTitle_IsThatOfTheGiftClosingTheInterval(int level, string title) => Assert.Equal(title, _currency.GetTitleForLevelCompletion(level));

    [Theory]
    [InlineData(48, CurrencyManager.CurrencyTypes.HINT_BALANCE)]
    [InlineData(128, CurrencyManager.CurrencyTypes.ANSWER_BALANCE)]
    [InlineData(136, CurrencyManager.CurrencyTypes.HINT_BALANCE)]
    [InlineData(144, CurrencyManager.CurrencyTypes.SKIP_BALANCE)]
    public void GiftTable_FollowsNoSingleRotation(int level, CurrencyManager.CurrencyTypes type)
    {
        var gift = _currency.GetGiftDataForLevel(level)!;
        Assert.Equal((type, 1), (gift.currencyType, gift.quantity));
        // The level after a gift has none, and the lookup answers null.
        Assert.Null(_currency.GetGiftDataForLevel(level + 1));
    }

    [Fact]
    public void Spend_LastHint_CountsDecrease_ThenRefuses()
    {
        // Starts with a single hint, so the first spend succeeds and the second finds zero.
        _local.SavePlayerCurrencyData(CurrencyData.Parse(new() { ["skipBalance"] = "0", ["hintBalance"] = "1", ["answerBalance"] = "0" })!);
        Assert.True(_currency.ConsumeCurrencyBalance(CurrencyManager.CurrencyTypes.HINT_BALANCE, 3));
        Assert.Equal(0, _local.PlayerData!.CurrencyData!.HintBalance);
        // The spend is written to disk at once, under the short key hb.
        Assert.Contains("\"hb\":0", File.ReadAllText(_local.PlayerProgressDataPath));
        var count = Assert.Single(Counts);
        // A spend is counted as a negative amount, with the currency as phylum and the level, 3,
        // as class.
        Assert.Equal(("powerup", -1L, "balance_decrease", "hint", "3", "FTUE"), (count.Counter, count.Value!.Value, count.Taxonomy!.Kingdom, count.Taxonomy.Phylum, count.Taxonomy.Class, count.Taxonomy.Family));
        Assert.False(_currency.ConsumeCurrencyBalance(CurrencyManager.CurrencyTypes.HINT_BALANCE, 3));
        // Still one count: a refused spend is not tracked.
        Assert.Single(Counts);
    }

    [Fact]
    public void Add_ZeroOrWithoutARecord_DoesNothing()
    {
        // No currency record exists yet, so the amount is dropped and not kept for later.
        _currency.AddCurrencyBalance(CurrencyManager.CurrencyTypes.SKIP_BALANCE, 1, 1);
        Assert.False(_currency.HasCurrencyAvailable(CurrencyManager.CurrencyTypes.SKIP_BALANCE));
        _local.SavePlayerCurrencyData(CurrencyData.GetEmptyCurrencyObject());
        var written = File.GetLastWriteTimeUtc(_local.PlayerProgressDataPath);
        _currency.AddCurrencyBalance(CurrencyManager.CurrencyTypes.SKIP_BALANCE, 0, 1);
        // Neither the add without a record nor the add of zero was counted.
        Assert.Empty(Counts);
        _currency.AddCurrencyBalance(CurrencyManager.CurrencyTypes.SKIP_BALANCE, 2, 9);
        Assert.True(_currency.HasCurrencyAvailable(CurrencyManager.CurrencyTypes.SKIP_BALANCE));
        Assert.Equal(("balance_increase", 2L, "skip"), (Counts[0].Taxonomy!.Kingdom, Counts[0].Value!.Value, Counts[0].Taxonomy!.Phylum));
        // A type outside the enum is refused with false; it does not throw.
        Assert.False(_currency.ConsumeCurrencyBalance((CurrencyManager.CurrencyTypes)7, 1));
    }

    private (int Skip, int Hint, int Answer) Balances()
    {
        var b = _local.PlayerData!.CurrencyData!;
        return (b.SkipBalance, b.HintBalance, b.AnswerBalance);
    }

    /// <summary>
    /// Writes the file directly and reloads, so the balances change without a count and Counts
    /// stays empty for the test.
    /// </summary>
    private void SetBalances(int skip, int hint, int answer)
    {
        File.WriteAllText(_local.PlayerProgressDataPath, $"{{\"c\":{{\"sb\":{skip},\"hb\":{hint},\"ab\":{answer}}}}}");
        _local.LoadLocalData();
    }

    /// <summary>
    /// The three numbers are the skip, hint and answer balances expected after adding one of the
    /// given type.
    /// </summary>
    [Theory]
    [InlineData(CurrencyManager.CurrencyTypes.SKIP_BALANCE, 1, 0, 0)]
    [InlineData(CurrencyManager.CurrencyTypes.HINT_BALANCE, 0, 1, 0)]
    [InlineData(CurrencyManager.CurrencyTypes.ANSWER_BALANCE, 0, 0, 1)]
    public void SpendAndAdd_ChangeOnlyTheirOwnBalance_AndSpendingAtZeroIsRefused(CurrencyManager.CurrencyTypes type, int skip, int hint, int answer)
    {
        SetBalances(0, 0, 0);
        Assert.False(_currency.ConsumeCurrencyBalance(type, 20));
        Assert.Equal((0, 0, 0), Balances());
        Assert.Empty(Counts);

        _currency.AddCurrencyBalance(type, 1, 20);
        Assert.Equal((skip, hint, answer), Balances());
        Assert.True(_currency.ConsumeCurrencyBalance(type, 20));
        Assert.Equal((0, 0, 0), Balances());
    }

    [Theory]
    [InlineData(CurrencyManager.CurrencyTypes.SKIP_BALANCE, 1)]
    [InlineData(CurrencyManager.CurrencyTypes.HINT_BALANCE, 5)]
    [InlineData(CurrencyManager.CurrencyTypes.ANSWER_BALANCE, int.MaxValue)]
    public void Add_AtTheTopOfABalance_StaysThere(CurrencyManager.CurrencyTypes type, int quantity)
    {
        // One below the top: adding 1 just reaches int.MaxValue, while 5 or int.MaxValue would
        // pass it. The second add starts from the top, where a plain sum would wrap to a negative
        // number.
        SetBalances(int.MaxValue - 1, int.MaxValue - 1, int.MaxValue - 1);
        _currency.AddCurrencyBalance(type, quantity, 20);
        _currency.AddCurrencyBalance(type, quantity, 20);

        var b = Balances();
        Assert.Equal(int.MaxValue, type switch
        {
            CurrencyManager.CurrencyTypes.SKIP_BALANCE => b.Skip,
            CurrencyManager.CurrencyTypes.HINT_BALANCE => b.Hint,
            _ => b.Answer,
        });
        // Reading the file back shows that the capped value was also what got saved.
        _local.LoadLocalData();
        Assert.Equal(b, Balances());
    }

    [Fact]
    public void CurrencyRecord_CountsFreeAndPaid()
    {
        var coins = new Tavrel.Models.Currency(CurrencyType.Bombs) { Free = 3, Paid = 4 };
        // Count is the sum of both parts, 3 + 4 = 7, and is a long.
        Assert.Equal((CurrencyType.Bombs, 7L), (coins.Type, coins.Count));
        // Pins the enum's numbers, so reordering its members fails here.
        Assert.Equal((0, 1), ((int)CurrencyType.Coins, (int)CurrencyType.Bombs));
    }
}
