/*
 * Mixes live engine readings with fixed placeholders, and inherits the data folder and stored
 * identifier from DeviceInfoEngineCommon. DeviceInfo.CreateDefault does not look for this type, so
 * it takes effect only once passed to InitializeWithCustomImplementation. Memory size and screen
 * facts need a running engine world; without one the Engine property throws.
 */
namespace Wevra.Core.Platform;

/// <summary>Engine values and placeholders, for running inside the engine's editor; installed explicitly.</summary>
public class DeviceInfoEngineEditor : DeviceInfoEngineCommon
{
    public override TriState AreRemoteNotificationsEnabled => TriState.Unknown;

    public override TriState AreNotificationsDisplayed => TriState.Unknown;

    public override string? CarrierName => DeviceInfo.UnknownValue;

    public override string? ConnectionType => DeviceInfo.UnknownValue;

    public override TriState IsAdTrackingEnabled => TriState.Unknown;

    public override string? LocaleCode => HostFacts.LocaleCode;

    public override string? TimeZone => HostFacts.TimeZone;

    public override FormFactor FormFactor => FormFactor.Unknown;

    public override ClientId ClientId => HostFacts.AndroidClientId;

    public override string? OperatingSystem => DeviceInfo.UnknownValue;

    public override Platform Platform => Platform.Android;

    public override string? Manufacturer => DeviceInfo.UnknownValue;

    public override string? DeviceModel => DeviceInfo.UnknownValue;

    public override string? DeviceName => DeviceInfo.UnknownValue;

    public override double DeviceMemoryMB => Engine.Device.SystemMemoryMegabytes;

    /// <summary>
    /// Counts the managed heap only, and false means no collection is forced first. Bytes are
    /// divided twice by 1024.0, which keeps the fraction: 1572864 bytes give 1.5.
    /// </summary>
    public override double CurrentMemoryMB => GC.GetTotalMemory(false) / 1024.0 / 1024.0;

    /// <summary>
    /// A placeholder that the facade hands on unchanged, negative sign included.
    /// </summary>
    public override double RemainingMemoryMB => -1;

    public override int ScreenHeight => Engine.Screen.Height;

    public override int ScreenWidth => Engine.Screen.Width;

    public override double ScreenDpi => Engine.Screen.Dpi;

    public override string? AndroidId => DeviceInfo.UnknownValue;

    public override string? GoogleAdvertisingId => DeviceInfo.UnknownValue;
}
