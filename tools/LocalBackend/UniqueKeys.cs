using System.Text.Json;

namespace LocalBackend;

/// <summary>
/// JSON objects whose every key is named once. A body with a key twice is ambiguous (readers keep the first, the last
/// or fail), so it is refused before anything of it is stored; one stored before that rule is written back with each
/// key once, the last value winning as the kit's own reader takes it.
/// </summary>
public static class UniqueKeys
{
    /// <summary>The first key some object of the JSON names twice, or null; null too when the text is not JSON.</summary>
    public static string? FirstDuplicate(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = JsonBudget.MaxDepth + 1 });
        var open = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        open.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        open.Push(null);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        open.Pop();
                        break;
                    case JsonTokenType.PropertyName when !open.Peek()!.Add(reader.GetString()!):
                        return reader.GetString();
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: whoever reads the body answers it as it answers any body that is not JSON.
        }

        return null;
    }

    /// <summary>The refusal of a body naming a key twice in one object, or null.</summary>
    public static ScriptedAnswer? Refusal(ReadOnlySpan<byte> body) =>
        FirstDuplicate(body) is { } key ? ScriptedAnswer.Error(400, "BadRequest", $"The body names the key \"{key}\" twice in one object.") : null;

    /// <summary>Writes the value with each object's keys once, in the order they first came, each with its last value.</summary>
    public static void Write(Utf8JsonWriter json, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var property in value.EnumerateObject()) members[property.Name] = property.Value;
                json.WriteStartObject();
                foreach (var (name, member) in members)
                {
                    json.WritePropertyName(name);
                    Write(json, member);
                }

                json.WriteEndObject();
                break;
            case JsonValueKind.Array:
                json.WriteStartArray();
                foreach (var item in value.EnumerateArray()) Write(json, item);
                json.WriteEndArray();
                break;
            default:
                value.WriteTo(json);
                break;
        }
    }

    /// <summary>Writes stored JSON text with each object's keys once.</summary>
    public static void Write(Utf8JsonWriter json, string stored)
    {
        using var document = JsonDocument.Parse(stored, new JsonDocumentOptions { MaxDepth = JsonBudget.MaxDepth + 1 });
        Write(json, document.RootElement);
    }
}
