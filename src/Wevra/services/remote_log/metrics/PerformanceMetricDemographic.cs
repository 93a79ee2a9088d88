/*
 * Carries a player's profile values as a metric. The properties are plain strings that ToJson
 * copies under camel-case keys, and LogService posts that map alone or within a batch.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The player's demographic facts.</summary>
public class PerformanceMetricDemographic : IPerformanceMetric
{
    public string Metric => "demographic";

    /// <summary>
    /// Ages are text like the other values; nothing here parses them or compares the minimum with
    /// the maximum.
    /// </summary>
    public string? AgeMax { get; set; }

    public string? AgeMin { get; set; }

    public string? Birthdate { get; set; }

    public string? City { get; set; }

    public string? Country { get; set; }

    public string? Email { get; set; }

    public string? EmailStatus { get; set; }

    public string? FirstName { get; set; }

    public string? Gender { get; set; }

    /// <summary>
    /// Sent under its own key, independent of Country, and neither fills in for the other.
    /// </summary>
    public string? IpCountry { get; set; }

    public string? LastName { get; set; }

    public string? Locale { get; set; }

    public string? Phone { get; set; }

    public string? PictureUrl { get; set; }

    public string? State { get; set; }

    public string? Timezone { get; set; }

    public string? UserName { get; set; }

    public string? Zip { get; set; }

    /// <summary>
    /// Values go out exactly as set, with null for unset ones, so a new property also needs its own
    /// line here.
    /// </summary>
    public Dictionary<string, object?> ToJson() => new()
    {
        ["ageMax"] = AgeMax,
        ["ageMin"] = AgeMin,
        ["birthdate"] = Birthdate,
        ["city"] = City,
        ["country"] = Country,
        ["email"] = Email,
        ["emailStatus"] = EmailStatus,
        ["firstName"] = FirstName,
        ["gender"] = Gender,
        ["ipCountry"] = IpCountry,
        ["lastName"] = LastName,
        ["locale"] = Locale,
        ["phone"] = Phone,
        ["pictureUrl"] = PictureUrl,
        ["state"] = State,
        ["timezone"] = Timezone,
        ["userName"] = UserName,
        ["zip"] = Zip,
    };
}
