/*
 * Supplies locale, time zone and Android client id, replacing a missing locale or zone with a
 * fixed fallback so callers always get text.
 */
using System.Globalization;

namespace Wevra.Core.Platform;

/// <summary>Facts the default and editor implementations read from the host process.</summary>
internal static class HostFacts
{
    public static string LocaleCode
    {
        get
        {
            // The invariant culture has an empty name, which is why "en-US" steps in.
            var name = CultureInfo.CurrentCulture.Name;
            return string.IsNullOrEmpty(name) ? "en-US" : name;
        }
    }

    public static string TimeZone
    {
        get
        {
            try
            {
                var id = TimeZoneInfo.Local.Id;
                return string.IsNullOrEmpty(id) || id == "Local" ? DeviceInfo.UnknownValue : id;
            }
            catch (Exception)
            {
                return DeviceInfo.UnknownValue;
            }
        }
    }

    /// <summary>
    /// Anything but a tablet, Desktop and Unknown included, counts as a phone.
    /// </summary>
    public static ClientId AndroidClientId => DeviceInfo.FormFactor == FormFactor.Tablet ? ClientId.AndroidTablet : ClientId.AndroidPhone;
}
