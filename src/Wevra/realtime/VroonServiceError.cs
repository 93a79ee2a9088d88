/*
 * Carries a failure as code, category and message, with value equality and a JSON form in both
 * directions. Parse fills an instance through the private constructor and private setters; nothing
 * here changes an instance once it has been handed out, which keeps its hash code stable. ToString
 * gives the same JSON as ToJson.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>The error value of the publish service: the server's code, category and message, or this client's own.</summary>
public class VroonServiceError : IEquatable<VroonServiceError>
{
    public VroonServiceError(int code, string? category, string? message)
    {
        Code = code;
        Category = category;
        Message = message;
    }

    private VroonServiceError()
    {
    }

    public int Code { get; private set; }

    public string? Category { get; private set; }

    public string? Message { get; private set; }

    /// <summary>An error object; JSON null gives null, keys other than "code", "category" and "message" are skipped.</summary>
    public static VroonServiceError? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var error = new VroonServiceError();
        // Each pass must consume the value that follows its key, or the next ReadKey would not
        // stand on a key. A value that reads as null leaves the property as it was, and for a
        // repeated key the last non-null value wins. For example, code 5 with a null message gives
        // Code 5 and Message null.
        while (reader.ReadKey() is { } key)
        {
            if (key == "code")
            {
                if (reader.ReadInt() is { } code) error.Code = code;
            }
            else if (key == "category")
            {
                if (reader.ReadString() is { } category) error.Category = category.ToString();
            }
            else if (key == "message")
            {
                if (reader.ReadString() is { } message) error.Message = message.ToString();
            }
            else
            {
                reader.IgnoreObject();
            }
        }

        return error;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(3);
        json.Put("code", Code);
        json.Put("category", Category);
        json.Put("message", Message);
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    public bool Equals(VroonServiceError? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return Code == other.Code && string.Equals(Category, other.Category, StringComparison.Ordinal) &&
               string.Equals(Message, other.Message, StringComparison.Ordinal);
    }

    public override bool Equals(object? obj)
    {
        if (obj is null) return false;
        if (ReferenceEquals(this, obj)) return true;
        // The exact type must match, so a derived instance never equals a plain one through this
        // overload.
        return obj.GetType() == GetType() && Equals((VroonServiceError)obj);
    }

    /// <summary>
    /// Uses the same three values and ordinal rules as Equals, so equal errors hash alike. Overflow
    /// wraps; code 1 with null texts gives 397 * 397 = 157609.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            return ((Code * 397) ^ (Category?.GetHashCode(StringComparison.Ordinal) ?? 0)) * 397 ^ (Message?.GetHashCode(StringComparison.Ordinal) ?? 0);
        }
    }
}
