/*
 * Gathers a profile's values in mutable fields, from nothing or from an existing profile, and
 * makes a new Profile from them with Build.
 */
using System.Collections.ObjectModel;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile;

public partial class Profile
{
    /// <summary>Makes profiles in code; nothing is validated.</summary>
    public class Builder
    {
        public Pid PlayerId;
        public string? Name;
        public string? Suffix;
        public ProfileAttributes.Builder? Attributes;
        public Dictionary<string, object?>? Metadata;
        public DateTime CreatedAt;
        public DateTime UpdatedAt;

        public Builder()
        {
        }

        public Builder(Profile profile)
        {
            PlayerId = profile.PlayerId;
            Name = profile.Name;
            Suffix = profile.Suffix;
            // Attributes go through their own builder and metadata into a new dictionary, so edits
            // here do not reach the source profile; the metadata values themselves are shared, not
            // cloned.
            Attributes = profile.Attributes is null ? null : new ProfileAttributes.Builder(profile.Attributes);
            Metadata = profile.Metadata is null ? null : new Dictionary<string, object?>(profile.Metadata);
            CreatedAt = profile.CreatedAt;
            UpdatedAt = profile.UpdatedAt;
        }

        /// <summary>
        /// Null attributes or metadata become empty ones, which matches what Profile.Parse
        /// guarantees.
        /// </summary>
        public Profile Build() => new()
        {
            PlayerId = PlayerId,
            Name = Name,
            Suffix = Suffix,
            Attributes = Attributes?.Build() ?? new ProfileAttributes(),
            Metadata = new ReadOnlyDictionary<string, object?>(Metadata ?? new Dictionary<string, object?>()),
            CreatedAt = CreatedAt,
            UpdatedAt = UpdatedAt,
        };
    }
}
