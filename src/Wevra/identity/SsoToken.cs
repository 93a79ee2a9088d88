/*
 * Carries a single-sign-on token with its issue time and its set of login kinds, and converts them
 * to and from JSON. ToJson() includes the token for callers that need the whole record, while
 * ToString goes through the variant without it. Reading and writing times and login kinds is left
 * to IdentityJson, which WisToken uses too.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The single-sign-on token shared between the maker's applications.</summary>
public class SsoToken : IEquatable<SsoToken>
{
    public SsoToken()
    {
    }

    public SsoToken(string? token, DateTime issuedAt, HashSet<AuthenticationMethod>? authenticationContexts)
    {
        // If the check returns false the constructor stops, and the record keeps its defaults: a
        // null token, DateTime.MinValue and null contexts. The given time and set are then
        // ignored.
        if (!Preconditions.NotNull(token, "SsoToken")) return;
        Token = token;
        IssuedAt = issuedAt;
        // Stored by reference, so later changes to the caller's set show up here.
        AuthenticationContexts = authenticationContexts;
    }

    public string? Token { get; set; }

    public DateTime IssuedAt { get; set; }

    public HashSet<AuthenticationMethod>? AuthenticationContexts { get; set; }

    public static SsoToken? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static SsoToken? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new SsoToken();
        while (reader.ReadKey() is { } key)
        {
            if (key == "token") record.Token = IdentityJson.ReadText(reader) ?? record.Token;
            else if (key == "issued_at") record.IssuedAt = IdentityJson.ReadTime(reader, record.IssuedAt);
            else if (key == "auth_context") record.AuthenticationContexts = IdentityJson.ReadContexts(reader, record.AuthenticationContexts, nameof(SsoToken));
            else IdentityJson.UnknownKey(reader, key, nameof(SsoToken));
        }

        return record;
    }

    public JsonFragment ToJson() => ToJson(true);

    internal JsonFragment ToJson(bool withSecret)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(3);
        // Without the secret the key is missing altogether, not blank or masked.
        if (withSecret) json.Put("token", Token);
        IdentityJson.PutTime(json, "issued_at", IssuedAt);
        IdentityJson.PutContexts(json, AuthenticationContexts);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson(false).ToString();

    public bool Equals(SsoToken? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (string.Equals(Token, other.Token, StringComparison.Ordinal) && IdentityJson.SameTime(IssuedAt, other.IssuedAt) &&
             IdentityJson.SameContexts(AuthenticationContexts, other.AuthenticationContexts)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((SsoToken)obj);

    public override int GetHashCode() =>
        IdentityJson.Combine(IdentityJson.Combine(IdentityJson.HashOf(Token), IssuedAt.GetHashCode()), IdentityJson.ContextsHash(AuthenticationContexts));
}
