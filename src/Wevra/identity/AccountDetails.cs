using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The stored record of one signed-in account; the install identifier is its key in the store.</summary>
public class AccountDetails
{
    public InstallCredentials? InstallCredentials { get; set; }

    public GameAccount? GameAccount { get; set; }

    public WisToken? WisToken { get; set; }

    /// <summary>Absent for an anonymous player.</summary>
    public UserAccount? UserAccount { get; set; }

    public SsoToken? SsoToken { get; set; }

    public IReadOnlyDictionary<string, object?>? Metadata { get; set; }

    public bool IsAnonymous => (GameAccount?.Logins is null || GameAccount.Logins.Count == 0) && UserAccount is null;
}
