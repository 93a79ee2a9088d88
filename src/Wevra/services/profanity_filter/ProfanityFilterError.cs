/*
 * Failure codes of the profanity-filter service; PreconditionFailure means nothing was sent.
 */
namespace Wevra.Wdk.Services.ProfanityFilter;

public enum ProfanityFilterError
{
    Unknown = -1,
    InternalError = -2,
    PreconditionFailure = -3,
}
