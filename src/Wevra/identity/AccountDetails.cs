using System.Collections.ObjectModel;
using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The stored record of one signed-in account; the install identifier is its key in the store.</summary>
public partial class AccountDetails : IEquatable<AccountDetails>
{
    public InstallCredentials? InstallCredentials { get; set; }

    public GameAccount? GameAccount { get; set; }

    public WisToken? WisToken { get; set; }

    /// <summary>Absent for an anonymous player.</summary>
    public UserAccount? UserAccount { get; set; }

    public SsoToken? SsoToken { get; set; }

    public IReadOnlyDictionary<string, object?>? Metadata { get; set; }

    public bool IsAnonymous => (GameAccount?.Logins is null || GameAccount.Logins.Count == 0) && UserAccount is null;

    /// <summary>The record after an account creation or recovery; the existing record lends what the reply lacks.</summary>
    public static AccountDetails? From(AccountCreated? accountCreated, AccountDetails? accountExisting)
    {
        if (!Preconditions.NotNull(accountCreated, "accountCreated")) return null;
        return new AccountDetails
        {
            InstallCredentials = accountCreated!.InstallCredentials ?? accountExisting?.InstallCredentials ?? new InstallCredentials(0, ""),
            GameAccount = accountCreated.GameAccount,
            WisToken = accountCreated.WisToken,
            UserAccount = accountCreated.UserAccount,
            SsoToken = accountCreated.SsoToken,
            Metadata = accountExisting is not null ? accountExisting.Metadata : EmptyMetadata(),
        };
    }

    /// <summary>The record after a login, attach or code confirmation of an existing account.</summary>
    public static AccountDetails? From(AccountUpdated? accountUpdated, AccountDetails? accountExisting)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(accountUpdated, "accountUpdated");
        checks.NotNull(accountExisting, "accountExisting");
        if (!checks.IsSuccessful) return null;
        return new AccountDetails
        {
            InstallCredentials = accountExisting!.InstallCredentials,
            GameAccount = accountUpdated!.GameAccount,
            WisToken = accountUpdated.WisToken,
            UserAccount = accountUpdated.UserAccount,
            SsoToken = accountUpdated.SsoToken,
            Metadata = accountExisting.Metadata,
        };
    }

    public static AccountDetails? From(AccountImpersonated? accountImpersonated)
    {
        if (!Preconditions.NotNull(accountImpersonated, "accountImpersonated")) return null;
        return new AccountDetails
        {
            InstallCredentials = new InstallCredentials(0, ""),
            GameAccount = accountImpersonated!.GameAccount,
            WisToken = accountImpersonated.Token,
        };
    }

    public void UpdateToken(WisToken? token)
    {
        if (Preconditions.NotNull(token, "token")) WisToken = token;
    }

    public void SetMetadata(IDictionary<string, object?>? metadata)
    {
        if (Preconditions.NotNull(metadata, "metadata")) Metadata = new ReadOnlyDictionary<string, object?>(metadata!);
    }

    public bool Equals(AccountDetails? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return Equals(InstallCredentials, other.InstallCredentials) && Equals(GameAccount, other.GameAccount) && Equals(WisToken, other.WisToken)
            && Equals(UserAccount, other.UserAccount) && Equals(SsoToken, other.SsoToken) && SameMetadata(Metadata, other.Metadata);
    }

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((AccountDetails)obj);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = InstallCredentials?.GetHashCode() ?? 0;
            hash = (hash * 397) ^ (GameAccount?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (WisToken?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (UserAccount?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (SsoToken?.GetHashCode() ?? 0);
            if (Metadata is null) return hash * 397;
            foreach (var key in Metadata.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                hash = (hash * 397) ^ key.GetHashCode();
                hash = (hash * 397) ^ (Metadata[key]?.GetHashCode() ?? 0);
            }

            return hash;
        }
    }

    internal static IReadOnlyDictionary<string, object?> EmptyMetadata() => new ReadOnlyDictionary<string, object?>(new Dictionary<string, object?>());

    // Both absent are equal; otherwise the same keys with values equal by Equals.
    private static bool SameMetadata(IReadOnlyDictionary<string, object?>? a, IReadOnlyDictionary<string, object?>? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || !Equals(value, other)) return false;
        }

        return true;
    }
}
