/*
 * Carries player facts as plain settable values, with no checking or conversion on assignment. The
 * locale is read from the device once, at construction, and does not follow later changes.
 */
using Wevra.Core.Platform;

namespace Wevra.Metrics.Analytics.Adapters;

/// <summary>The player facts of the demographic report; only the locale starts set, to the device's.</summary>
public class Demographic
{
    public Demographic()
    {
        Locale = DeviceInfo.LocaleCode;
    }

    /// <summary>
    /// Not nullable, so an age nobody set reads as 0, whereas AgeMin and AgeMax stay null until
    /// set.
    /// </summary>
    public int Age { get; set; }

    public string? FirstName { get; set; }

    public string? LastName { get; set; }

    public string? UserName { get; set; }

    public string? Gender { get; set; }

    public string? Email { get; set; }

    public string? Locale { get; set; }

    public string? Timezone { get; set; }

    public int? AgeMax { get; set; }

    public int? AgeMin { get; set; }

    public DateTime? Birthdate { get; set; }

    public string? City { get; set; }

    public string? State { get; set; }

    public string? Country { get; set; }

    public string? Zipcode { get; set; }

    public string? Ip { get; set; }

    public string? IpCountry { get; set; }

    public string? Phone { get; set; }

    public string? PictureURL { get; set; }

    /// <summary>
    /// Null means nothing was set, which differs from an explicit false.
    /// </summary>
    public bool? EmailStatus { get; set; }

    public string? Education { get; set; }
}
