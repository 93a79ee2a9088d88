/*
 * Carries what went wrong in an identity call, whether the client found it before or after sending
 * or the server reported it. Parse serves as the error reader for the reply envelope, and ToJson
 * writes the same four keys back. Both translate the category through IdentityServiceUtils, so a
 * new category needs its wire name there as well as its enum member.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The failure value of every identity operation: the server's code and category, a message and detail text.</summary>
public class IdentityServiceError
{
    /// <summary>
    /// Parse starts from this: code 0, category Unknown and null texts stay in place for keys the
    /// reply leaves out.
    /// </summary>
    public IdentityServiceError()
    {
    }

    public IdentityServiceError(int code, IdentityServiceErrorCategory category, string? message, string? detail)
    {
        Code = code;
        Category = category;
        Message = message;
        Detail = detail;
    }

    /// <summary>
    /// Not only a server code: the client itself uses 1 for failed preconditions and 0 for its
    /// other failures.
    /// </summary>
    public int Code { get; set; }

    public IdentityServiceErrorCategory Category { get; set; }

    public string? Message { get; set; }

    /// <summary>Extra data as text; JSON text for a security challenge or an attach conflict.</summary>
    public string? Detail { get; set; }

    /// <summary>Reads a reply's "error_data"; a missing section is a parse failure, JSON null gives null.</summary>
    public static IdentityServiceError? Parse(JsonReader? reader)
    {
        if (reader is null) throw new FormatException("The reply has no error_data.");
        if (!reader.ReadObjectStart()) return null;
        var error = new IdentityServiceError();
        while (reader.ReadKey() is { } key)
        {
            if (key == "code")
            {
                // A JSON null leaves the code as it was.
                if (reader.ReadInt() is { } code) error.Code = code;
            }
            else if (key == "category")
            {
                // The null has already been read, so the loop can go straight to the next key.
                if (reader.ReadString() is not { } name) continue;
                var text = name.ToString();
                if (IdentityServiceUtils.IdentityServiceErrors.TryGetValue(text, out var category))
                {
                    error.Category = category;
                }
                else
                {
                    // A name outside the table does not fail the parse; the code and message are
                    // still worth having, and the log keeps the name.
                    error.Category = IdentityServiceErrorCategory.Unknown;
                    IdentityJson.Log.Warn("Unknown IdentityServiceError type: {0}", text);
                }
            }
            else if (key == "message")
            {
                if (reader.ReadString() is { } message) error.Message = message.ToString();
            }
            else if (key == "detail")
            {
                // Text is taken as it is, anything else is turned back into JSON text. So "abc"
                // gives abc, and an object gives its JSON for the caller to parse.
                error.Detail = reader.Peek() == JsonToken.String ? reader.ReadString()!.Value.ToString() : Json.Serialize(reader.ReadObject());
            }
            else
            {
                // The value must be skipped, or the next ReadKey would not stand at a key.
                reader.IgnoreObject();
            }
        }

        return error;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(4);
        json.Put("code", Code);
        // A category without a wire name is written as "unknown".
        json.Put("category", IdentityServiceUtils.ErrorName(Category) ?? "unknown");
        json.Put("message", Message);
        json.Put("detail", Detail);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();
}
