/*
 * Collects personal facts about the player and turns them into one demographic event. ToTrackEvent
 * reads the properties, formats the birth date and asks GetChannel to join the three source
 * properties into a single channel. The builder method chosen for each datum sets how a missing
 * value is handled.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>Facts the player gave about themselves, and where in which app they were asked.</summary>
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
    /// Set on its own: nothing here derives it from BirthDate or compares the two, and an unset age
    /// goes out as 0.
    /// </summary>
    public long Age { get; set; }

    /// <summary>
    /// Not nullable, so an unset date is sent as "0001-01-01".
    /// </summary>
    public DateTime BirthDate { get; set; }

    public string? Gender { get; set; }

    public string? City { get; set; }

    public string? State { get; set; }

    public string? Country { get; set; }

    public string? ZipCode { get; set; }

    public string? Email { get; set; }

    public string? Phone { get; set; }

    /// <summary>
    /// GetChannel needs this, SurfaceLocation and SourceLocation together: "app1", "menu" and
    /// "internal" give "app1_menu_internal", while one null or empty part makes the whole channel
    /// null.
    /// </summary>
    public string? SourceAppId { get; set; }

    public string? SurfaceLocation { get; set; }

    public string? SourceLocation { get; set; }

    public string? IP { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>Source app, surface and source location joined by "_"; null when any of them is missing.</summary>
    public string? GetChannel() =>
        string.IsNullOrEmpty(SourceAppId) || string.IsNullOrEmpty(SurfaceLocation) || string.IsNullOrEmpty(SourceLocation)
            ? null
            : SourceAppId + "_" + SurfaceLocation + "_" + SourceLocation;

    /// <summary>
    /// Names and gender use DatumSetEmptyIfNotSet, address and contact details DatumIfSet. The
    /// invariant culture keeps the date in Gregorian yyyy-MM-dd form whatever calendar the device
    /// uses.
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
