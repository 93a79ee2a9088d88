/*
 * Holds the code, category and texts of a failed profile call, whether read from the server's
 * reply or made by the client. Parse reads one object and lets ReadCategory turn the server's text
 * into the enum; ToJson goes the other way through ProfileServiceUtils.TextOf. Keys it does not
 * know are skipped without a log line.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Profile;

/// <summary>The error value of every failed profile call.</summary>
public class ProfileErrorData
{
    public ProfileErrorData()
    {
    }

    public ProfileErrorData(int code, ProfileServiceErrorCategory category, string? message, string? details)
    {
        Code = code;
        Category = category;
        Message = message;
        Details = details;
    }

    public int Code { get; set; }

    public ProfileServiceErrorCategory Category { get; set; }

    public string? Message { get; set; }

    public string? Details { get; set; }

    public static ProfileErrorData? Parse(string json) => Parse(new JsonReader(json, 0));

    public static ProfileErrorData? Parse(JsonReader reader)
    {
        if (!reader.ReadObjectStart()) return null;
        // Starts with code 0, category Unknown and null texts, which is what remains for keys the
        // reply leaves out.
        var error = new ProfileErrorData();
        while (reader.ReadKey() is { } key)
        {
            if (key == "code") error.Code = reader.ReadInt() ?? error.Code;
            else if (key == "category") error.Category = ReadCategory(reader) ?? error.Category;
            else if (key == "message") error.Message = reader.ReadString()?.ToString() ?? error.Message;
            else if (key == "details") error.Details = reader.ReadString()?.ToString() ?? error.Details;
            else reader.IgnoreObject();
        }

        return error;
    }

    public JsonFragment ToJson(bool prettyPrint)
    {
        var json = new JsonFragment(prettyPrint);
        ToJson(json);
        return json;
    }

    public void ToJson(JsonFragment json)
    {
        json.ObjectBegin(4);
        json.Put("code", Code);
        // Unknown and PreconditionFailure have no server text, so the key is left out for them,
        // while message and details are put even when null.
        if (ProfileServiceUtils.TextOf(Category) is { } category) json.Put("category", category);
        json.Put("message", Message);
        json.Put("details", Details);
        json.ObjectEnd();
    }

    public override string ToString() => ToString(false);

    public string ToString(bool prettyPrint) => ToJson(prettyPrint).ToString();

    /// <summary>
    /// Null means there was no text, so Parse keeps its category; text missing from ErrorCategories
    /// is logged and becomes Unknown, which replaces it.
    /// </summary>
    private static ProfileServiceErrorCategory? ReadCategory(JsonReader reader)
    {
        if (reader.ReadString() is not { } text) return null;
        var name = text.ToString();
        if (ProfileServiceUtils.ErrorCategories.TryGetValue(name, out var category)) return category;
        ProfileJson.Log.Warn("Unknown ProfileServiceErrorCategory type: {0}", name);
        return ProfileServiceErrorCategory.Unknown;
    }
}
