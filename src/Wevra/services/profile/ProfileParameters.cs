/*
 * Holds what a profile write sends and renders it as the request body of ProfileService.Set. A
 * null member leaves its key out. The defaults are not null, so untouched parameters still send
 * empty attributes and empty metadata.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Profile;

/// <summary>What a profile write sends.</summary>
public class ProfileParameters
{
    public string? Name;
    public ProfileAttributes? Attributes = new();
    public Dictionary<string, object?>? Metadata = new();

    public JsonFragment ToJson(bool prettyPrint)
    {
        var json = new JsonFragment(prettyPrint);
        ToJson(json);
        return json;
    }

    public void ToJson(JsonFragment json)
    {
        json.ObjectBegin(3);
        if (Name is not null) json.Put("profile_name", Name);
        if (Attributes is not null)
        {
            // The key goes in first because Attributes.ToJson writes only the object that is its
            // value.
            json.ObjectKey("attributes");
            Attributes.ToJson(json);
        }

        if (Metadata is not null) json.PutSerialized("metadata", Json.Serialize(Metadata));
        json.ObjectEnd();
    }

    public override string ToString() => ToString(false);

    public string ToString(bool prettyPrint) => ToJson(prettyPrint).ToString();
}
