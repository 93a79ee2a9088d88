/*
 * Keeps the Wid and the verified flag of a Sign-in-with-Apple state and maps them to and from
 * JSON. UserAccount.Parse calls the reader overload for its "siwa" key, so that overload must
 * leave the reader where the outer loop can go on. The string overload only wraps its text in a
 * reader first.
 */
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The Sign-in-with-Apple state of a user account.</summary>
public class SiwaState : IEquatable<SiwaState>
{
    public SiwaState()
    {
    }

    public SiwaState(bool verified, Wid wid)
    {
        Verified = verified;
        Id = wid;
    }

    public Wid Id { get; set; }

    public bool Verified { get; set; }

    public static SiwaState? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static SiwaState? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new SiwaState();
        while (reader.ReadKey() is { } key)
        {
            // The number has to be wrapped in a Wid, so a pattern match stands where other keys
            // use ??; a null read keeps the previous id.
            if (key == "wid") record.Id = IdentityJson.ReadNumberText(reader) is { } id ? new Wid(id) : record.Id;
            else if (key == "verified") record.Verified = reader.ReadBool() ?? record.Verified;
            else IdentityJson.UnknownKey(reader, key, nameof(SiwaState));
        }

        return record;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(2);
        IdentityJson.PutId(json, "wid", Id.Value);
        json.Put("verified", Verified);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    /// <summary>
    /// Both fields count: the same wid with a different flag is a different state.
    /// </summary>
    public bool Equals(SiwaState? other) => other is not null && (ReferenceEquals(this, other) || (Verified == other.Verified && Id == other.Id));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((SiwaState)obj);

    public override int GetHashCode() => IdentityJson.Combine(Verified.GetHashCode(), Id.GetHashCode());
}
