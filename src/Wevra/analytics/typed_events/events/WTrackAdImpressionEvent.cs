/*
 * Describes one advert impression in advertising terms and translates it into the general field
 * names of the track event. Callers fill the properties, often from the constants here, and
 * ToTrackEvent copies their current values into a new builder at each call. The properties are not
 * validated, so other texts and nulls reach the builder as they are.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>One advert shown, with its source and price.</summary>
public class WTrackAdImpressionEvent : WTrackEvent
{
    public const string ChannelDirectSale = "Direct Sale";
    public const string Channel3rdPartyDeal = "3rd Party Deal";
    public const string ChannelPMP = "PMP";
    public const string Channel3PNetwork = "3P Network";
    /// <summary>
    /// Has the same text as AdTypeXPromo but belongs to Channel, which is sent under another field
    /// name.
    /// </summary>
    public const string ChannelXPromo = "xPromo";
    public const string AdFormatInterstitial = "Interstitial";
    public const string AdFormatBanner = "Banner";
    public const string AdFormatRewardedVideo = "Rewarded Video";
    public const string AdFormatVideo = "Video";
    public const string AdFormatPrestitial = "Prestitial";
    public const string AdSourceWADE = "WADE";
    public const string AdSourceDFP = "DFP";
    public const string AdSourceMoPub = "MoPub";
    public const string AdTypeMoneyAd = "Money Ad";
    public const string AdTypeXPromo = "xPromo";
    public const string AdTypeHouseAd = "House Ad";
    public const string AdTypeIAP = "IAP";

    private const string EventName = "economy.payment_ads";
    private const string EventVersion = "1.0.0";

    public string? Channel { get; set; }

    public string? AdFormat { get; set; }

    public string? AdSource { get; set; }

    public string? AdType { get; set; }

    public string? AdSlot { get; set; }

    public string? LineItemWADE { get; set; }

    public string? LineItem3rdParty { get; set; }

    public string? CreativeId { get; set; }

    /// <summary>
    /// Not nullable, so an impression whose price was never set passes 0 rather than a missing
    /// value.
    /// </summary>
    public long CPM { get; set; }

    /// <summary>
    /// Null means that the caller gave no device time; it is handed to the builder unchanged.
    /// </summary>
    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// The names on the left are what the receiver sees and do not resemble the properties: Channel
    /// "PMP" is sent as currencyFlow, AdFormat "Banner" as kingdom, and a CPM of 250 as amount1
    /// with no scaling. Changing a name or swapping two lines' values would put data in the wrong
    /// column without a compile error.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("currencyFlow", Channel)
            .Datum("kingdom", AdFormat)
            .Datum("phylum", AdSource)
            .Datum("family", AdType)
            .Datum("genus", AdSlot)
            .Datum("currency1", LineItemWADE)
            .Datum("currency2", LineItem3rdParty)
            .Datum("currency3", CreativeId)
            .Datum("amount1", CPM)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}
