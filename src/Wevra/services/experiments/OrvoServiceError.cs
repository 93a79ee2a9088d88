/*
 * Member names double as server codes: OrvoService builds its lookup table from them, so renaming
 * PathNotFound would stop "PATH_NOT_FOUND" from matching.
 */
namespace Wevra.Wdk.Services.Orvo;

/// <summary>The error of a whole experiment-service call.</summary>
public enum OrvoServiceError
{
    /// <summary>
    /// Used when an "error" object carries a code that names no member.
    /// </summary>
    Unknown = -1,
    ImplementationError = -2,
    PathNotFound = -100,
    InvalidAuthorization = -101,
    InvalidContentType = -102,
    InvalidPayloadAssign = -103,
    SnidAndUserIdNotFound = -104,
    WidNotFound = -105,
    InvalidPayloadAssignMulti = -106,
    InvalidMessagePayload = -107,
    ExperimentAssignmentFailure = -108,
    ClientTimeout = -109,
    /// <summary>
    /// CheckCall also uses this for calls it stops before sending.
    /// </summary>
    InternalError = -110,
    LookupErrorClientidGroups = -111,
    LookupInvalidClientidGroups = -112,
    LookupErrorAttributeDefinitions = -113,
    BadGateway = -114,
    UnexpectedResult = -115,
    MaxRequestBodySizeExceeded = -116,
    InvalidPayload = -117,
}
