/*
 * Gathers a player's id, name and the states of the e-mail, Facebook and Apple logins in one
 * record, and maps it to and from JSON. Parse lets each nested state read its own object from the
 * shared reader, and ToJson collects fragments from the states it writes. The two directions are
 * not symmetric, because Siwa is read but not written. Equality includes the nested states,
 * through their own Equals.
 */
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The player's cross-game user account.</summary>
public class UserAccount : IEquatable<UserAccount>
{
    public UserAccount()
    {
    }

    public UserAccount(Wid id, string? name, EmailState? email, FacebookState? facebook, SiwaState? siwa)
    {
        Id = id;
        Name = name;
        Email = email;
        Facebook = facebook;
        Siwa = siwa;
    }

    public Wid Id { get; set; }

    public string? Name { get; set; }

    public EmailState? Email { get; set; }

    public FacebookState? Facebook { get; set; }

    /// <summary>Read from replies, never written.</summary>
    public SiwaState? Siwa { get; set; }

    public static UserAccount? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static UserAccount? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new UserAccount();
        while (reader.ReadKey() is { } key)
        {
            if (key == "id") record.Id = IdentityJson.ReadNumberText(reader) is { } id ? new Wid(id) : record.Id;
            else if (key == "name") record.Name = IdentityJson.ReadText(reader) ?? record.Name;
            else if (key == "email") record.Email = EmailState.Parse(reader) ?? record.Email;
            else if (key == "facebook") record.Facebook = FacebookState.Parse(reader) ?? record.Facebook;
            else if (key == "siwa") record.Siwa = SiwaState.Parse(reader) ?? record.Siwa;
            else IdentityJson.UnknownKey(reader, key, nameof(UserAccount));
        }

        return record;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(4);
        IdentityJson.PutId(json, "id", Id.Value);
        json.Put("name", Name);
        IdentityJson.PutRecord(json, "email", Email?.ToJson());
        // Siwa has no line here, so an account that carries one does not equal the copy parsed
        // from this JSON: the copy's Siwa is null, and Equals compares it.
        IdentityJson.PutRecord(json, "facebook", Facebook?.ToJson());
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    /// <summary>
    /// Equals with two arguments is object.Equals, which accepts null on either side, so two
    /// accounts without an e-mail state match on that field.
    /// </summary>
    public bool Equals(UserAccount? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (Id == other.Id && string.Equals(Name, other.Name, StringComparison.Ordinal) && Equals(Email, other.Email) &&
             Equals(Facebook, other.Facebook) && Equals(Siwa, other.Siwa)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((UserAccount)obj);

    public override int GetHashCode()
    {
        // Folds in the five fields that Equals compares; a field added to one belongs in the
        // other.
        var hash = Id.GetHashCode();
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(Name));
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(Email));
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(Facebook));
        return IdentityJson.Combine(hash, IdentityJson.HashOf(Siwa));
    }
}
