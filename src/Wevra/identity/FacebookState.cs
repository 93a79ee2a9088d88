using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>Whether the user account's Facebook login is verified.</summary>
public class FacebookState : IEquatable<FacebookState>
{
    public FacebookState()
    {
    }

    public FacebookState(bool verified)
    {
        Verified = verified;
    }

    public bool Verified { get; set; }

    public static FacebookState? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static FacebookState? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new FacebookState();
        while (reader.ReadKey() is { } key)
        {
            if (key == "connected") reader.IgnoreObject();
            else if (key == "verified") record.Verified = reader.ReadBool() ?? record.Verified;
            else IdentityJson.UnknownKey(reader, key, nameof(FacebookState));
        }

        return record;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(1);
        json.Put("verified", Verified);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    public bool Equals(FacebookState? other) => other is not null && (ReferenceEquals(this, other) || Verified == other.Verified);

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((FacebookState)obj);

    public override int GetHashCode() => Verified.GetHashCode();
}
