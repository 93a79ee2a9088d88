/*
 * Holds the credentials, accounts and tokens that an identity call returns, and converts them from
 * and to JSON. Parse fills a new record key by key and leaves each nested object to its own type's
 * Parse, while the internal ToJson assembles the output from the nested ToJson results. The public
 * ToJson and ToString share that writer with opposite withSecrets flags.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The reply of account creation, recovery, migration and recover-and-migrate.</summary>
public class AccountCreated : IEquatable<AccountCreated>
{
    public AccountCreated()
    {
    }

    public AccountCreated(InstallCredentials? installCredentials, GameAccount? gameAccount, WisToken? wisToken, UserAccount? userAccount,
        SsoToken? ssoToken, VerificationMethod verificationMethod)
    {
        InstallCredentials = installCredentials;
        GameAccount = gameAccount;
        WisToken = wisToken;
        UserAccount = userAccount;
        SsoToken = ssoToken;
        VerificationMethod = verificationMethod;
    }

    public InstallCredentials? InstallCredentials { get; set; }

    public GameAccount? GameAccount { get; set; }

    public WisToken? WisToken { get; set; }

    public UserAccount? UserAccount { get; set; }

    public SsoToken? SsoToken { get; set; }

    /// <summary>Read from replies, never written.</summary>
    public VerificationMethod VerificationMethod { get; set; } = VerificationMethod.Code;

    /// <summary>
    /// Gives null when there is no reader or no object starts at its position. Otherwise it returns
    /// a record even if no known key was found, with the nested records left null.
    /// </summary>
    public static AccountCreated? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new AccountCreated();
        while (reader.ReadKey() is { } key)
        {
            // A nested Parse that gives null keeps the earlier value. If a key appears twice, the
            // later one wins unless it parses to null.
            if (key == "install_credentials") record.InstallCredentials = InstallCredentials.Parse(reader) ?? record.InstallCredentials;
            else if (key == "game_account") record.GameAccount = GameAccount.Parse(reader) ?? record.GameAccount;
            else if (key == "wis_token") record.WisToken = WisToken.Parse(reader) ?? record.WisToken;
            else if (key == "user_account") record.UserAccount = UserAccount.Parse(reader) ?? record.UserAccount;
            else if (key == "sso_token") record.SsoToken = SsoToken.Parse(reader) ?? record.SsoToken;
            else if (key == "verification_method")
            {
                // Without readable text the method stays as it was, which is Code unless an
                // earlier key changed it.
                if (IdentityJson.ReadText(reader) is { } method) record.VerificationMethod = IdentityServiceUtils.StringToVerificationMethod(method);
            }
            else IdentityJson.UnknownKey(reader, key, nameof(AccountCreated));
        }

        return record;
    }

    public JsonFragment ToJson() => ToJson(true);

    /// <summary>
    /// The flag goes to the install credentials and the two tokens, whose own ToJson applies it;
    /// the game and user accounts are written the same way in both cases.
    /// </summary>
    internal JsonFragment ToJson(bool withSecrets)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(5);
        IdentityJson.PutRecord(json, "install_credentials", InstallCredentials?.ToJson(withSecrets));
        IdentityJson.PutRecord(json, "game_account", GameAccount?.ToJson());
        IdentityJson.PutRecord(json, "wis_token", WisToken?.ToJson(withSecrets));
        IdentityJson.PutRecord(json, "user_account", UserAccount?.ToJson());
        IdentityJson.PutRecord(json, "sso_token", SsoToken?.ToJson(withSecrets));
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson(false).ToString();

    /// <summary>
    /// Two null members count as equal. The verification method is compared although ToJson omits
    /// it, so a record whose method is not Code differs from one parsed back from its own JSON.
    /// </summary>
    public bool Equals(AccountCreated? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (Equals(InstallCredentials, other.InstallCredentials) && Equals(GameAccount, other.GameAccount) && Equals(WisToken, other.WisToken) &&
             Equals(UserAccount, other.UserAccount) && Equals(SsoToken, other.SsoToken) && VerificationMethod == other.VerificationMethod));

    /// <summary>
    /// Requires the same run-time type, so an instance of a derived class is not equal to a plain
    /// record here.
    /// </summary>
    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((AccountCreated)obj);

    /// <summary>
    /// Covers the same six properties as Equals. They are all settable, so changing one while the
    /// record is a key in a hash-based collection can make it impossible to find.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = IdentityJson.HashOf(InstallCredentials);
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(GameAccount));
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(WisToken));
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(UserAccount));
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(SsoToken));
        return IdentityJson.Combine(hash, ((int)VerificationMethod).GetHashCode());
    }
}
