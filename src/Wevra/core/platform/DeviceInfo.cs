using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Core.Platform;

/// <summary>
/// The one place to ask about the device and the platform. Stable facts are cached, changing ones are
/// read on every call, and no fact ever throws: one that cannot be read is logged and answered with
/// "Unknown", 0 or an unknown member.
/// </summary>
public static partial class DeviceInfo
{
    public const string UnknownValue = nameof(TriState.Unknown);

    public const string ZeroedIDFA = "00000000-0000-0000-0000-000000000000";

    private const string PlatformTypeName = "Wevra.Core.Platform.DeviceInfoEngineAndroid";

    private static readonly object lockObject = new();

    [ThreadStatic]
    private static bool isAuthoritativeThread;

    private static volatile DeviceInfoBase? instance;
    private static volatile DeviceInfoCache cache = new();
    private static bool? overrideIsTablet;

    /// <summary>Set on the threads that called <see cref="MarkAuthoritativeThread"/>.</summary>
    public static bool IsAuthoritativeThread => isAuthoritativeThread;

    public static DeviceInfoBase BaseInstance
    {
        get
        {
            var current = instance;
            if (current is not null)
            {
                return current;
            }

            current = CreateDefault();
            instance = current;
            Log<DeviceInfoLog>.Trace("DeviceInfo instance created: {0}.", current);
            if (current is DeviceInfoDefault)
            {
                Log<DeviceInfoLog>.Error("Running on an unrecognized platform for DeviceInfo.  Using the default implementation; some values returned by DeviceInfo will be inaccurate.");
            }

            return current;
        }
    }

    public static bool? OverrideIsTablet
    {
        get
        {
            lock (lockObject)
            {
                return overrideIsTablet;
            }
        }

        set
        {
            lock (lockObject)
            {
                overrideIsTablet = value;
                cache.FormFactor = FormFactor.NoValue;
            }

            Log<DeviceInfoLog>.Trace("{0}.OverrideIsTablet set to {1}.", BaseInstance, value);
        }
    }

    public static DeviceInfoBase CreateDefault()
    {
        MarkAuthoritativeThread();
        return ReflectPlatformDeviceInfo(PlatformTypeName);
    }

    public static DeviceInfoBase ReflectPlatformDeviceInfo(string qualifiedTypeName)
    {
        if (ReflectionHelper.TryResolve<DeviceInfoBase>(qualifiedTypeName, out var resolved) && resolved is not null)
        {
            return resolved;
        }

        Log<DeviceInfoLog>.Error("Attempt to reflect " + qualifiedTypeName + " failed.  Returning DeviceInfoDefault.");
        return new DeviceInfoDefault();
    }

    public static void InitializeWithCustomImplementation(DeviceInfoBase? newValue)
    {
        if (!Preconditions.NotNull(newValue, "newValue"))
        {
            return;
        }

        MarkAuthoritativeThread();
        instance = newValue;
        ClearCache();
        Log<DeviceInfoLog>.Trace("DeviceInfo instance initialized as: {0}.", newValue);
    }

    public static void MarkAuthoritativeThread() => isAuthoritativeThread = true;

    /// <summary>Reads, on the calling (main) thread, the facts the platform lets only that thread read.</summary>
    public static void InitCachedValues()
    {
        _ = PersistentDataPath;
        _ = DeviceUniqueIdentifier;
        _ = ScreenWidth;
        _ = ScreenHeight;
        _ = ScreenDpi;
    }

    public static void ClearCache() => cache = new DeviceInfoCache();

    public static void Reset()
    {
        instance = null;
        ClearCache();
    }

    /// <summary>An identifier for log lines: all but its last four characters replaced (all of a short one).</summary>
    internal static string Mask(string? value)
    {
        if (value is null)
        {
            return "";
        }

        return value.Length <= 4 ? new string('*', value.Length) : new string('*', value.Length - 4) + value[^4..];
    }

    /// <summary>Cached facts with their "not read" values.</summary>
    internal sealed class DeviceInfoCache
    {
        public string? PersistentDataPath;
        public string? CarrierName;
        public string? AndroidId;
        public FormFactor FormFactor = FormFactor.NoValue;
        public ClientId ClientId = ClientId.NoValue;
        public string? OperatingSystem;
        public Platform Platform = Platform.NoValue;
        public string? Manufacturer;
        public string? DeviceModel;
        public string? DeviceUniqueIdentifier;
        public float DeviceMemoryMB = -1;
        public double screenDPI;
        public int screenWidth;
        public int screenHeight;
    }
}
