/*
 * Reads a player's profile from JSON and writes it back under the same keys. Both Parse forms end
 * in one loop over the object's keys, which fills a new profile and then replaces missing parts
 * with empty ones. The ToString and ToJson forms all lead to ToJson(JsonFragment), which does the
 * writing, with ProfileJson handling the dates both ways.
 */
using System.Collections.ObjectModel;
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile;

/// <summary>A player's public profile as the server returns it.</summary>
public partial class Profile
{
    /// <summary>
    /// One empty instance shared by parsed profiles without metadata; this works because it is
    /// read-only and its inner dictionary is held nowhere else.
    /// </summary>
    private static readonly ReadOnlyDictionary<string, object?> NoMetadata = new(new Dictionary<string, object?>());

    public Pid PlayerId { get; set; }

    public string? Name { get; set; }

    public string? Suffix { get; set; }

    public ProfileAttributes? Attributes { get; set; }

    public ReadOnlyDictionary<string, object?>? Metadata { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime UpdatedAt { get; set; }

    public static Profile? Parse(string json) => Parse(new JsonReader(json, 0));

    /// <summary>A profile, or null for JSON null; a parsed profile always has attributes and metadata.</summary>
    public static Profile? Parse(JsonReader reader)
    {
        if (!reader.ReadObjectStart()) return null;
        var profile = new Profile();
        // Keys may come in any order. Each branch must use up its key's value before the next
        // ReadKey, so a new branch has to read from the reader too.
        while (reader.ReadKey() is { } key)
        {
            if (key == "id") profile.PlayerId = new Pid(ProfileJson.RequireString(reader, "id"));
            else if (key == "profile_name") profile.Name = ProfileJson.RequireString(reader, "profile_name");
            else if (key == "suffix") profile.Suffix = reader.ReadString()?.ToString() ?? profile.Suffix;
            else if (key == "attributes") profile.Attributes = ProfileAttributes.Parse(reader) ?? profile.Attributes;
            else if (key == "metadata") profile.Metadata = reader.ReadDictionary() is { } metadata ? new ReadOnlyDictionary<string, object?>(metadata) : profile.Metadata;
            else if (key == "created_at") profile.CreatedAt = ProfileJson.ReadDate(reader, "created_at");
            else if (key == "updated_at") profile.UpdatedAt = ProfileJson.ReadDate(reader, "updated_at");
            else ProfileJson.UnknownKey(reader, key, "Profile");
        }

        // Runs after the loop to cover both an absent key and a null value.
        profile.Attributes ??= new ProfileAttributes();
        profile.Metadata ??= NoMetadata;
        return profile;
    }

    public JsonFragment ToJson(bool prettyPrint)
    {
        var json = new JsonFragment(prettyPrint);
        ToJson(json);
        return json;
    }

    public void ToJson(JsonFragment json)
    {
        json.ObjectBegin(7);
        json.Put("id", PlayerId.ToString());
        json.Put("profile_name", Name);
        // A null suffix, attributes or metadata is left out entirely, whereas the name is put even
        // when null.
        if (Suffix is not null) json.Put("suffix", Suffix);
        if (Attributes is not null)
        {
            json.ObjectKey("attributes");
            Attributes.ToJson(json);
        }

        // The metadata is already JSON text after Json.Serialize, hence PutSerialized rather than
        // Put.
        if (Metadata is not null) json.PutSerialized("metadata", Json.Serialize(Metadata));
        json.Put("created_at", ProfileJson.WriteDate(CreatedAt));
        json.Put("updated_at", ProfileJson.WriteDate(UpdatedAt));
        json.ObjectEnd();
    }

    public override string ToString() => ToString(false);

    public string ToString(bool prettyPrint) => ToJson(prettyPrint).ToString();
}
