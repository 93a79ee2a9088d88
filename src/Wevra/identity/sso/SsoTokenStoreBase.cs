using Wevra.Wdk.Services.Common;

namespace Wevra.Authentication;

/// <summary>A store of single-sign-on entries, possibly shared with the maker's other apps.</summary>
public abstract class SsoTokenStoreBase : IDisposable
{
    protected SsoTokenStoreBase()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract IReadOnlyList<SsoTokenInfo?>? Get();

    public abstract void Save(SsoTokenInfo? ssoTokenInfo);

    /// <summary>Removes the entries of that account.</summary>
    public abstract void Delete(Wid wevraAccountId);

    public abstract void DeleteAll();

    protected abstract void Dispose(bool disposing);
}
