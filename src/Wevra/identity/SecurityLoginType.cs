namespace Wevra.Wdk.Services.Identity;

/// <summary>The kind of the credential that answers a security challenge.</summary>
public enum SecurityLoginType
{
    WevraEmailAuth = 0,
    WevraEmailPassword = 1,
    Facebook = 2,
}
