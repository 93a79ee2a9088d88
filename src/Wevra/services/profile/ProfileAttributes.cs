/*
 * Carries a profile's optional personal data and converts it to and from JSON. Parse walks one
 * object key by key and hands keys it does not know to ProfileJson, which reads past their values.
 * ToJson appends to a fragment the caller may already be filling, as ProfileParameters does, and
 * both ToString forms go through it.
 */
using System.Globalization;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Profile;

/// <summary>The optional personal attributes of a profile; every key is written only when set.</summary>
public partial class ProfileAttributes
{
    public Uri? Picture { get; set; }

    public string? FirstName { get; set; }

    public string? LastName { get; set; }

    public int? Age { get; set; }

    public Gender? Gender { get; set; }

    public bool? AdsOptOut { get; set; }

    public static ProfileAttributes? Parse(string json) => Parse(new JsonReader(json, 0));

    public static ProfileAttributes? Parse(JsonReader reader)
    {
        // Null means no object started here, which differs from an object that set no key.
        if (!reader.ReadObjectStart()) return null;
        var attributes = new ProfileAttributes();
        while (reader.ReadKey() is { } key)
        {
            // A read that yields null keeps the value held so far: first_name "Ann" followed by a
            // second first_name of null stays "Ann". Picture text that is no absolute URI makes
            // the Uri constructor throw, which ends the whole parse.
            if (key == "first_name") attributes.FirstName = reader.ReadString()?.ToString() ?? attributes.FirstName;
            else if (key == "last_name") attributes.LastName = reader.ReadString()?.ToString() ?? attributes.LastName;
            else if (key == "gender") attributes.Gender = ReadGender(reader) ?? attributes.Gender;
            else if (key == "age") attributes.Age = reader.ReadInt() ?? attributes.Age;
            else if (key == "profile_picture_url") attributes.Picture = reader.ReadString() is { } url ? new Uri(url.ToString()) : attributes.Picture;
            else if (key == "ads_opt_out") attributes.AdsOptOut = reader.ReadBool() ?? attributes.AdsOptOut;
            else ProfileJson.UnknownKey(reader, key, "ProfileAttributes");
        }

        return attributes;
    }

    public JsonFragment ToJson(bool prettyPrint)
    {
        var json = new JsonFragment(prettyPrint);
        ToJson(json);
        return json;
    }

    public void ToJson(JsonFragment json)
    {
        json.ObjectBegin(6);
        if (FirstName is not null) json.Put("first_name", FirstName);
        if (LastName is not null) json.Put("last_name", LastName);
        // The lowercased enum name must match a key of ProfileServiceUtils.Genders to be read
        // back: Gender.Male goes out as "male".
        if (Gender is { } gender) json.Put("gender", gender.ToString().ToLowerInvariant());
        // A string on the way out, a number on the way in: the server's own forms.
        if (Age is { } age) json.Put("age", age.ToString(CultureInfo.InvariantCulture));
        // Picture must be absolute, since AbsoluteUri throws on a relative Uri.
        if (Picture is not null) json.Put("profile_picture_url", Picture.AbsoluteUri);
        if (AdsOptOut is { } optOut) json.Put("ads_opt_out", optOut);
        json.ObjectEnd();
    }

    public override string ToString() => ToString(false);

    public string ToString(bool prettyPrint) => ToJson(prettyPrint).ToString();

    private static Gender? ReadGender(JsonReader reader) =>
        reader.ReadString() is { } text && ProfileServiceUtils.Genders.TryGetValue(text.ToString(), out var gender) ? gender : null;

}
