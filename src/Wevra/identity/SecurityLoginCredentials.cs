/*
 * Carries the credential that answers a security challenge and converts it to and from JSON. The
 * shape matches LoginCredentials, but the type text is looked up in SecurityChallengeLoginTypes,
 * which knows three kinds. Unlike LoginCredentials, the class defines no equality of its own, so
 * two instances with the same content are not equal.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The answer to a security challenge.</summary>
public class SecurityLoginCredentials
{
    public SecurityLoginCredentials()
    {
    }

    public SecurityLoginCredentials(SecurityLoginType type, string? identifier, string? secret)
    {
        Type = type;
        Identifier = identifier;
        Secret = secret;
    }

    public SecurityLoginType Type { get; set; }

    public string? Identifier { get; set; }

    public string? Secret { get; set; }

    public static SecurityLoginCredentials? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new SecurityLoginCredentials();
        while (reader.ReadKey() is { } key)
        {
            if (key == "type")
            {
                // Text such as "PHONE" is not in the table, so Type keeps its current value,
                // WevraEmailAuth (0) on a fresh record, and nothing is logged here.
                if (IdentityJson.ReadText(reader) is { } text && IdentityServiceUtils.SecurityChallengeLoginTypes.TryGetValue(text, out var type)) record.Type = type;
            }
            else if (key == "id") record.Identifier = IdentityJson.ReadText(reader) ?? record.Identifier;
            else if (key == "secret") record.Secret = IdentityJson.ReadText(reader) ?? record.Secret;
            else IdentityJson.UnknownKey(reader, key, nameof(SecurityLoginCredentials));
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
        if (withSecret && Secret is not null) json.Put("secret", Secret);
        json.ObjectEnd();
        return json;
    }

    /// <summary>
    /// The secret is dropped from the text form; type and id remain.
    /// </summary>
    public override string ToString() => ToJson(false).ToString();
}
