using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The game account and session token of an impersonated player.</summary>
public class AccountImpersonated : IEquatable<AccountImpersonated>
{
    public AccountImpersonated()
    {
    }

    public AccountImpersonated(GameAccount? gameAccount, WisToken? token)
    {
        GameAccount = gameAccount;
        Token = token;
    }

    public GameAccount? GameAccount { get; set; }

    public WisToken? Token { get; set; }

    public static AccountImpersonated? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new AccountImpersonated();
        while (reader.ReadKey() is { } key)
        {
            if (key == "account") record.GameAccount = GameAccount.Parse(reader) ?? record.GameAccount;
            else if (key == "token") record.Token = WisToken.Parse(reader) ?? record.Token;
            else IdentityJson.UnknownKey(reader, key, nameof(AccountImpersonated));
        }

        return record;
    }

    public JsonFragment ToJson() => ToJson(true);

    internal JsonFragment ToJson(bool withSecrets)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(2);
        IdentityJson.PutRecord(json, "account", GameAccount?.ToJson());
        IdentityJson.PutRecord(json, "token", Token?.ToJson(withSecrets));
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson(false).ToString();

    public bool Equals(AccountImpersonated? other) =>
        other is not null && (ReferenceEquals(this, other) || (Equals(GameAccount, other.GameAccount) && Equals(Token, other.Token)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((AccountImpersonated)obj);

    public override int GetHashCode() => IdentityJson.Combine(IdentityJson.HashOf(GameAccount), IdentityJson.HashOf(Token));
}
