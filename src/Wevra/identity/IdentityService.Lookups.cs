/*
 * Requests auth codes, looks up accounts, and holds the readers that turn the data of these
 * replies, and of the impersonation reply, into values. Each public method hands its reader to
 * Send, and the response parser runs it once an envelope has arrived. The verification-method and
 * account-exists readers fall back to a default when data is missing, while the game-accounts and
 * impersonation readers throw. The response parser catches such an exception and answers a failed
 * result, so a reader may throw freely on a malformed reply.
 */
using System.Collections.ObjectModel;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

// Auth codes, account look-ups and the readers of their replies.
public partial class IdentityService
{
    public override Task<Result<VerificationMethod, IdentityServiceError>> RequestAuthCode(LoginCredentials? loginCredentials, string? locale,
        AuthContext? authContext)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(loginCredentials, "loginCredentials");
        // Only the login is required; a null locale or authContext just leaves its key out of the
        // body.
        return Send(checks, "auth_code/request", WebMethod.Post,
            () => IdentityServiceUtils.RequestJson(loginCredentials, locale, null, null, null, null, authContext, null), plain: true, ReadVerificationMethod);
    }

    public override Task<Result<AccountInfo?, IdentityServiceError>> Info(LoginCredentials? loginCredentials, IDictionary<string, string>? customAttributes)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(loginCredentials, "loginCredentials");
        return Send(checks, "account/info", WebMethod.Put,
            () => IdentityServiceUtils.RequestJson(loginCredentials, null, null, null, null, null, null, customAttributes), plain: true, AccountInfo.Parse);
    }

    public override Task<Result<bool, IdentityServiceError>> UserAccountExists(LoginCredentials? loginCredentials)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(loginCredentials, "loginCredentials");
        return Send(checks, "user_account/exists", WebMethod.Put,
            () => IdentityServiceUtils.RequestJson(loginCredentials, null, null, null, null, null, null, null), plain: true, ReadUserAccountExists);
    }

    public override Task<Result<IReadOnlyDictionary<LoginCredentials, GameAccount?>, IdentityServiceError>> GameAccountsFromLoginCredentials(
        ISet<LoginCredentials>? loginCredentials)
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient);
        checks.NotNull(loginCredentials, "loginCredentials");
        // A null set fails this check as well as the one above; testing for null first keeps Count
        // from being read on it.
        checks.False(loginCredentials is null || loginCredentials.Count == 0, "loginCredentials is not empty");
        // The reply's accounts come in the order of the request's logins.
        var ordered = loginCredentials is null ? new List<LoginCredentials>() : new List<LoginCredentials>(loginCredentials);
        // Body and reader share this one list, copied from the set, so a later change to the
        // caller's set cannot shift which account belongs to which login. The empty list used for
        // a null set is never sent, as the checks have failed by then.
        return Send(checks, "accounts", WebMethod.Post, () => IdentityServiceUtils.RequestGameAccountsJson(ordered), plain: false,
            reader => ReadGameAccounts(reader, ordered));
    }

    private static VerificationMethod ReadVerificationMethod(JsonReader? reader)
    {
        // The answer when data is missing, is no object or has no "method" key.
        var method = VerificationMethod.Code;
        if (reader is null || !reader.ReadObjectStart()) return method;
        while (reader.ReadKey() is { } key)
        {
            if (key == "method") method = IdentityServiceUtils.StringToVerificationMethod(reader.ReadString()?.ToString() ?? string.Empty);
            else IdentityJson.UnknownKey(reader, key, "RequestAuthCode response");
        }

        return method;
    }

    private static bool ReadUserAccountExists(JsonReader? reader)
    {
        var exists = false;
        if (reader is null || !reader.ReadObjectStart()) return exists;
        while (reader.ReadKey() is { } key)
        {
            // A JSON null counts as false, the same as a missing key.
            if (key == "user_account_exists") exists = reader.ReadBool() ?? false;
            else IdentityJson.UnknownKey(reader, key, "UserAccountExists");
        }

        return exists;
    }

    private static IReadOnlyDictionary<LoginCredentials, GameAccount?> ReadGameAccounts(JsonReader? reader, List<LoginCredentials> credentials)
    {
        // No default here: an empty dictionary would wrongly say that the look-up worked and found
        // nothing.
        if (reader is null || !reader.ReadArrayStart()) throw new FormatException("The accounts reply holds no array.");
        var accounts = new Dictionary<LoginCredentials, GameAccount?>();
        // False means an empty array, which gives an empty dictionary. When true, the reader
        // already stands at the first element, hence the do-while.
        if (reader.ReadArrayInitial())
        {
            var index = 0;
            do
            {
                // Pairing goes by position. With logins A and B, a reply of two accounts fills
                // both, a reply of one leaves B without an entry, and a third account throws here
                // at index 2, before the list is read out of range.
                if (index >= credentials.Count) throw new FormatException("The accounts reply holds more accounts than logins asked for.");
                accounts[credentials[index++]] = GameAccount.Parse(reader);
            }
            while (reader.ReadArrayNext());
        }

        return new ReadOnlyDictionary<LoginCredentials, GameAccount?>(accounts);
    }

    /// <summary>The impersonation reply is taken apart loosely: missing or odd values take defaults.</summary>
    private static AccountImpersonated ReadImpersonated(JsonReader? reader)
    {
        var data = reader?.ReadDictionary() ?? throw new FormatException("The impersonation reply has no data.");
        // The cast goes through object, so it is checked only at run time; a mismatch throws and
        // becomes a parse failure in the response parser.
        var values = (IDictionary<string, object>)(object)data;
        var account = CollectionsUtil.GetDictionaryOrDefault(values, "account");
        // A reply without an account section still gives a GameAccount, with app id 0, player id
        // "0" and no linked ids.
        var gameAccount = new GameAccount(true, CollectionsUtil.GetInt(account, "app_id", 0), new Dictionary<Snid, Wid>(),
            new Pid(CollectionsUtil.GetString(account, "id", "0")));
        var token = CollectionsUtil.GetDictionaryOrDefault(values, "token");
        var expiresAt = TimeUtil.TimestampToDateTime(CollectionsUtil.GetLong(token, "expires_at", 0));
        // The reply supplies only the expiry; the earlier time is computed from it. An expiry of
        // 12:00 gives 10:00 here. The set of authentication methods starts empty.
        var wisToken = new WisToken(CollectionsUtil.GetString(token, "token", string.Empty), expiresAt.AddHours(-2), expiresAt,
            new HashSet<AuthenticationMethod>());
        return new AccountImpersonated(gameAccount, wisToken);
    }
}
