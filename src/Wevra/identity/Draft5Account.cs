using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The legacy account that a rollback of a migration gives back.</summary>
public class Draft5Account : IEquatable<Draft5Account>
{
    public Draft5Account()
    {
    }

    public Draft5Account(string? token, string? userId, Wid id, string? password)
    {
        Token = token;
        UserId = userId;
        Id = id;
        Password = password;
    }

    public string? Token { get; set; }

    public string? UserId { get; set; }

    public Wid Id { get; set; }

    public string? Password { get; set; }

    public static Draft5Account? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new Draft5Account();
        while (reader.ReadKey() is { } key)
        {
            if (key == "token") record.Token = IdentityJson.ReadText(reader) ?? record.Token;
            else if (key == "userId") record.UserId = IdentityJson.ReadText(reader) ?? record.UserId;
            else if (key == "wid") record.Id = reader.ReadLong() is { } id ? new Wid(id) : record.Id;
            else if (key == "password") record.Password = IdentityJson.ReadText(reader) ?? record.Password;
            else IdentityJson.UnknownKey(reader, key, nameof(Draft5Account));
        }

        return record;
    }

    public JsonFragment ToJson() => ToJson(true);

    internal JsonFragment ToJson(bool withSecrets)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(4);
        if (withSecrets) json.Put("token", Token);
        json.Put("userId", UserId);
        json.Put("wid", Id.Value);
        if (withSecrets) json.Put("password", Password);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson(false).ToString();

    public bool Equals(Draft5Account? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (string.Equals(Token, other.Token, StringComparison.Ordinal) && string.Equals(UserId, other.UserId, StringComparison.Ordinal) &&
             Id == other.Id && string.Equals(Password, other.Password, StringComparison.Ordinal)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((Draft5Account)obj);

    public override int GetHashCode()
    {
        var hash = IdentityJson.HashOf(Token);
        hash = IdentityJson.Combine(hash, IdentityJson.HashOf(UserId));
        hash = IdentityJson.Combine(hash, Id.GetHashCode());
        return IdentityJson.Combine(hash, IdentityJson.HashOf(Password));
    }
}
