using System.Globalization;
using Tavrel.Models;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Core;

public partial class GameManager
{
    /// <summary>Makes the balances the player's, saves the player file and counts the grant.</summary>
    public void SaveAndUpdateCurrencyData(CurrencyData currencyData)
    {
        Game.Instance?.LocalDataManager?.SavePlayerCurrencyData(currencyData);
        FireCurrencyInitialGrantTrackers(currencyData);
    }

    /// <summary>Three counts, skip, hint and answer, with the balance as value and the kingdom "initial_grant".</summary>
    public void FireCurrencyInitialGrantTrackers(CurrencyData currencyData)
    {
        var track = Game.Instance?.WTrackManager;
        if (track is null) return;
        var level = CurrentLevel().ToString(CultureInfo.InvariantCulture);
        var family = IsFTUE() ? "FTUE" : "regular";
        track.LogCounter("powerup", currencyData.SkipBalance, "initial_grant", CurrencyManager.PhylumOf(CurrencyManager.CurrencyTypes.SKIP_BALANCE), level, family, string.Empty, string.Empty);
        track.LogCounter("powerup", currencyData.HintBalance, "initial_grant", CurrencyManager.PhylumOf(CurrencyManager.CurrencyTypes.HINT_BALANCE), level, family, string.Empty, string.Empty);
        track.LogCounter("powerup", currencyData.AnswerBalance, "initial_grant", CurrencyManager.PhylumOf(CurrencyManager.CurrencyTypes.ANSWER_BALANCE), level, family, string.Empty, string.Empty);
    }

    /// <summary>
    /// A new player's starting balances come from the variant, once; so do a returning player's whose file holds no
    /// balance record yet (zeros when the variant gives none).
    /// Balances already in the player file are kept whatever the permission says: a new account made after lost
    /// sign-in data is not a new player, and the grant never replaces or lowers what was saved.
    /// A variant whose balances cannot be read leaves the balances and the permission as they were.
    /// </summary>
    private void GrantStartingBalances(OrvoAssignmentResult result)
    {
        var root = Game.Instance;
        var currency = root?.CurrencyManager;
        var player = root?.LocalDataManager?.PlayerData;
        if (currency is not null && currency.AllowInitialGrant)
        {
            if (player?.CurrencyData is { } saved)
            {
                currency.AllowInitialGrant = false;
                Log<GameManager>.Instance.Info("The starting grant is not applied: the player file already holds balances (skip {0}, hint {1}, answer {2})",
                    saved.SkipBalance, saved.HintBalance, saved.AnswerBalance);
                return;
            }

            if (CurrencyData.Parse(result.Variables) is not { } granted) return;
            SaveAndUpdateCurrencyData(granted);
            currency.AllowInitialGrant = false;
        }
        else if (player is not null && player.CurrencyData is null)
        {
            // A player file with no balances never had its starting grant: the first start that should have given
            // it was cut short after the account was made, so this start takes the returning road.
            SaveAndUpdateCurrencyData(CurrencyData.Parse(result.Variables) ?? CurrencyData.GetEmptyCurrencyObject());
        }
    }
}
