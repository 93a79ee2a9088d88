namespace Wevra.Wdk.Services.Vroon;

/// <summary>The realtime channel's error codes: negative ones are the client's own, the rest the server's.</summary>
public enum ErrorCode
{
    ClientDisposed = -1000,
    TransportStateIncorrect = -1001,
    CreateSessionMaxAttempsReached = -1002,
    BadRequest = 400,
    Unauthorized = 401,
    NotFound = 404,
    ServerError = 500,
    SessionBadRequestMissingAccessToken = 1001,
    SessionBadRequestMissingClientId = 1002,
    SessionUnauhtorizedInvalidAuthenticationToken = 1100,
    SessionBadRequestInvalidClientId = 1103,
    SessionConflictAuthenticationInProgress = 1201,
    SessionConflictAlreadyEstablished = 1202,
}
