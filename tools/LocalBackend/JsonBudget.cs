using System.Text.Json;

namespace LocalBackend;

/// <summary>
/// The most JSON an endpoint takes: a body holding more values, or nested deeper, than any call of the kit's uses is
/// refused after one streaming pass, before a tree of it is built (a tree costs many times the body's bytes, and a
/// few such bodies at once took gigabytes). The same pass refuses a string or name whose escapes make no text (an
/// unpaired surrogate such as "\ud800"): no reader of the body could take it as a string.
/// </summary>
public static class JsonBudget
{
    /// <summary>The most values (objects, arrays, strings, numbers, literals) a body may hold; the kit's largest holds far fewer.</summary>
    public const int MaxValues = 100_000;

    /// <summary>The deepest nesting a body may have, that of the endpoints' own parsers.</summary>
    public const int MaxDepth = 64;

    /// <summary>The refusal of a body past the budget, or null; a body that is not JSON is left to its endpoint.</summary>
    public static ScriptedAnswer? Refusal(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        var values = 0;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.String && reader.ValueIsEscaped && !IsText(ref reader))
                {
                    return Refused(400, "BadRequest", "A string of the body escapes an unpaired surrogate: it is no text.");
                }

                if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.EndObject or JsonTokenType.EndArray) continue;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDepth)
                {
                    return Refused(400, "BadRequest", $"The body is nested deeper than {MaxDepth} levels.");
                }

                if (++values > MaxValues) return Refused(413, "RequestTooLarge", $"The body holds more than {MaxValues} JSON values.");
            }
        }
        catch (JsonException)
        {
            // Malformed within the budget: its endpoint answers it as it answers any body that is not JSON.
        }

        return null;
    }

    // Only escaped strings get here, and they are few: the unescaped copy is what every reader of the body would make.
    private static bool IsText(ref Utf8JsonReader reader)
    {
        try
        {
            reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static ScriptedAnswer Refused(int status, string category, string message) =>
        ScriptedAnswer.EnvelopeError(status, status, JsonSerializer.Serialize(new { code = status, category, message }));
}
