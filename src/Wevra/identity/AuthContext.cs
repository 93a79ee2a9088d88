namespace Wevra.Wdk.Services.Identity;

/// <summary>The purpose of an auth-code request.</summary>
public enum AuthContext
{
    Create = 0,
    Recover = 1,
    SecurityChallenge = 2,
    ChangeEmail = 3,
    Verify = 4,
}
