/*
 * Pins the exact text a player demographics record serializes to, since the member order and the
 * choice of omitted members are part of what is compared. The base class fixes the clock, which
 * makes the default timestamp predictable.
 */
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class WTrackPlayerDemographicsDataTests : TrackingTest
{
    [Fact]
    public void ToTrackEvent_NothingSet_WritesTheAlwaysMembersAndNow()
    {
        var trackEvent = new WTrackPlayerDemographicsData().ToTrackEvent();

        Assert.NotNull(trackEvent);
        Assert.Equal("demographic.player_demographics", trackEvent.EventName);
        Assert.Equal("1.0.0", trackEvent.EventVersion);
        Assert.False(trackEvent.HighPriority);
        // Unset names and gender are written as empty strings and an unset birth date as year 1,
        // while city, email, channel, ip and the like are left out. The timestamp falls back to
        // the fixed clock, 1700000000.
        Assert.Equal(
            "\"firstName\":\"\",\"lastName\":\"\",\"age\":0,\"birthDate\":\"0001-01-01\",\"gender\":\"\",\"clientDeviceTs\":1700000000",
            trackEvent.SerializeData());
    }

    [Fact]
    public void ToTrackEvent_EverythingSet_WritesInOrderWithTheChannel()
    {
        var data = new WTrackPlayerDemographicsData
        {
            FirstName = "Ada",
            LastName = "L",
            Age = 36,
            BirthDate = new DateTime(1815, 12, 10),
            Gender = WTrackPlayerDemographicsData.GenderFemale,
            City = "c",
            State = "s",
            Country = "GB",
            ZipCode = "z",
            Email = "e",
            Phone = "p",
            SourceAppId = "app",
            SurfaceLocation = "surface",
            SourceLocation = WTrackPlayerDemographicsData.SourceLocationExternal,
            IP = "1.2.3.4",
            ClientDeviceTs = 99,
        };

        // The channel joins app, surface and source location with underscores and stands between
        // phone and ip. The given timestamp 99 replaces the clock's.
        Assert.Equal(
            "\"firstName\":\"Ada\",\"lastName\":\"L\",\"age\":36,\"birthDate\":\"1815-12-10\",\"gender\":\"female\",\"city\":\"c\"," +
            "\"state\":\"s\",\"country\":\"GB\",\"zip\":\"z\",\"email\":\"e\",\"phone\":\"p\",\"channel\":\"app_surface_external\"," +
            "\"ip\":\"1.2.3.4\",\"clientDeviceTs\":99",
            data.ToTrackEvent()!.SerializeData());
    }

    [Fact]
    public void GetChannel_NeedsAllThreeParts()
    {
        var data = new WTrackPlayerDemographicsData { SurfaceLocation = "appLoadId-metadata", SourceLocation = "internal" };

        // With the app id missing there is no partial channel: the result is null and the member
        // is not written.
        Assert.Null(data.GetChannel());
        Assert.DoesNotContain("channel", data.ToTrackEvent()!.SerializeData(), StringComparison.Ordinal);

        data.SourceAppId = "app";
        Assert.Equal("app_appLoadId-metadata_internal", data.GetChannel());
    }
}
