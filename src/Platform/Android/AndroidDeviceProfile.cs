using System.Globalization;
using Platform.Engine;

namespace Platform.Android;

/// <summary>
/// The facts of the Android device the stand-in pretends to be. The defaults describe a plausible
/// phone with the host's locale and time zone; every property can be changed, also while running.
/// </summary>
public sealed class AndroidDeviceProfile
{
    public string? Manufacturer { get; set; } = "Veltra";

    public string? DeviceModel { get; set; } = "Veltra V8";

    public string? DeviceName { get; set; } = "Veltra V8";

    public string? OperatingSystem { get; set; } = "Android OS 14 / API-34 (VX1A.240905.001/20240905)";

    public string? CarrierName { get; set; } = "Northwind Mobile";

    public string? ConnectionType { get; set; } = "wifi";

    public string? LocaleCode { get; set; } = HostLocale();

    public string? TimeZone { get; set; } = HostTimeZone();

    public bool IsTablet { get; set; }

    public double ScreenWidth { get; set; } = 1080;

    public double ScreenHeight { get; set; } = 2400;

    public double ScreenDpi { get; set; } = 420;

    public double DeviceMemoryMB { get; set; } = 7680;

    public double CurrentMemoryMB { get; set; } = 512;

    public double RemainingMemoryMB { get; set; } = 3072;

    public string? AndroidId { get; set; } = "9f3c2a71b4e8d605";

    public string? AdvertisingId { get; set; } = "3b6f0c2e-8d41-4a7b-9e25-7c1d0a4f6b93";

    public bool AreRemoteNotificationsEnabled { get; set; } = true;

    /// <summary>The plug-in answers this one as text.</summary>
    public string? AreNotificationsDisplayed { get; set; } = "true";

    public bool IsAdTrackingEnabled { get; set; } = true;

    /// <summary>The play services' availability code: 0 means available.</summary>
    public int PlayServicesStatus { get; set; }

    /// <summary>The interfaces the Java network-interface walk lists: loopback and a Wi-Fi link by default.</summary>
    public IReadOnlyList<AndroidNetworkInterface> NetworkInterfaces { get; set; } =
    [
        new("lo", true, [new AndroidInetAddress("127.0.0.1"), new AndroidInetAddress("::1", IsIPv6: true)], IsLoopback: true),
        new("wlan0", true, [new AndroidInetAddress("10.0.2.16"), new AndroidInetAddress("fe80::5054:ff:fe12:3456", IsIPv6: true, IsLinkLocal: true)]),
    ];

    /// <summary>The name of the default internal files folder, inside the engine's data folder.</summary>
    public const string InternalFilesFolderName = "internal-files";

    private string? _filesFolder;
    private bool _filesFolderSet;

    /// <summary>
    /// The application's internal files folder; none makes the folder lookup answer none. Unless set, a fixed folder
    /// inside the running engine's data folder (none without an engine), so what the kit keeps there stays in the
    /// data folder and is found again by the next start.
    /// </summary>
    public string? FilesFolder
    {
        get => _filesFolderSet ? _filesFolder
            : EngineWorld.Current?.App.PersistentDataFolder is { Length: > 0 } data ? Path.Combine(data, InternalFilesFolderName) : null;
        set => (_filesFolder, _filesFolderSet) = (value, true);
    }

    private static string HostLocale()
    {
        var name = CultureInfo.CurrentCulture.Name;
        return name.Length == 0 ? "en-US" : name;
    }

    private static string HostTimeZone()
    {
        try
        {
            return TimeZoneInfo.Local.Id;
        }
        catch (Exception)
        {
            return "UTC";
        }
    }
}
