using System.Collections.ObjectModel;

namespace Wevra.Wdk.Services.Profile;

/// <summary>The wire texts of genders and error categories, and the reply reader of the profile service.</summary>
public static partial class ProfileServiceUtils
{
    public static readonly ReadOnlyDictionary<string, Gender> Genders = new(new Dictionary<string, Gender>
    {
        ["male"] = Gender.Male,
        ["female"] = Gender.Female,
    });

    public static readonly ReadOnlyDictionary<string, ProfileServiceErrorCategory> ErrorCategories = new(new Dictionary<string, ProfileServiceErrorCategory>
    {
        ["profile.not_found"] = ProfileServiceErrorCategory.NotFound,
        ["profile.username.violation"] = ProfileServiceErrorCategory.UsernameViolation,
        ["profile.batch_size_exceeded"] = ProfileServiceErrorCategory.BatchSizeExceeded,
        ["profile.attributes.violation"] = ProfileServiceErrorCategory.AttributesViolation,
        ["profile.search.error"] = ProfileServiceErrorCategory.SearchError,
        ["profile.compliance.error"] = ProfileServiceErrorCategory.ComplianceError,
    });

    /// <summary>The server text of a category, or null for one that has none.</summary>
    internal static string? TextOf(ProfileServiceErrorCategory category)
    {
        foreach (var entry in ErrorCategories)
        {
            if (entry.Value == category) return entry.Key;
        }

        return null;
    }
}
