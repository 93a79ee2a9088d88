/*
 * Holds the id and secret of an install and converts them to and from JSON. Both Parse overloads
 * end in the same key loop, and ToJson() writes the keys that loop reads. ToString takes the
 * variant without the secret, while Equals and GetHashCode do include it.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The per-install identity of the device towards the identity service.</summary>
public class InstallCredentials : IEquatable<InstallCredentials>
{
    public InstallCredentials()
    {
    }

    public InstallCredentials(long identifier, string? secret)
    {
        Identifier = identifier;
        Secret = secret;
    }

    public long Identifier { get; set; }

    public string? Secret { get; set; }

    public static InstallCredentials? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static InstallCredentials? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new InstallCredentials();
        // Keys may come in either order, and an absent one leaves its default: 0 for the id, null
        // for the secret. A value that reads as null keeps what is already there.
        while (reader.ReadKey() is { } key)
        {
            if (key == "id") record.Identifier = IdentityJson.ReadNumberText(reader) ?? record.Identifier;
            else if (key == "secret") record.Secret = IdentityJson.ReadText(reader) ?? record.Secret;
            else IdentityJson.UnknownKey(reader, key, nameof(InstallCredentials));
        }

        return record;
    }

    public JsonFragment ToJson() => ToJson(true);

    internal JsonFragment ToJson(bool withSecret)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(2);
        IdentityJson.PutId(json, "id", Identifier);
        // Unlike in LoginCredentials, a null secret is still passed to Put here instead of being
        // skipped.
        if (withSecret) json.Put("secret", Secret);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson(false).ToString();

    public bool Equals(InstallCredentials? other) =>
        other is not null && (ReferenceEquals(this, other) || (Identifier == other.Identifier && string.Equals(Secret, other.Secret, StringComparison.Ordinal)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((InstallCredentials)obj);

    public override int GetHashCode() => IdentityJson.Combine(Identifier.GetHashCode(), IdentityJson.HashOf(Secret));
}
