/*
 * Tells why a profile call failed, with zero as a new error's default category.
 */
namespace Wevra.Wdk.Services.Profile;

public enum ProfileServiceErrorCategory
{
    Unknown = 0,
    NotFound = 1,
    UsernameViolation = 2,
    BatchSizeExceeded = 3,
    AttributesViolation = 4,
    SearchError = 5,
    ComplianceError = 6,
    /// <summary>
    /// Set by the client on calls it refuses; ErrorCategories has no text for it.
    /// </summary>
    PreconditionFailure = 7,
}
