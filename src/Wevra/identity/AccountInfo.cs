using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The reply of the account-information operation.</summary>
public class AccountInfo : IEquatable<AccountInfo>
{
    public AccountInfo()
    {
    }

    public AccountInfo(GameAccount? gameAccount, UserAccount? userAccount)
    {
        GameAccount = gameAccount;
        UserAccount = userAccount;
    }

    public GameAccount? GameAccount { get; set; }

    public UserAccount? UserAccount { get; set; }

    public static AccountInfo? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new AccountInfo();
        while (reader.ReadKey() is { } key)
        {
            if (key == "game_account") record.GameAccount = GameAccount.Parse(reader) ?? record.GameAccount;
            else if (key == "user_account") record.UserAccount = UserAccount.Parse(reader) ?? record.UserAccount;
            else IdentityJson.UnknownKey(reader, key, nameof(AccountInfo));
        }

        return record;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(2);
        IdentityJson.PutRecord(json, "game_account", GameAccount?.ToJson());
        IdentityJson.PutRecord(json, "user_account", UserAccount?.ToJson());
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    public bool Equals(AccountInfo? other) =>
        other is not null && (ReferenceEquals(this, other) || (Equals(GameAccount, other.GameAccount) && Equals(UserAccount, other.UserAccount)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((AccountInfo)obj);

    public override int GetHashCode() => IdentityJson.Combine(IdentityJson.HashOf(GameAccount), IdentityJson.HashOf(UserAccount));
}
