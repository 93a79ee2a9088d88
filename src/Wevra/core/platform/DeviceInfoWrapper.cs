/*
 * Forwards each fact to another implementation, so that a subclass can override a few facts and
 * leave the rest alone. Nothing is cached or caught: each read goes to the wrapped object again,
 * and its nulls and exceptions pass through to the caller.
 */
namespace Wevra.Core.Platform;

/// <summary>Answers every fact from the wrapped implementation.</summary>
public class DeviceInfoWrapper : DeviceInfoBase
{
    /// <summary>
    /// Set once by the constructor, so a wrapper keeps the same source for its whole life.
    /// </summary>
    private readonly DeviceInfoBase wrappedInstance;

    public DeviceInfoWrapper(DeviceInfoBase wrappedInstance)
    {
        // The reference is stored without a check, so a null would show only when the first fact
        // is read.
        this.wrappedInstance = wrappedInstance;
    }

    public override string? PersistentDataPath => wrappedInstance.PersistentDataPath;

    public override TriState AreRemoteNotificationsEnabled => wrappedInstance.AreRemoteNotificationsEnabled;

    public override TriState AreNotificationsDisplayed => wrappedInstance.AreNotificationsDisplayed;

    public override string? CarrierName => wrappedInstance.CarrierName;

    public override string? ConnectionType => wrappedInstance.ConnectionType;

    public override TriState IsAdTrackingEnabled => wrappedInstance.IsAdTrackingEnabled;

    public override string? LocaleCode => wrappedInstance.LocaleCode;

    public override string? TimeZone => wrappedInstance.TimeZone;

    public override FormFactor FormFactor => wrappedInstance.FormFactor;

    public override ClientId ClientId => wrappedInstance.ClientId;

    public override string? OperatingSystem => wrappedInstance.OperatingSystem;

    public override Platform Platform => wrappedInstance.Platform;

    /// <summary>
    /// An override in a subclass is seen by those who ask the wrapper, not by the wrapped object.
    /// DeviceInfoEngineAndroid, for example, works out Platform from its own Manufacturer, so
    /// overriding this alone leaves Platform as it was.
    /// </summary>
    public override string? Manufacturer => wrappedInstance.Manufacturer;

    public override string? DeviceModel => wrappedInstance.DeviceModel;

    public override string? DeviceUniqueIdentifier => wrappedInstance.DeviceUniqueIdentifier;

    public override string? DeviceName => wrappedInstance.DeviceName;

    public override double DeviceMemoryMB => wrappedInstance.DeviceMemoryMB;

    public override double CurrentMemoryMB => wrappedInstance.CurrentMemoryMB;

    public override double RemainingMemoryMB => wrappedInstance.RemainingMemoryMB;

    public override int ScreenHeight => wrappedInstance.ScreenHeight;

    public override int ScreenWidth => wrappedInstance.ScreenWidth;

    public override double ScreenDpi => wrappedInstance.ScreenDpi;

    public override string? AndroidId => wrappedInstance.AndroidId;

    public override string? GoogleAdvertisingId => wrappedInstance.GoogleAdvertisingId;
}
