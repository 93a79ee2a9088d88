namespace Platform.Engine;

/// <summary>How a new engine world is set up; every property is optional.</summary>
public sealed class EngineOptions
{
    /// <summary>The persistent data folder; by default a new temporary folder, removed when the world is torn down.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The streaming assets folder; by default "assets/StreamingAssets" under the application's base folder.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>The packaged resources folder; by default "Resources" beside the streaming assets folder.</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>The device the world pretends to run on; by default <see cref="DeviceProfile.Default"/>.</summary>
    public DeviceProfile? Device { get; init; }

    /// <summary>False (tests): real time since start is the sum of the unscaled frame times. True: the wall clock.</summary>
    public bool RealTime { get; init; }

    /// <summary>True to run as inside the engine's editor (<see cref="AppInfo.IsEditor"/>); by default a device.</summary>
    public bool IsEditor { get; init; }

    /// <summary>The application version reported by <see cref="AppInfo.Version"/>.</summary>
    public string? Version { get; init; }
}
