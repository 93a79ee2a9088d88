using System.Collections.ObjectModel;
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

// The stored form: one object with the five records and the metadata, each key only when its member is set.
public partial class AccountDetails
{
    public static AccountDetails? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new AccountDetails();
        while (reader.ReadKey() is { } key)
        {
            if (key == "install_credentials") record.InstallCredentials = InstallCredentials.Parse(reader);
            else if (key == "game_account") record.GameAccount = GameAccount.Parse(reader);
            else if (key == "wis_token") record.WisToken = WisToken.Parse(reader);
            else if (key == "user_account") record.UserAccount = UserAccount.Parse(reader);
            else if (key == "sso_token") record.SsoToken = SsoToken.Parse(reader);
            else if (key == "metadata")
            {
                var metadata = reader.ReadDictionary();
                record.Metadata = metadata is null ? EmptyMetadata() : new ReadOnlyDictionary<string, object?>(metadata);
            }
            else AuthenticationLog.UnknownKey(reader, key.ToString(), nameof(AccountDetails));
        }

        return record;
    }

    /// <summary>The stored object, secrets included; only the stores need this form.</summary>
    public JsonFragment ToJson() => ToJson(true);

    /// <summary>The stored object without install secret and token texts.</summary>
    public override string ToString() => ToJson(false).ToString();

    internal JsonFragment ToJson(bool withSecrets)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(6);
        IdentityJson.PutRecord(json, "install_credentials", InstallCredentials?.ToJson(withSecrets));
        IdentityJson.PutRecord(json, "game_account", GameAccount?.ToJson());
        IdentityJson.PutRecord(json, "wis_token", WisToken?.ToJson(withSecrets));
        IdentityJson.PutRecord(json, "user_account", UserAccount?.ToJson());
        IdentityJson.PutRecord(json, "sso_token", SsoToken?.ToJson(withSecrets));
        if (Metadata is not null) json.PutSerialized("metadata", Json.Serialize(Metadata));
        json.ObjectEnd();
        return json;
    }
}
