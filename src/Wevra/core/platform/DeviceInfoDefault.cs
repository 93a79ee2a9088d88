/*
 * Supplies fixed answers when DeviceInfo cannot resolve the platform's own type, so callers still
 * get an object to ask. Locale, time zone and client id come from HostFacts, the device identifier
 * is generated, and the rest are constants.
 */
namespace Wevra.Core.Platform;

/// <summary>The answers on a platform without an implementation of its own: placeholders and host facts.</summary>
public class DeviceInfoDefault : DeviceInfoBase
{
    /// <summary>
    /// Null until the first read of DeviceUniqueIdentifier, which fills it. Later reads of this
    /// object give the same text, but a new object, such as one created after DeviceInfo.Reset,
    /// generates another.
    /// </summary>
    private string? deviceUniqueIdentifier;

    public override string? PersistentDataPath => "";

    public override TriState AreRemoteNotificationsEnabled => TriState.Unknown;

    public override TriState AreNotificationsDisplayed => TriState.Unknown;

    public override string? CarrierName => DeviceInfo.UnknownValue;

    /// <summary>
    /// This is non-empty text, so the facade's LiveText traces it as a normal answer instead of
    /// logging an error.
    /// </summary>
    public override string? ConnectionType => DeviceInfo.UnknownValue;

    public override TriState IsAdTrackingEnabled => TriState.Unknown;

    public override string? LocaleCode => HostFacts.LocaleCode;

    public override string? TimeZone => HostFacts.TimeZone;

    public override FormFactor FormFactor => FormFactor.Unknown;

    public override ClientId ClientId => HostFacts.AndroidClientId;

    public override string? OperatingSystem => DeviceInfo.UnknownValue;

    public override Platform Platform => Platform.Unknown;

    public override string? Manufacturer => DeviceInfo.UnknownValue;

    public override string? DeviceModel => DeviceInfo.UnknownValue;

    // Kept for the object's life only; nothing is persisted.
    public override string? DeviceUniqueIdentifier => deviceUniqueIdentifier ??= Guid.NewGuid().ToString();

    public override string? DeviceName => DeviceInfo.UnknownValue;

    public override double DeviceMemoryMB => 0;

    public override double CurrentMemoryMB => 0;

    /// <summary>
    /// The facade passes this -1 on, so it stays distinct from the 0 that a failed read gives.
    /// </summary>
    public override double RemainingMemoryMB => -1;

    public override int ScreenHeight => 0;

    public override int ScreenWidth => 0;

    public override double ScreenDpi => 0;

    public override string? AndroidId => DeviceInfo.UnknownValue;

    public override string? GoogleAdvertisingId => DeviceInfo.UnknownValue;
}
