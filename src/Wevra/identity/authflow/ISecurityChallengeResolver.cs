using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>Asks the player to prove the account when the identity service raises a security challenge.</summary>
public interface ISecurityChallengeResolver
{
    Task<Result<SecurityLoginCredentials, LoginErrorInfo>> ResolveSecurityChallenge(SecurityChallengeInfo? securityChallengeInfo,
        string? loginEmailIdentifier);
}
