using System.Text.Json;

namespace LocalBackend;

/// <summary>Reads the fields of a request's JSON body.</summary>
public static class JsonFields
{
    /// <summary>The string the object's property holds; null when it is absent or not a string.</summary>
    public static string? Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
