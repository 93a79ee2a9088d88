namespace Wevra.Wdk.Services.Common;

public static partial class ServiceUtils
{
    private const string JsonWhitespace = " \t\r\n";

    /// <summary>
    /// Whether the text is an empty JSON object and nothing else, the answer of endpoints that confirm by status alone.
    /// The text itself is read: the JSON reader stops after the first value and passes over stray commas, so "{}"
    /// followed by an error object or a page reads as an empty object.
    /// </summary>
    public static bool IsEmptyObject(string? text)
    {
        var body = text.AsSpan().Trim(JsonWhitespace);
        return body.Length >= 2 && body[0] == '{' && body[^1] == '}' && body[1..^1].Trim(JsonWhitespace).IsEmpty;
    }
}
