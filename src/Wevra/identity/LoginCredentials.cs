/*
 * Pairs a login kind with an identifier and a secret and moves them to and from JSON. The kind
 * travels as text: ToJson gets it from IdentityServiceUtils.ToServiceString and Parse looks it up
 * in LoginTypes. LoginErrorInfo embeds this record, so its text form and equality depend on the
 * ToString and Equals given here.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>One way of proving who the player is: a login kind with its identifier and secret.</summary>
public class LoginCredentials : IEquatable<LoginCredentials>
{
    public LoginCredentials()
    {
    }

    public LoginCredentials(AuthenticationMethod type, string? identifier, string? secret)
    {
        Type = type;
        Identifier = identifier;
        Secret = secret;
    }

    public AuthenticationMethod Type { get; set; }

    public string? Identifier { get; set; }

    public string? Secret { get; set; }

    public static LoginCredentials? Parse(JsonReader? reader)
    {
        // Null means that there was no object to read; an empty object gives a record with
        // defaults instead.
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new LoginCredentials();
        while (reader.ReadKey() is { } key)
        {
            if (key == "type")
            {
                // A kind the table does not know keeps the default without a line.
                if (IdentityJson.ReadText(reader) is { } text && IdentityServiceUtils.LoginTypes.TryGetValue(text, out var type)) record.Type = type;
            }
            else if (key == "id") record.Identifier = IdentityJson.ReadText(reader) ?? record.Identifier;
            else if (key == "secret") record.Secret = IdentityJson.ReadText(reader) ?? record.Secret;
            else IdentityJson.UnknownKey(reader, key, nameof(LoginCredentials));
        }

        return record;
    }

    public JsonFragment ToJson() => ToJson(true);

    internal JsonFragment ToJson(bool withSecret)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(3);
        json.Put("type", IdentityServiceUtils.ToServiceString(Type));
        if (Identifier is not null) json.Put("id", Identifier);
        // A missing secret and a withheld one look the same in the output: no "secret" key in
        // either case. The id is written in both forms.
        if (withSecret && Secret is not null) json.Put("secret", Secret);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson(false).ToString();

    public bool Equals(LoginCredentials? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (Type == other.Type && string.Equals(Identifier, other.Identifier, StringComparison.Ordinal) &&
             string.Equals(Secret, other.Secret, StringComparison.Ordinal)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((LoginCredentials)obj);

    /// <summary>
    /// Combines the same three fields Equals compares. They are settable, so changing one while the
    /// record is a dictionary key can make it unfindable there.
    /// </summary>
    public override int GetHashCode() =>
        IdentityJson.Combine(IdentityJson.Combine(((int)Type).GetHashCode(), IdentityJson.HashOf(Identifier)), IdentityJson.HashOf(Secret));
}
