using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The e-mail address of a user account.</summary>
public class EmailState : IEquatable<EmailState>
{
    public EmailState()
    {
    }

    public EmailState(string? id, bool verified, bool marketingOptIn)
    {
        if (!Preconditions.NotNull(id, "id")) return;
        Id = id;
        Verified = verified;
        MarketingOptIn = marketingOptIn;
    }

    public string? Id { get; set; }

    public bool Verified { get; set; }

    public bool MarketingOptIn { get; set; }

    public static EmailState? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static EmailState? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new EmailState();
        while (reader.ReadKey() is { } key)
        {
            if (key == "id") record.Id = IdentityJson.ReadText(reader) ?? record.Id;
            else if (key == "verified") record.Verified = reader.ReadBool() ?? record.Verified;
            else if (key == "marketing_opt_in") record.MarketingOptIn = reader.ReadBool() ?? record.MarketingOptIn;
            else IdentityJson.UnknownKey(reader, key, nameof(EmailState));
        }

        return record;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(3);
        json.Put("id", Id);
        json.Put("verified", Verified);
        json.Put("marketing_opt_in", MarketingOptIn);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    public bool Equals(EmailState? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (string.Equals(Id, other.Id, StringComparison.Ordinal) && Verified == other.Verified && MarketingOptIn == other.MarketingOptIn));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((EmailState)obj);

    public override int GetHashCode() =>
        IdentityJson.Combine(IdentityJson.Combine(IdentityJson.HashOf(Id), Verified.GetHashCode()), MarketingOptIn.GetHashCode());
}
