namespace Wevra.Authentication;

/// <summary>Stores a signed-in account and makes it the backend client's session.</summary>
public interface IAuthenticationStore
{
    void SaveAndSetSession(AccountDetails? accountDetails);
}
