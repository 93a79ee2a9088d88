/*
 * Drives the issuing of cold app load ids and checks what each one leaves behind: the metadata
 * batch, the extra events, the id handed to the client, the raised hooks and the stored
 * preferences. A test gets a service from the fixture's Run, asks for an id, then reads what was
 * recorded. Runs of one fixture share a preference store, so a second Run stands for the next
 * start of the application. The last bit of an id tells its origin: 1 for a client, 0 for a
 * server.
 */
using Wevra.Core.Platform;
using Wevra.Wdk.Services.Track;
using Wevra.Tests.Core.Platform;
using Assert = Xunit.Assert;
using static Wevra.Tests.Tracking.AppLoadIdFixture;

namespace Wevra.Tests.Tracking;

public sealed class TrackAppLoadIdProviderTests : TrackingTest
{
    private const string ColdKey = TrackAppLoadIdProvider.PREFS_COLD_APP_LOAD_ID_KEY;
    private const string CounterKey = TrackAppLoadIdProvider.PREFS_COLD_APP_LOAD_ID_COUNT_KEY;

    /// <summary>
    /// xUnit creates the class anew for each test case, so stored ids and counters never leak from
    /// one case into another.
    /// </summary>
    private readonly AppLoadIdFixture _device = new();

    [Fact]
    public void FirstCurrentAppLoadId_IssuesAnOddColdId_SendsTheMetadata_AndKeepsTheId()
    {
        var service = _device.Run();

        var id = service.CurrentAppLoadId!.Value;

        Assert.Equal(1, id & 1);
        Assert.Equal(id, service.CurrentAppLoadId);
        Assert.Equal(id, service.AppLoadId);
        // The client receives the server form of the id, which is the id with its last bit
        // cleared: 7 would become 6.
        Assert.Equal(new long?[] { id & ~1L }, _device.Client.AppLoadIds);
        Assert.Equal(new[] { "cold " + id }, _device.Raised);
        var batch = Assert.Single(service.Batches);
        Assert.Equal(
            new[]
            {
                "cold_app_load_id", "server_load_id", "wdk_version", "wdk_language", "client_build_version", "client_os_version",
                "client_make", "client_model_version", "client_network_carrier", "client_network_connection", "cold_app_load_counter",
                "device_memory_capacity_bytes", "time_zone", "remaining_device_memory_mb", "android_id", "google_aid",
            },
            Counters(batch));
        var counts = Counts(batch);
        // With no earlier cold id in the store, the record's value is the new id itself; on later
        // starts it is the previous one.
        Assert.Equal(id, counts["cold_app_load_id"]["value"]);
        Assert.Equal("CurrentAppLoadId", counts["cold_app_load_id"]["phylum"]);
        Assert.False(counts["cold_app_load_id"].ContainsKey("kingdom"));
        Assert.Equal(id & ~1L, counts["server_load_id"]["value"]);
        // The counter starts from nothing stored, so the first cold start is number 1.
        Assert.Equal(1L, counts["cold_app_load_counter"]["value"]);
        Assert.Equal(("track", "2.1.4"), ((string)counts["wdk_version"]["kingdom"]!, (string)counts["wdk_version"]["phylum"]!));
        Assert.Equal("1.2.3", counts["client_build_version"]["kingdom"]);
        Assert.Equal("4096", counts["device_memory_capacity_bytes"]["kingdom"]);
        Assert.Equal(id, _device.Prefs.GetLong(ColdKey));
        Assert.Equal(1, _device.Prefs.GetLong(CounterKey));
        Assert.False(_device.Prefs.IsChanged);
    }

    [Fact]
    public void ColdMetadata_SendsTheLocaleAndDemographicsEvents()
    {
        // The second argument, true, moves the action name "start" from the phylum to the kingdom
        // of the cold_app_load_id record.
        var service = _device.Run();

        service.InitializeAppLoadId("start", true);

        Assert.Equal(new[] { "count.device_locale", "demographic.player_demographics" }, service.Events.Select(e => e.EventName));
        var locale = Members(service.Events[0]);
        Assert.Equal(("locale", "de_DE", "device_platform_lang"), ((string)locale["counter"]!, (string)locale["kingdom"]!, (string)locale["phylum"]!));
        Assert.Equal("app-7_appLoadId-metadata_internal", Members(service.Events[1])["channel"]);
        Assert.Equal("start", Counts(service.Batches[0])["cold_app_load_id"]["kingdom"]);
    }

    [Fact]
    public void TwoRuns_OverOneStore_LinkTheColdIdsAndCountTheStarts()
    {
        // The first run only has to leave its id and counter in the store; the second run reads
        // both.
        var firstId = _device.Run().InitializeAppLoadId()!.Value;
        var second = _device.Run();

        var secondId = second.InitializeAppLoadId()!.Value;

        Assert.NotEqual(firstId, secondId);
        var counts = Counts(second.Batches[0]);
        // The value links back to the previous start's id, while the store already holds the new
        // one.
        Assert.Equal(firstId, counts["cold_app_load_id"]["value"]);
        // No action name was passed, and this is the text sent in its place.
        Assert.Equal("DeprecatedAPI", counts["cold_app_load_id"]["phylum"]);
        Assert.Equal(2L, counts["cold_app_load_counter"]["value"]);
        Assert.Equal(secondId, _device.Prefs.GetLong(ColdKey));
        Assert.Equal(2, _device.Prefs.GetLong(CounterKey));
        // The application version did not change, so the capacity is not sent again.
        Assert.DoesNotContain("device_memory_capacity_bytes", Counters(second.Batches[0]));
    }

    /// <summary>
    /// Only a known version that differs from the stored one brings the capacity again. From "1.0"
    /// to "1.1" it is sent and "1.1" is stored; an empty or null version counts as no change and
    /// leaves "1.0" in the store.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.0", false)]
    [InlineData("1.0", "1.1", true)]
    [InlineData("1.0", "", false)]
    [InlineData("1.0", null, false)]
    public void MemoryCapacity_GoesOnlyOnTheFirstColdStartOfAVersion(string firstVersion, string? secondVersion, bool sent)
    {
        _device.Run(firstVersion).InitializeAppLoadId();
        var second = _device.Run(secondVersion);

        second.InitializeAppLoadId();

        Assert.Equal(sent, Counters(second.Batches[0]).Contains("device_memory_capacity_bytes"));
        Assert.Equal(sent ? secondVersion : firstVersion, _device.Prefs.GetString(TrackAppLoadIdProvider.PREFS_APP_VERSION_KEY));
    }

    [Fact]
    public void UnknownFacts_AreLeftOut_ButRemainingMemoryGoesEvenAtZero()
    {
        // The text "Unknown" and an empty text both mean that a fact is missing, so its record is
        // dropped. Zero remaining memory is a real measurement and goes out as "0".
        Device.Answer(nameof(DeviceInfoBase.LocaleCode), "Unknown")
            .Answer(nameof(DeviceInfoBase.CarrierName), "Unknown")
            .Answer(nameof(DeviceInfoBase.TimeZone), "")
            .Answer(nameof(DeviceInfoBase.RemainingMemoryMB), 0.0);
        var service = _device.Run(appVersion: null);

        service.InitializeAppLoadId();

        var counters = Counters(service.Batches[0]);
        Assert.DoesNotContain("client_network_carrier", counters);
        Assert.DoesNotContain("time_zone", counters);
        Assert.DoesNotContain("client_build_version", counters);
        Assert.Equal("0", Counts(service.Batches[0])["remaining_device_memory_mb"]["kingdom"]);
        Assert.DoesNotContain(service.Events, e => e.EventName == "count.device_locale");
    }

    [Fact]
    public void DeviceModel_ComesFromTheEngineWhenOneRuns()
    {
        // The scope must be open before the ids are issued, because device_model is sent only
        // while an engine runs; the first test, without one, has no such counter.
        using var engine = new EngineScope();
        var service = _device.Run();

        service.InitializeAppLoadId();

        Assert.Equal(engine.World.Device.Model, Counts(service.Batches[0])["device_model"]["kingdom"]);
    }

    [Fact]
    public void ServerMode_IssuesEvenIds_EqualToTheirServerForm()
    {
        var service = _device.Run(initializeForServer: true);

        var cold = service.InitializeAppLoadId()!.Value;
        var warm = service.RefreshAppLoadId()!.Value;

        Assert.Equal(0, cold & 1);
        Assert.Equal(0, warm & 1);
        // Server ids are already even, so clearing the last bit changes nothing and the client
        // gets the ids as issued.
        Assert.Equal(new long?[] { cold, warm }, _device.Client.AppLoadIds);
    }

    [Theory]
    [InlineData(false, -9223372036854775807L)]
    [InlineData(true, -9223372036854775806L)]
    public void Generation_ReadsBytes8To15_AndNeverGivesTheSmallestValue(bool forServer, long expected)
    {
        var bytes = new byte[16];
        // Bytes 8 to 15 are read with the lowest byte first, so 0x80 in byte 15 gives
        // long.MinValue. In client mode the last bit is set, which gives MinValue + 1; in server
        // mode the result would stay at MinValue, so it moves to the next even number, MinValue +
        // 2.
        bytes[15] = 0x80;

        Assert.Equal(expected, TrackUtils.GenerateAppLoadId(forServer, new Guid(bytes)));
        // Clearing the last bit of MinValue + 1 would give MinValue, so this path moves to
        // MinValue + 2 as well.
        Assert.Equal(-9223372036854775806L, TrackUtils.ComputeServerLoadId(long.MinValue + 1));
        Assert.Equal(0x0807060504030201L | 1, TrackUtils.GenerateAppLoadId(false, new Guid(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 })));
    }
}
