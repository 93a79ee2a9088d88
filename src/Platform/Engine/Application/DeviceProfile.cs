using Platform.Engine.Web;

namespace Platform.Engine;

/// <summary>The facts of the device a world pretends to run on.</summary>
public sealed class DeviceProfile
{
    /// <summary>A plausible mid-range phone.</summary>
    public static DeviceProfile Default { get; } = new();

    public string Model { get; init; } = "Phone X1";
    public string Manufacturer { get; init; } = "Generic";
    public string DeviceName { get; init; } = "Phone";
    public string OperatingSystem { get; init; } = "Android OS 14 / API-34";
    public int ApiLevel { get; init; } = 34;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 2400;
    public float ScreenDpi { get; init; } = 420f;
    public int SystemMemoryMegabytes { get; init; } = 6144;
    public string Locale { get; init; } = "en-US";
    public string UniqueIdentifier { get; init; } = "5f2b8c1e9a7d4e3f8b6a0c2d4e6f8a1b";

    /// <summary>How the device reaches the internet when a world starts; tests switch it through <see cref="DeviceNetwork"/>.</summary>
    public Reachability Reachability { get; init; } = Reachability.LocalAreaNetwork;
}
