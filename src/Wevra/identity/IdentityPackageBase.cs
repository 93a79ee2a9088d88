namespace Wevra.Wdk.Services.Identity;

/// <summary>The identity package: the identity service over the backend client.</summary>
public abstract class IdentityPackageBase
{
    public abstract IdentityServiceBase? Service { get; }
}
