namespace Wevra.Authentication;

/// <summary>The accounts that signed in on this installation, keyed by their install identifier.</summary>
public abstract class AccountStoreBase : IDisposable
{
    protected AccountStoreBase()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The account whose session token was issued last; null when none is stored or after disposal.</summary>
    public abstract AccountDetails? GetLastUsedAccount();

    /// <summary>Every stored account in list order; null only after disposal.</summary>
    public abstract IReadOnlyList<AccountDetails>? GetAccounts();

    public abstract void Save(AccountDetails? accountDetails);

    /// <summary>Removes the accounts whose install credentials carry the identifier.</summary>
    public abstract void Delete(long deviceId);

    public abstract void DeleteAll();

    protected abstract void Dispose(bool disposing);
}
