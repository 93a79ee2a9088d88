/*
 * Reports a change of an in-game balance as the amounts before and after it, kept apart for paid
 * and free currency. Nothing here computes the difference or checks that the amounts agree with
 * Action.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A change of an in-game balance.</summary>
public class WTrackInGameCurrencyAction : WTrackEvent
{
    private const string EventName = "economy.in_game_currency";
    private const string EventVersion = "1.0.0";

    public string? Currency { get; set; }

    public string? Action { get; set; }

    public string? SourceType { get; set; }

    public string? SourceId { get; set; }

    /// <summary>
    /// Nullable, like the other three balances, so that an unset balance stays distinct from a real
    /// zero.
    /// </summary>
    public long? PaidStartingBalance { get; set; }

    public long? PaidEndingBalance { get; set; }

    public long? FreeStartingBalance { get; set; }

    public long? FreeEndingBalance { get; set; }

    public long? ClientDeviceTs { get; set; }

    public string? GameCurrencyCategory { get; set; }

    public string? GameFeatureName { get; set; }

    /// <summary>
    /// Currency and Action go through Datum, the rest through DatumIfSet. The paid balances use
    /// "amount3" and "amount4" but the free ones "family" and "genus", and all four ask for text
    /// with asString.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("currency1", Currency)
            .Datum("kingdom", Action)
            .DatumIfSet("phylum", SourceType)
            .DatumIfSet("class", SourceId)
            .DatumIfSet("amount3", PaidStartingBalance, asString: true)
            .DatumIfSet("amount4", PaidEndingBalance, asString: true)
            .DatumIfSet("family", FreeStartingBalance, asString: true)
            .DatumIfSet("genus", FreeEndingBalance, asString: true)
            .DatumIfSet("currency2", GameCurrencyCategory)
            .DatumIfSet("currency3", GameFeatureName)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}
