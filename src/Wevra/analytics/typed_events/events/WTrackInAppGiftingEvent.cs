/*
 * Reports a gift as a social event, built from the relationship, the gift and its amount when
 * ToTrackEvent is called.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A gift from the player to another.</summary>
public class WTrackInAppGiftingEvent : WTrackEvent
{
    public const string RelationshipTypeFriend = "friend";
    public const string RelationshipTypeGuild = "guild";
    public const string RelationshipTypeAlly = "ally";
    public const string RelationshipTypeNone = "none";

    private const string EventName = "social.gifts";
    private const string EventVersion = "1.0.1";

    /// <summary>
    /// Meant to take a RelationshipType constant, but the setter accepts any string.
    /// </summary>
    public string? RelationshipType { get; set; }

    public string? Gift { get; set; }

    public long Amount { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// The action is fixed to "gift"; a friend's gift of 5 gives kingdom "friend" and amount 5,
    /// with the gift's own text as phylum.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("action", "gift")
            .Datum("kingdom", RelationshipType)
            .Datum("phylum", Gift)
            .Datum("amount", Amount)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}
