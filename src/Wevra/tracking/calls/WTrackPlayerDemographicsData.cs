/*
 * Collects demographic values in settable properties and turns them into a track event on request
 * through TrackEventBuilder. Values are not validated; the constants offer texts for gender and
 * source location, but other strings pass as they are. ToTrackEvent reads the properties at the
 * time of the call, so later changes do not reach an event already built.
 */
using System.Globalization;

namespace Wevra.Wdk.Services.Track;

/// <summary>The player's demographics as the free-form event "demographic.player_demographics" 1.0.0.</summary>
public class WTrackPlayerDemographicsData : WTrackEvent
{
    public const string GenderMale = "male";
    public const string GenderFemale = "female";
    public const string GenderOther = "other";
    public const string SourceLocationInternal = "internal";
    public const string SourceLocationExternal = "external";

    private const string EventName = "demographic.player_demographics";
    private const string EventVersion = "1.0.0";

    public string? FirstName { get; set; }

    public string? LastName { get; set; }

    /// <summary>
    /// Sent even when never set, in which case the event carries 0.
    /// </summary>
    public long Age { get; set; }

    /// <summary>
    /// The default is sent too, as "0001-01-01", since the date is written without a check for an
    /// unset value.
    /// </summary>
    public DateTime BirthDate { get; set; } = DateTime.MinValue;

    public string? Gender { get; set; }

    public string? City { get; set; }

    public string? State { get; set; }

    public string? Country { get; set; }

    public string? ZipCode { get; set; }

    public string? Email { get; set; }

    public string? Phone { get; set; }

    /// <summary>Set only by the tracking subsystem itself.</summary>
    public string? SourceAppId { get; internal set; }

    public string? SurfaceLocation { get; set; }

    public string? SourceLocation { get; set; }

    public string? IP { get; set; }

    /// <summary>Epoch seconds; the event is stamped with the current second when unset.</summary>
    public long? ClientDeviceTs { get; set; }

    /// <summary>App id, surface and source joined by "_" when all three are non-empty; otherwise nothing.</summary>
    public string? GetChannel()
    {
        // App id "12", surface "shop" and source "internal" give "12_shop_internal". With one part
        // missing the result is null, and DatumIfSet then leaves "channel" out of the event.
        if (string.IsNullOrEmpty(SourceAppId) || string.IsNullOrEmpty(SurfaceLocation) || string.IsNullOrEmpty(SourceLocation))
        {
            return null;
        }

        return SourceAppId + "_" + SurfaceLocation + "_" + SourceLocation;
    }

    /// <summary>
    /// Names, age, birth date and gender are present in each event, with empty text for a missing
    /// name or gender; the remaining texts are left out when null or empty. The order of the calls
    /// is the order of the members.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .DatumSetEmptyIfNotSet("firstName", FirstName)
            .DatumSetEmptyIfNotSet("lastName", LastName)
            .Datum("age", Age)
            .Datum("birthDate", BirthDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .DatumSetEmptyIfNotSet("gender", Gender)
            .DatumIfSet("city", City)
            .DatumIfSet("state", State)
            .DatumIfSet("country", Country)
            .DatumIfSet("zip", ZipCode)
            .DatumIfSet("email", Email)
            .DatumIfSet("phone", Phone)
            .DatumIfSet("channel", GetChannel())
            .DatumIfSet("ip", IP)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}
