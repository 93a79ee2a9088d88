/*
 * Pairs a user account with its token and converts the pair to and from JSON. Parse fills an empty
 * instance key by key, while ToJson writes only the members that are present, so a partial entry
 * survives the round trip. The setters are private and used only during construction and parsing,
 * after which the entry keeps the same two references.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>One single-sign-on entry: the user account and its token; the account's id identifies the entry.</summary>
public class SsoTokenInfo : IEquatable<SsoTokenInfo>
{
    public SsoTokenInfo(UserAccount? userAccount, SsoToken? ssoToken)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(ssoToken, "ssoToken");
        checks.NotNull(userAccount, "userAccount");
        // If either argument is null, both properties stay null, even the one whose argument was
        // given.
        if (!checks.IsSuccessful) return;
        UserAccount = userAccount;
        SsoToken = ssoToken;
    }

    /// <summary>
    /// Lets Parse start from an empty entry without going through the null checks of the public
    /// constructor.
    /// </summary>
    private SsoTokenInfo()
    {
    }

    public UserAccount? UserAccount { get; private set; }

    public SsoToken? SsoToken { get; private set; }

    public static SsoTokenInfo? Parse(string? jsonString) => string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static SsoTokenInfo? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new SsoTokenInfo();
        // Keys may come in any order. A missing one leaves its property null, a repeated one
        // overwrites the earlier value, and an unknown one is passed to AuthenticationLog with the
        // reader.
        while (reader.ReadKey() is { } key)
        {
            if (key == "user_account") record.UserAccount = UserAccount.Parse(reader);
            else if (key == "sso_token") record.SsoToken = SsoToken.Parse(reader);
            else AuthenticationLog.UnknownKey(reader, key.ToString(), nameof(SsoTokenInfo));
        }

        return record;
    }

    /// <summary>The stored entry, token text included; the stores and the plug-in need this form.</summary>
    public JsonFragment ToJson() => ToJson(true);

    /// <summary>The entry without its token text.</summary>
    public override string ToString() => ToJson(false).ToString();

    /// <summary>
    /// The flag reaches only the token; the account is written the same way in both forms. ToString
    /// passes false, so an entry put into a log message leaves the token text out.
    /// </summary>
    internal JsonFragment ToJson(bool withSecret)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(2);
        if (UserAccount is not null) json.Put("user_account", UserAccount.ToJson());
        if (SsoToken is not null) json.Put("sso_token", SsoToken.ToJson(withSecret));
        json.ObjectEnd();
        return json;
    }

    /// <summary>
    /// Two entries are equal when account and token both match, a null member matching only null.
    /// The same account with a different token is therefore a different entry.
    /// </summary>
    public bool Equals(SsoTokenInfo? other) =>
        other is not null && (ReferenceEquals(this, other) || (Equals(UserAccount, other.UserAccount) && Equals(SsoToken, other.SsoToken)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((SsoTokenInfo)obj);

    /// <summary>
    /// Combines the same two members that Equals compares, so equal entries hash alike; an entry
    /// with neither member gives (0 * 397) ^ 0 = 0.
    /// </summary>
    public override int GetHashCode() => unchecked(((UserAccount?.GetHashCode() ?? 0) * 397) ^ (SsoToken?.GetHashCode() ?? 0));
}
