namespace Wevra.Wdk.Services.Identity;

/// <summary>How the server lets the player confirm an e-mail address.</summary>
public enum VerificationMethod
{
    Code = 0,
    Link = 1,
}
