/*
 * Updates a profile by reading it with Get, laying the caller's values over it in Merge and
 * writing the whole with Set. The read and the write are separate requests. A failed read is
 * returned as the update's own result, except where a named profile may be created. Since the
 * write goes through Set, Written is called for it too.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile.Impl;

// The merging update: read, merge what the caller gave over what is stored, write.
public partial class ProfileService
{
    public override Task<Result<Profile?, ProfileErrorData>> Update(Pid playerId, ProfileParameters profile)
    {
        if (!Preconditions.NotNull(profile, "profile cannot be null")) return Refused<Profile?>("profile cannot be null");
        return Get(playerId).CallbackOrForwardErrors(t =>
        {
            var read = t.Result;
            Profile stored;
            if (read.IsSuccessful)
            {
                // A successful read can still carry no profile; the merge then starts from a blank
                // one, and no name is asked for.
                stored = read.SuccessValue ?? new Profile.Builder().Build();
            }
            else
            {
                // A missing profile is created only when the update names it.
                if (read.ErrorValue?.Category != ProfileServiceErrorCategory.NotFound || profile.Name is null) return Task.FromResult(read);
                stored = new Profile.Builder().Build();
            }

            return Set(playerId, Merge(stored, profile));
        });
    }

    /// <summary>
    /// Null in the given parameters means keep, so a given age of null over a stored age of 30
    /// sends 30.
    /// </summary>
    internal static ProfileParameters Merge(Profile stored, ProfileParameters given)
    {
        var storedAttributes = stored.Attributes ?? new ProfileAttributes();
        var givenAttributes = given.Attributes ?? new ProfileAttributes();
        var attributes = new ProfileAttributes.Builder
        {
            Picture = givenAttributes.Picture ?? storedAttributes.Picture,
            FirstName = givenAttributes.FirstName ?? storedAttributes.FirstName,
            LastName = givenAttributes.LastName ?? storedAttributes.LastName,
            Age = givenAttributes.Age ?? storedAttributes.Age,
            Gender = givenAttributes.Gender ?? storedAttributes.Gender,
            AdsOptOut = givenAttributes.AdsOptOut ?? storedAttributes.AdsOptOut,
        };

        // Metadata is taken whole, not merged by key: given {b:3} over stored {a:1, b:2} sends
        // only {b:3}.
        return new ProfileParameters
        {
            Name = given.Name ?? stored.Name,
            Attributes = attributes.Build(),
            // Fresh parameters carry an empty dictionary; taking it as given would erase the stored metadata.
            Metadata = given.Metadata is { Count: > 0 } metadata ? metadata : Copy(stored.Metadata),
        };
    }

    /// <summary>
    /// The parameters need a mutable Dictionary, so the stored one is copied; the values themselves
    /// are shared, and null becomes an empty dictionary.
    /// </summary>
    private static Dictionary<string, object?> Copy(IReadOnlyDictionary<string, object?>? metadata)
    {
        var copy = new Dictionary<string, object?>();
        if (metadata is not null)
        {
            foreach (var entry in metadata) copy[entry.Key] = entry.Value;
        }

        return copy;
    }
}
