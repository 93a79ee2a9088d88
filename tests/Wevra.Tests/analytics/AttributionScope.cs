using Platform.Attribution;
using Platform.Engine;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Metrics.UserAcquisition;
using Wevra.Metrics.UserAcquisition.ExternalFacades.Implementations;
using Wevra.Tests.Core.Platform;
using Wevra.Tests.Tracking;

namespace Wevra.Tests.Analytics;

/// <summary>
/// An engine world on the test's thread, scripted device facts, captured logs, a held clock, a recording track service
/// behind the strategies' facade and a clean attribution SDK stand-in. Use only in the process-state collection.
/// </summary>
internal sealed class AttributionScope : IDisposable
{
    public const string Wid = "20000000001";

    public AttributionScope()
    {
        EngineWorld.Current?.Dispose();
        EngineWorld.Create(new EngineOptions());
        Device = new ScriptedDeviceInfo();
        DeviceInfo.InitializeWithCustomImplementation(Device);
        TimeUtil.OverrideDateTimeUtc = new DateTime(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);
        AttributionSdk.Reset();
        AttributionPurchase.Reset();
        Log = new CapturedLog();
        Facade = new TrackService(Track);
    }

    public CapturedLog Log { get; }

    public ScriptedDeviceInfo Device { get; }

    public RecordingTrackService Track { get; } = new();

    public TrackService Facade { get; }

    public MockAdjustWrapper Mock { get; } = new();

    public EngineWorld World => EngineWorld.Current!;

    /// <summary>Settings with a token for every required event and "Level10complete", over the mock wrapper unless told otherwise.</summary>
    public AdjustSettings.Builder Builder(bool mock = true)
    {
        var builder = new AdjustSettings.Builder("apptoken0001", 1, 2, 3, 4, 5)
        {
            AppOpenToken = "tokAO",
            RegistrationToken = "tokRG",
            FTUECompleteToken = "tokFT",
            GameUpdatedToken = "tokGU",
            PurchaseToken = "tokPU",
            PurchaseFailedToken = "tokPF",
            PurchaseUnknownToken = "tokPK",
            PurchaseNotVerifiedToken = "tokPN",
            AdjustDeviceTrackingToken = "tokDT",
            AdjustWrapperOverride = mock ? Mock : null,
        };
        builder.AddCustomEvent("Level10complete", "tokL10");
        return builder;
    }

    public AdjustTrackerStrategy Strategy(AdjustSettings.Builder? builder = null) => new(Facade, (builder ?? Builder()).Build());

    public static SessionStartSettings Session(string wid = Wid, string version = "1.0") =>
        new SessionStartSettings.Builder(wid, "app", TrackerEnvironment.Production, version) { LogLevel = TrackerLogLevel.Debug }.Build();

    public void Dispose()
    {
        Log.Dispose();
        AttributionSdk.Reset();
        AttributionPurchase.Reset();
        DeviceInfo.Reset();
        TimeUtil.OverrideDateTimeUtc = null;
        EngineWorld.Current?.Dispose();
    }
}
