/*
 * Checks the record that links a device's own id to the id reported by the attribution SDK.
 * AttributionScope supplies the fake device, the SDK mock and the recorders for tracking calls and
 * log lines. A test creates a strategy, starts a session, fires an SDK callback by hand and then
 * inspects what was recorded.
 */
using Platform.Attribution;
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class AdjustDeviceTrackingTests : IDisposable
{
    private const string AdvertisingId = "11111111-2222-3333-4444-555566667777";
    private const string AndroidId = "a1b2c3d4e5f60718";
    private const string UniqueId = "0f9e8d7c-6b5a-4f3e-9d2c-1b0a9f8e7d6c";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each data row starts with
    /// empty recorders.
    /// </summary>
    private readonly AttributionScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The rows fix the order of preference: advertising id, then Android id, then the unique id
    /// when both others are unknown.
    /// </summary>
    [Theory]
    [InlineData(AdvertisingId, AndroidId, "gpsadid", AdvertisingId)]
    [InlineData(DeviceInfo.UnknownValue, AndroidId, "aid", AndroidId)]
    [InlineData(DeviceInfo.UnknownValue, DeviceInfo.UnknownValue, "duid", UniqueId)]
    public void FirstSuccessReport_LinksTheDevicesBestIdToTheSdksId_Once(string advertisingId, string androidId, string idType, string id)
    {
        _scope.Device.Answer("GoogleAdvertisingId", advertisingId).Answer("AndroidId", androidId);
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session(version: "3.1"));
        Assert.Empty(_scope.Track.CallsNamed("LogAssociate"));

        _scope.Mock.FireEventSuccessDelegate(new AttributionEventSuccess { EventToken = "tokAO", Adid = "sdk-device-7788" });
        // The second report has another event token but the same SDK id; Assert.Single below fails
        // if it sends a second record.
        _scope.Mock.FireEventSuccessDelegate(new AttributionEventSuccess { EventToken = "tokDT", Adid = "sdk-device-7788" });

        var call = Assert.Single(_scope.Track.CallsNamed("LogAssociate"));
        Assert.Equal("adjust_device_tracking", call.Args[0]);
        Assert.Equal(id, call.Args[1]);
        var taxonomy = Assert.IsType<Taxonomy>(call.Args[2]);
        Assert.Equal(("OS 1", "Android", "Model", idType, "3.1"), (taxonomy.Kingdom, taxonomy.Phylum, taxonomy.Class, taxonomy.Family, taxonomy.Genus));
        Assert.Equal("sdk-device-7788", call.Args[5]);

        var line = Assert.Single(_scope.Log.Lines, l => l.Message.StartsWith("[adjust_device_tracking wTrack call]", StringComparison.Ordinal));
        Assert.DoesNotContain(id, line.Message);
        Assert.DoesNotContain("sdk-device-7788", line.Message);
        // Ids are logged with all but their last four characters masked: the 16-character Android
        // id becomes 12 stars and 0718.
        Assert.Contains("value1: " + new string('*', id.Length - 4) + id[^4..], line.Message);
        Assert.EndsWith("value4: " + new string('*', 11) + "7788", line.Message);
    }

    [Fact]
    public void WithoutASuccessReport_NoAssociateRecordIsSent()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());

        _scope.Mock.FireEventFailureDelegate(new AttributionEventFailure { EventToken = "tokDT", Message = "no" });

        Assert.Empty(_scope.Track.CallsNamed("LogAssociate"));
        // This line shows that tracking did run, so the empty list above is not just the result of
        // an idle strategy.
        Assert.Contains("Succesfully dispatched the adjust_device_tracking stat to Adjust.", _scope.Log.Messages(LogLevel.Trace));
    }
}
