using System.Text.Json;

namespace LocalBackend;

/// <summary>Reads the fields of a request's JSON body.</summary>
public static class JsonFields
{
    /// <summary>
    /// The string the object's property holds; null when it is absent or not a string, or when the element is no object
    /// at all (a body may send a text or a list where a login goes: that is bad input, not a fault).
    /// </summary>
    public static string? Text(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
