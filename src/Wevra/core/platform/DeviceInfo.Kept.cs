/*
 * Serves device facts from a cache object and asks the platform implementation, BaseInstance, when
 * the cache has no answer. Getters copy the cache reference to a local first, so the test and the
 * store work on the same object even if the field is replaced meanwhile. The outcome of a bad read
 * differs: KeptAlways stores its fallback, while KeptOncePresent, KeptEnum and the hand-written
 * getters return a fallback and read again at the next access. An implementation read that throws
 * is logged and answered with the fallback.
 */
using Wevra.Core.WLogger;

namespace Wevra.Core.Platform;

// Facts kept once read.
public static partial class DeviceInfo
{
    /// <summary>
    /// Not masked, so an empty path is accepted as a value; null or a failed read puts the fallback
    /// in the cache.
    /// </summary>
    public static string PersistentDataPath => KeptAlways(
        "PersistentDataPath", c => c.PersistentDataPath, (c, v) => c.PersistentDataPath = v, i => i.PersistentDataPath,
        "", " returned null.", masked: false);

    /// <summary>
    /// The masked flag does two things here: it rejects an empty identifier as well as null, and it
    /// sends the value through Mask for the trace line.
    /// </summary>
    public static string DeviceUniqueIdentifier => KeptAlways(
        "DeviceUniqueIdentifier", c => c.DeviceUniqueIdentifier, (c, v) => c.DeviceUniqueIdentifier = v, i => i.DeviceUniqueIdentifier,
        UnknownValue, " returned null or empty value.", masked: true);

    public static string CarrierName => KeptOncePresent("CarrierName", c => c.CarrierName, (c, v) => c.CarrierName = v, i => i.CarrierName);

    public static string AndroidId => KeptOncePresent("AndroidId", c => c.AndroidId, (c, v) => c.AndroidId = v, i => i.AndroidId, masked: true);

    public static string OperatingSystem => KeptOncePresent("OperatingSystem", c => c.OperatingSystem, (c, v) => c.OperatingSystem = v, i => i.OperatingSystem);

    public static string Manufacturer => KeptOncePresent("Manufacturer", c => c.Manufacturer, (c, v) => c.Manufacturer = v, i => i.Manufacturer);

    public static string DeviceModel => KeptOncePresent("DeviceModel", c => c.DeviceModel, (c, v) => c.DeviceModel = v, i => i.DeviceModel);

    public static FormFactor FormFactor
    {
        get
        {
            var c = cache;
            if (c.FormFactor != FormFactor.NoValue)
            {
                return c.FormFactor;
            }

            var impl = BaseInstance;
            try
            {
                var tablet = OverrideIsTablet;
                // The override decides when it has a value: true gives Tablet, false gives Phone,
                // and null leaves it to the implementation. It is consulted on a cache miss, so a
                // value already held in this cache wins over it.
                var value = tablet.HasValue ? (tablet.Value ? FormFactor.Tablet : FormFactor.Phone) : impl.FormFactor;
                if (value == FormFactor.NoValue)
                {
                    Log<DeviceInfoLog>.Error("{0}.FormFactor returned no value.", impl);
                    return FormFactor.Unknown;
                }

                c.FormFactor = value;
                Log<DeviceInfoLog>.Trace("{0}.FormFactor {1} cached.", impl, value);
                return value;
            }
            catch (Exception e)
            {
                Log<DeviceInfoLog>.Error(e, "{0}.FormFactor failed.", impl);
                return FormFactor.Unknown;
            }
        }
    }

    /// <summary>
    /// NoValue marks an empty cache entry and Unknown is the caller's fallback. An Unknown that the
    /// implementation itself returns differs from NoValue, so it is cached like a real answer.
    /// </summary>
    public static ClientId ClientId => KeptEnum("ClientId", c => c.ClientId, (c, v) => c.ClientId = v, i => i.ClientId, ClientId.NoValue, ClientId.Unknown);

    public static Platform Platform => KeptEnum("Platform", c => c.Platform, (c, v) => c.Platform = v, i => i.Platform, Platform.NoValue, Platform.Unknown);

    public static double DeviceMemoryMB
    {
        get
        {
            var c = cache;
            // Zero counts as a kept value here, unlike in the screen getters below.
            if (c.DeviceMemoryMB >= 0)
            {
                return c.DeviceMemoryMB;
            }

            var impl = BaseInstance;
            try
            {
                var value = impl.DeviceMemoryMB;
                // Stored, at float precision, before the sign test. A negative value in the cache
                // still fails the check at the top, so -1 is reported as 0 now and read again next
                // time.
                c.DeviceMemoryMB = (float)value;
                if (value < 0)
                {
                    Log<DeviceInfoLog>.Error("{0}.DeviceMemoryMB returned negative value.", impl);
                    return 0;
                }

                Log<DeviceInfoLog>.Trace("{0}.DeviceMemoryMB {1} cached.", impl, value);
                return value;
            }
            catch (Exception e)
            {
                Log<DeviceInfoLog>.Error(e, "{0}.DeviceMemoryMB failed.", impl);
                return 0;
            }
        }
    }

    public static int ScreenWidth
    {
        get
        {
            var c = cache;
            // Zero and below mean not known. ReadScreen gives 0 for a bad read, so storing that 0
            // keeps the entry open and the next access reads again.
            if (c.screenWidth <= 0)
            {
                c.screenWidth = ReadScreen("ScreenWidth", i => i.ScreenWidth, out _);
            }

            return c.screenWidth;
        }
    }

    public static int ScreenHeight
    {
        get
        {
            var c = cache;
            if (c.screenHeight <= 0)
            {
                c.screenHeight = ReadScreen("ScreenHeight", i => i.ScreenHeight, out _);
            }

            return c.screenHeight;
        }
    }

    public static double ScreenDpi
    {
        get
        {
            var c = cache;
            if (c.screenDPI > 0)
            {
                return c.screenDPI;
            }

            var value = ReadScreen("ScreenDpi", i => i.ScreenDpi, out var usable);
            // An unusable read leaves the cache untouched. A usable 0 is stored, yet it fails the
            // check above and is read again.
            if (usable)
            {
                c.screenDPI = value;
            }

            return value;
        }
    }

    /// <summary>
    /// Keeps the outcome of the first read, good or bad: the fallback goes into the cache like a
    /// real value, so a failed fact is not read again while that entry stands.
    /// </summary>
    private static string KeptAlways(
        string name, Func<DeviceInfoCache, string?> get, Action<DeviceInfoCache, string> set, Func<DeviceInfoBase, string?> read,
        string unusable, string unusableMessage, bool masked)
    {
        var c = cache;
        var cached = get(c);
        if (cached is not null)
        {
            return cached;
        }

        var impl = BaseInstance;
        string value;
        try
        {
            var readValue = read(impl);
            if (readValue is null || (masked && readValue.Length == 0))
            {
                Log<DeviceInfoLog>.Error("{0}." + name + unusableMessage, impl);
                value = unusable;
            }
            else
            {
                value = readValue;
                Log<DeviceInfoLog>.Trace("{0}." + name + " {1} cached.", impl, masked ? Mask(value) : value);
            }
        }
        catch (Exception e)
        {
            Log<DeviceInfoLog>.Error(e, "{0}." + name + " failed.", impl);
            value = unusable;
        }

        set(c, value);
        return value;
    }

    /// <summary>
    /// Null in the cache means not read yet. A null answer or a failed read returns UnknownValue
    /// without storing it; an empty string is stored as a value.
    /// </summary>
    private static string KeptOncePresent(
        string name, Func<DeviceInfoCache, string?> get, Action<DeviceInfoCache, string> set, Func<DeviceInfoBase, string?> read, bool masked = false)
    {
        var c = cache;
        var cached = get(c);
        if (cached is not null)
        {
            return cached;
        }

        var impl = BaseInstance;
        try
        {
            var value = read(impl);
            if (value is null)
            {
                Log<DeviceInfoLog>.Error("{0}." + name + " returned null.", impl);
                return UnknownValue;
            }

            set(c, value);
            Log<DeviceInfoLog>.Trace("{0}." + name + " {1} cached.", impl, masked ? Mask(value) : value);
            return value;
        }
        catch (Exception e)
        {
            Log<DeviceInfoLog>.Error(e, "{0}." + name + " failed.", impl);
            return UnknownValue;
        }
    }

    private static T KeptEnum<T>(
        string name, Func<DeviceInfoCache, T> get, Action<DeviceInfoCache, T> set, Func<DeviceInfoBase, T> read, T noValue, T unknown)
        where T : struct, Enum
    {
        var c = cache;
        var cached = get(c);
        // The comparer is needed because the == operator does not apply to a type parameter
        // constrained to struct and Enum.
        if (!EqualityComparer<T>.Default.Equals(cached, noValue))
        {
            return cached;
        }

        var impl = BaseInstance;
        try
        {
            var value = read(impl);
            if (EqualityComparer<T>.Default.Equals(value, noValue))
            {
                Log<DeviceInfoLog>.Error("{0}." + name + " returned no value.", impl);
                return unknown;
            }

            set(c, value);
            Log<DeviceInfoLog>.Trace("{0}." + name + " {1} cached.", impl, value);
            return value;
        }
        catch (Exception e)
        {
            Log<DeviceInfoLog>.Error(e, "{0}." + name + " failed.", impl);
            return unknown;
        }
    }

    /// <summary>Reads a screen fact: negative and failed reads give 0 and are not usable.</summary>
    private static T ReadScreen<T>(string name, Func<DeviceInfoBase, T> read, out bool usable)
        where T : struct, IComparable<T>
    {
        var impl = BaseInstance;
        // Set first so that the negative and the failing path both leave it false; ScreenDpi uses
        // it to tell a real 0 from a fallback 0.
        usable = false;
        try
        {
            var value = read(impl);
            // For numbers the default is zero, so 0 passes and -1 does not. A double NaN also
            // compares below zero and is turned away.
            if (value.CompareTo(default) < 0)
            {
                Log<DeviceInfoLog>.Error("{0}." + name + " returned negative value.", impl);
                return default;
            }

            Log<DeviceInfoLog>.Trace("{0}." + name + " returned {1}.", impl, value);
            usable = true;
            return value;
        }
        catch (Exception e)
        {
            Log<DeviceInfoLog>.Error(e, "{0}." + name + " failed.", impl);
            return default;
        }
    }
}
