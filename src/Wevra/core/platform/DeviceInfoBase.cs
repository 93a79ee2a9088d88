/*
 * Defines the set of facts that DeviceInfo can ask an implementation for, with no behaviour of its
 * own. A fact that cannot be determined may be answered with null, an unknown member or an
 * exception. As the members are abstract, adding one obliges each concrete implementation to
 * supply it, DeviceInfoWrapper included.
 */
namespace Wevra.Core.Platform;

/// <summary>One source of device and platform facts. Implementations may throw; the facade catches.</summary>
public abstract class DeviceInfoBase
{
    public abstract string? PersistentDataPath { get; }

    public abstract TriState AreRemoteNotificationsEnabled { get; }

    public abstract TriState AreNotificationsDisplayed { get; }

    public abstract string? CarrierName { get; }

    public abstract string? ConnectionType { get; }

    public abstract TriState IsAdTrackingEnabled { get; }

    public abstract string? LocaleCode { get; }

    public abstract string? TimeZone { get; }

    public abstract FormFactor FormFactor { get; }

    public abstract ClientId ClientId { get; }

    public abstract string? OperatingSystem { get; }

    public abstract Platform Platform { get; }

    public abstract string? Manufacturer { get; }

    public abstract string? DeviceModel { get; }

    public abstract string? DeviceUniqueIdentifier { get; }

    public abstract string? DeviceName { get; }

    public abstract double DeviceMemoryMB { get; }

    /// <summary>
    /// The facade replaces a negative value with 0 and logs an error.
    /// </summary>
    public abstract double CurrentMemoryMB { get; }

    /// <summary>
    /// Negative values are allowed here and reach the facade's caller; two implementations answer
    /// -1.
    /// </summary>
    public abstract double RemainingMemoryMB { get; }

    public abstract int ScreenHeight { get; }

    public abstract int ScreenWidth { get; }

    public abstract double ScreenDpi { get; }

    public abstract string? AndroidId { get; }

    public abstract string? GoogleAdvertisingId { get; }
}
