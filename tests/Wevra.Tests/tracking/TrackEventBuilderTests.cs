/*
 * Checks how the builder gathers data for an event and when Build refuses to give one. Data keep
 * the order in which their keys were first added, and Build puts clientDeviceTs with them, taking
 * the current time if none was set. A missing name, version or datum makes Build return null after
 * a logged check.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class TrackEventBuilderTests : TrackingTest
{
    [Fact]
    public void Build_NoDatum_GivesNothing_EvenThoughItWouldAddTheTimestamp()
    {
        // The timestamp does not count as a datum: the check for data comes before it is added, so
        // setting it alone is not enough.
        Assert.Null(new TrackEventBuilder("e", "1.0.0").ClientDeviceTs(5).Build());
        Assert.True(CheckFailed("track data is valid"));
    }

    [Fact]
    public void Build_WithoutATimestamp_StampsTheCurrentSecond()
    {
        var built = new TrackEventBuilder("demo.event", "1.0.0").Datum("a", "x").Build();

        Assert.NotNull(built);
        Assert.Equal("demo.event", built.EventName);
        Assert.Equal("1.0.0", built.EventVersion);
        // The clock of these tests stands at 1700000000 seconds, and the stamp is added after the
        // caller's data.
        Assert.Equal("\"a\":\"x\",\"clientDeviceTs\":1700000000", built.SerializeData());
        Assert.False(built.HighPriority);
    }

    [Fact]
    public void Build_ClientDeviceTsOverwritesADatumOfThatName_InItsPlace()
    {
        // A repeated key replaces the value and keeps its place: k goes from 1 to 2, and
        // clientDeviceTs stays first although its 42 is written only in Build.
        var built = new TrackEventBuilder("e", "1")
            .Datum("clientDeviceTs", 1L)
            .Datum("k", 1)
            .Datum("k", 2)
            .ClientDeviceTs(42)
            .HighPriority()
            .Build();

        Assert.Equal("\"clientDeviceTs\":42,\"k\":2", built!.SerializeData());
        Assert.True(built.HighPriority);
    }

    [Fact]
    public void ConditionalData_StoreWhatTheirRulesSay()
    {
        // DatumIfSet skips null and empty text, while DatumSetEmptyIfNotSet writes an empty text
        // for null. A final true stores the value as text, so 12 becomes "12" and false becomes
        // "false".
        var built = new TrackEventBuilder("e", "1")
            .DatumIfSet("emptyText", "")
            .DatumIfSet("text", "t")
            .DatumSetEmptyIfNotSet("absentText", null)
            .DatumIfSet("absentLong", (long?)null)
            .DatumIfSet("long", 12L)
            .DatumIfSet("longText", 12L, true)
            .DatumIfSet("bool", true)
            .DatumIfSet("boolText", false, true)
            .DatumIfSet("double", 0.5)
            .DatumIfSet("snuid", (Snuid?)new Snuid("u-1"))
            .DatumIfSet("snid", (Snid?)Snid.Facebook)
            .DatumIfSet("snidText", (Snid?)Snid.Wevra, true)
            .DatumIfSet("wid", (Wid?)new Wid(77))
            .DatumIfSet("pidText", (Pid?)new Pid(78), true)
            .DatumIfSet("client", (ClientId?)ClientId.AndroidPhone)
            .DatumIfSet("clientText", (ClientId?)ClientId.AndroidTablet, true)
            .ClientDeviceTs(1)
            .Build();

        Assert.Equal(
            "\"text\":\"t\",\"absentText\":\"\",\"long\":12,\"longText\":\"12\",\"bool\":true,\"boolText\":\"false\"," +
            "\"double\":0.5,\"snuid\":\"u-1\",\"snid\":1,\"snidText\":\"18\",\"wid\":77,\"pidText\":\"78\",\"client\":3," +
            "\"clientText\":\"13\",\"clientDeviceTs\":1",
            built!.SerializeData());
    }

    [Fact]
    public void Datum_EmptyKey_IsIgnoredAfterItsCheck()
    {
        // Only the datum with the empty key is lost; the builder stays usable and the event is
        // still built.
        var built = new TrackEventBuilder("e", "1").Datum("", 1).Datum("a", 1).Build();

        Assert.True(CheckFailed("key"));
        Assert.Equal("\"a\":1,\"clientDeviceTs\":1700000000", built!.SerializeData());
    }

    [Fact]
    public void Builder_WithoutNameOrVersion_StoresAndBuildsNothing()
    {
        var builder = new TrackEventBuilder("", null);

        Assert.Null(builder.Datum("a", 1).Build());
        Assert.True(CheckFailed("eventName"));
        Assert.True(CheckFailed("eventVersion"));
        // Without a name and version Build stops before it looks at the data, so this check is not
        // logged.
        Assert.False(CheckFailed("track data is valid"));
    }

    [Fact]
    public void Build_NonFiniteNumber_IsWrittenAsNull_SoTheEventStaysValid()
    {
        // JSON has no form for NaN or infinity, and writing them as they are would make the whole
        // event unreadable.
        var built = new TrackEventBuilder("e", "1").Datum("ratio", double.NaN).Datum("big", double.PositiveInfinity).Build();

        Assert.Equal("\"ratio\":null,\"big\":null,\"clientDeviceTs\":1700000000", built!.SerializeData());
    }
}
