namespace Wevra.Authentication;

/// <summary>The authentication package: account store, single-sign-on store, flow tracking, the authentication flow and the migration flow.</summary>
public abstract class AuthenticationPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract AccountStoreBase? AccountStore { get; }

    public abstract SingularSsoTokenStoreBase? SsoTokenStore { get; }

    public abstract AuthenticationFlowTrackingBase? Tracking { get; }

    public abstract AuthenticationFlowBase? Flow { get; }

    public abstract MigrationFlowBase? MigrationFlow { get; }

    protected abstract void Dispose(bool disposing);
}
