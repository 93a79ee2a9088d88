/*
 * Holds one compliance error as a value that can be read from JSON, written back and compared.
 * Parse fills an empty instance key by key, while the four-argument constructor serves errors
 * built in code. The setters are private and used only during those two steps, so a finished error
 * keeps its equality and hash code. Category names are translated in both directions through
 * ComplianceServiceUtils.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>The error value of every compliance result: the server's code and category, or this client's 4998 and 4999.</summary>
public class ComplianceErrorData : IEquatable<ComplianceErrorData>
{
    public const string JsonKeyCode = "code";
    public const string JsonKeyCategory = "category";
    public const string JsonKeyMessage = "message";
    public const string JsonKeyDetails = "details";

    public ComplianceErrorData()
    {
    }

    public ComplianceErrorData(int code, ComplianceServiceErrorCategory category, string? message, string? details)
    {
        Code = code;
        Category = category;
        Message = message;
        Details = details;
    }

    public int Code { get; private set; }

    public ComplianceServiceErrorCategory Category { get; private set; }

    public string? Message { get; private set; }

    public string? Details { get; private set; }

    /// <summary>An "error_data" object; JSON null gives null, unknown keys are skipped.</summary>
    public static ComplianceErrorData? Parse(JsonReader reader)
    {
        if (!reader.ReadObjectStart()) return null;
        var error = new ComplianceErrorData();
        while (reader.ReadKey() is { } key)
        {
            if (key == JsonKeyCode)
            {
                // A null value leaves the property as it was, here and for the other keys; a
                // missing code therefore stays 0, and for a repeated key the last non-null value
                // wins.
                if (reader.ReadInt() is { } code) error.Code = code;
            }
            else if (key == JsonKeyCategory)
            {
                if (reader.ReadString() is not { } name) continue;
                var text = name.ToString();
                if (ComplianceServiceUtils.ErrorCategories.TryGetValue(text, out var category))
                {
                    error.Category = category;
                }
                else
                {
                    // A category name missing from the table does not fail the parse: code,
                    // message and details are still kept, and the unrecognised name goes to the
                    // log.
                    error.Category = ComplianceServiceErrorCategory.Unknown;
                    Log<ComplianceService>.Warn("Unknown ComplianceServiceErrorCategory type: {0}", text);
                }
            }
            else if (key == JsonKeyMessage)
            {
                if (reader.ReadString() is { } message) error.Message = message.ToString();
            }
            else if (key == JsonKeyDetails)
            {
                if (reader.ReadString() is { } details) error.Details = details.ToString();
            }
            else
            {
                // The value must be consumed even when it is not wanted, or the next ReadKey would
                // not stand at a key.
                reader.IgnoreObject();
            }
        }

        return error;
    }

    public void ToJson(JsonFragment json)
    {
        var categoryName = ComplianceServiceUtils.CategoryName(Category);
        // The number passed must match the members put below: code, message and details make 3,
        // and a category with a name makes 4. Adding a member means raising both numbers.
        json.ObjectBegin(categoryName is null ? 3 : 4);
        json.Put(JsonKeyCode, Code);
        if (categoryName is not null) json.Put(JsonKeyCategory, categoryName);
        json.Put(JsonKeyMessage, Message);
        json.Put(JsonKeyDetails, Details);
        json.ObjectEnd();
    }

    public string ToJson(bool prettyPrint)
    {
        var json = new JsonFragment(prettyPrint);
        ToJson(json);
        return json.ToString();
    }

    public override string ToString() => ToJson(false);

    /// <summary>
    /// Message and details count too, compared ordinally, so two errors with the same code but
    /// different wording are unequal.
    /// </summary>
    public bool Equals(ComplianceErrorData? other) =>
        other is not null && Code == other.Code && Category == other.Category && Message == other.Message && Details == other.Details;

    public override bool Equals(object? obj) => obj is ComplianceErrorData other && Equals(other);

    /// <summary>
    /// Combines the same four properties as Equals, and the two must change together. The result is
    /// seeded per process, so it must not be stored.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Code, Category, Message, Details);
}
