namespace Wevra.Authentication;

/// <summary>The authentication package: account store, single-sign-on store, flow tracking and the authentication flow.</summary>
public abstract class AuthenticationPackageBase
{
}
