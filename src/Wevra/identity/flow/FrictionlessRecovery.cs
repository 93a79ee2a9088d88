using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The login kind whose credentials a frictionless login found.</summary>
public class FrictionlessRecovery
{
    public FrictionlessRecovery(AuthenticationMethod authenticationMethod)
    {
        AuthenticationMethod = authenticationMethod;
    }

    public AuthenticationMethod AuthenticationMethod { get; }
}
