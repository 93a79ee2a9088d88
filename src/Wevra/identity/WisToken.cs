/*
 * Represents the session token together with its issue and expiry times and its login kinds, and
 * maps them to and from JSON. Parse fills a blank record key by key, and ToJson() writes the same
 * four fields back. ToString and the public ToJson share one method whose flag decides whether the
 * token is included. The record carries ExpiresAt but does not compare it with the clock.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The session token of the identity service, with its times and the login kinds it was issued for.</summary>
public class WisToken : IEquatable<WisToken>
{
    public WisToken()
    {
    }

    public WisToken(string? token, DateTime issuedAt, DateTime expiresAt, HashSet<AuthenticationMethod>? authenticationContexts)
    {
        // Both times and the set are assigned after this check, so a rejected token leaves the
        // record blank, with a null Token and ExpiresAt at DateTime.MinValue. Callers can detect
        // this by Token being null.
        if (!Preconditions.NotNull(token, "Token")) return;
        Token = token;
        IssuedAt = issuedAt;
        ExpiresAt = expiresAt;
        AuthenticationContexts = authenticationContexts;
    }

    public string? Token { get; set; }

    public DateTime IssuedAt { get; set; }

    public DateTime ExpiresAt { get; set; }

    public HashSet<AuthenticationMethod>? AuthenticationContexts { get; set; }

    /// <summary>
    /// Null or empty text returns null before a reader is made, the same answer as for text that
    /// does not hold an object.
    /// </summary>
    public static WisToken? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static WisToken? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new WisToken();
        while (reader.ReadKey() is { } key)
        {
            if (key == "token") record.Token = IdentityJson.ReadText(reader) ?? record.Token;
            else if (key == "issued_at") record.IssuedAt = IdentityJson.ReadTime(reader, record.IssuedAt);
            else if (key == "expires_at") record.ExpiresAt = IdentityJson.ReadTime(reader, record.ExpiresAt);
            else if (key == "auth_context") record.AuthenticationContexts = IdentityJson.ReadContexts(reader, record.AuthenticationContexts, nameof(WisToken));
            else IdentityJson.UnknownKey(reader, key, nameof(WisToken));
        }

        return record;
    }

    public JsonFragment ToJson() => ToJson(true);

    internal JsonFragment ToJson(bool withSecret)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(4);
        if (withSecret) json.Put("token", Token);
        IdentityJson.PutTime(json, "issued_at", IssuedAt);
        IdentityJson.PutTime(json, "expires_at", ExpiresAt);
        IdentityJson.PutContexts(json, AuthenticationContexts);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson(false).ToString();

    /// <summary>
    /// The token is compared by ordinal, so a difference in case makes two tokens unequal.
    /// </summary>
    public bool Equals(WisToken? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (string.Equals(Token, other.Token, StringComparison.Ordinal) && IdentityJson.SameTime(IssuedAt, other.IssuedAt) &&
             IdentityJson.SameTime(ExpiresAt, other.ExpiresAt) && IdentityJson.SameContexts(AuthenticationContexts, other.AuthenticationContexts)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((WisToken)obj);

    public override int GetHashCode()
    {
        var hash = IdentityJson.HashOf(Token);
        hash = IdentityJson.Combine(hash, IssuedAt.GetHashCode());
        hash = IdentityJson.Combine(hash, ExpiresAt.GetHashCode());
        return IdentityJson.Combine(hash, IdentityJson.ContextsHash(AuthenticationContexts));
    }
}
