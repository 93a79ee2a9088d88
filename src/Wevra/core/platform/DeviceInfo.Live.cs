/*
 * Answers the device facts that may change while the program runs, asking the current
 * implementation on each read and caching no answer. Each property takes BaseInstance into a
 * local, reads the fact inside a try, and turns an exception into a logged error plus a fallback:
 * "Unknown", TriState.Unknown or 0. LiveText and LiveTriState carry that pattern for the plain
 * cases. The properties written out in full differ in what they accept or in what they let into
 * the log.
 */
using Wevra.Core.WLogger;

namespace Wevra.Core.Platform;

// Facts read on every call.
public static partial class DeviceInfo
{
    public static string ConnectionType => LiveText("ConnectionType", i => i.ConnectionType);

    public static string LocaleCode => LiveText("LocaleCode", i => i.LocaleCode);

    public static string TimeZone => LiveText("TimeZone", i => i.TimeZone);

    /// <summary>
    /// LiveText would trace the value in full; here the trace gets Mask(value), which leaves just
    /// the last four characters of a longer identifier readable. Null becomes "Unknown", but an
    /// empty string is returned as it is.
    /// </summary>
    public static string GoogleAdvertisingId
    {
        get
        {
            var impl = BaseInstance;
            try
            {
                var value = impl.GoogleAdvertisingId;
                if (value is null)
                {
                    Log<DeviceInfoLog>.Error("{0}.GoogleAdvertisingId returned null.", impl);
                    return UnknownValue;
                }

                Log<DeviceInfoLog>.Trace("{0}.GoogleAdvertisingId returned {1}.", impl, Mask(value));
                return value;
            }
            catch (Exception e)
            {
                Log<DeviceInfoLog>.Error(e, "{0}.GoogleAdvertisingId failed.", impl);
                return UnknownValue;
            }
        }
    }

    /// <summary>
    /// A successful read writes no trace line, so the name itself is not logged here. Null becomes
    /// "Unknown", while an empty name passes through, unlike in LiveText.
    /// </summary>
    public static string DeviceName
    {
        get
        {
            var impl = BaseInstance;
            try
            {
                var value = impl.DeviceName;
                if (value is null)
                {
                    Log<DeviceInfoLog>.Error("{0}.DeviceName returned null.", impl);
                    return UnknownValue;
                }

                return value;
            }
            catch (Exception e)
            {
                Log<DeviceInfoLog>.Error(e, "{0}.DeviceName failed.", impl);
                return UnknownValue;
            }
        }
    }

    public static TriState AreRemoteNotificationsEnabled => LiveTriState("AreRemoteNotificationsEnabled", i => i.AreRemoteNotificationsEnabled);

    public static TriState AreNotificationsDisplayed => LiveTriState("AreNotificationsDisplayed", i => i.AreNotificationsDisplayed);

    public static TriState IsAdTrackingEnabled => LiveTriState("IsAdTrackingEnabled", i => i.IsAdTrackingEnabled);

    public static double CurrentMemoryMB
    {
        get
        {
            var impl = BaseInstance;
            try
            {
                var value = impl.CurrentMemoryMB;
                // Zero counts as a valid reading. A negative one is logged and replaced, so -1
                // from an implementation reaches the caller as 0.
                if (value < 0)
                {
                    Log<DeviceInfoLog>.Error("{0}.CurrentMemoryMB returned negative value.", impl);
                    return 0;
                }

                Log<DeviceInfoLog>.Trace("{0}.CurrentMemoryMB returned {1}.", impl, value);
                return value;
            }
            catch (Exception e)
            {
                Log<DeviceInfoLog>.Error(e, "{0}.CurrentMemoryMB failed.", impl);
                return 0;
            }
        }
    }

    /// <summary>As the source gives it, negative included.</summary>
    public static double RemainingMemoryMB
    {
        get
        {
            var impl = BaseInstance;
            try
            {
                // There is no sign check: the -1 that DeviceInfoDefault answers reaches the caller
                // unchanged, while a read that throws gives 0.
                var value = impl.RemainingMemoryMB;
                Log<DeviceInfoLog>.Trace("{0}.RemainingMemoryMB returned {1}.", impl, value);
                return value;
            }
            catch (Exception e)
            {
                Log<DeviceInfoLog>.Error(e, "{0}.RemainingMemoryMB failed.", impl);
                return 0;
            }
        }
    }

    /// <summary>
    /// The name serves the log only and must match the property that the delegate reads, as nothing
    /// checks the pair. It is joined into the format string, so it must not contain braces.
    /// </summary>
    private static string LiveText(string name, Func<DeviceInfoBase, string?> read)
    {
        // One local serves both the read and the log lines, so they name the same object even if
        // another implementation is installed in between.
        var impl = BaseInstance;
        try
        {
            var value = read(impl);
            if (string.IsNullOrEmpty(value))
            {
                Log<DeviceInfoLog>.Error("{0}." + name + " returned null or empty value.", impl);
                return UnknownValue;
            }

            Log<DeviceInfoLog>.Trace("{0}." + name + " returned {1}.", impl, value);
            return value;
        }
        catch (Exception e)
        {
            Log<DeviceInfoLog>.Error(e, "{0}." + name + " failed.", impl);
            return UnknownValue;
        }
    }

    /// <summary>
    /// TriState.Unknown from the implementation is an ordinary answer and is traced; only an
    /// exception is logged as an error, and it gives the same result.
    /// </summary>
    private static TriState LiveTriState(string name, Func<DeviceInfoBase, TriState> read)
    {
        var impl = BaseInstance;
        try
        {
            var value = read(impl);
            Log<DeviceInfoLog>.Trace("{0}." + name + " returned {1}.", impl, value);
            return value;
        }
        catch (Exception e)
        {
            Log<DeviceInfoLog>.Error(e, "{0}." + name + " failed.", impl);
            return TriState.Unknown;
        }
    }
}
