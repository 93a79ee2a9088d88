namespace Platform.Engine.Web;

/// <summary>
/// The device's network facts the engine exposes: its reachability flag. A device on a local area
/// network by default; tests and the player switch it. Any thread.
/// </summary>
public static class DeviceNetwork
{
    private static int _reachability = (int)Reachability.LocalAreaNetwork;

    public static Reachability Reachability
    {
        get => (Reachability)Volatile.Read(ref _reachability);
        set => Volatile.Write(ref _reachability, (int)value);
    }

    /// <summary>Back to the default, for tests that switched it.</summary>
    public static void Reset() => Reachability = Reachability.LocalAreaNetwork;
}
