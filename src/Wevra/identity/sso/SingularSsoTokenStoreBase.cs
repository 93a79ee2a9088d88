/*
 * Defines a store that holds at most one entry from its caller's view, so Get and Delete take no
 * account id; subclasses release resources in Dispose(bool).
 */
namespace Wevra.Authentication;

/// <summary>The one single-sign-on entry the authentication flow sees.</summary>
public abstract class SingularSsoTokenStoreBase : IDisposable
{
    protected SingularSsoTokenStoreBase()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract SsoTokenInfo? Get();

    public abstract void Save(SsoTokenInfo? ssoTokenInfo);

    public abstract void Delete();

    protected abstract void Dispose(bool disposing);
}
