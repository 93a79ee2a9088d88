/*
 * Renders one JSON value as compact text by driving JsonReader through its typed reads, so tests
 * can compare a whole walk with a single string. Tokens creates the reader and Value recurses
 * through objects and arrays, sharing that reader's position and one output builder. TokensOrError
 * turns a ParseException into text with its location and lets other exceptions through. Keys are
 * written without quotes and strings are not escaped again, so the result is a trace and need not
 * be valid JSON.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

/// <summary>Walks a document with the typed reads, writing what it met as a compact token stream.</summary>
internal static class JsonWalk
{
    public static string Tokens(string json)
    {
        var reader = new JsonReader(json, 0);
        var output = new StringBuilder();
        Value(reader, output);
        return output.ToString();
    }

    /// <summary>The walk's tokens, or "error: message @ column,line" when it failed.</summary>
    public static string TokensOrError(string json)
    {
        try
        {
            return Tokens(json);
        }
        catch (ParseException e)
        {
            return $"error: {e.Message} @ {e.Location.Column},{e.Location.Line}";
        }
    }

    private static void Value(JsonReader reader, StringBuilder output)
    {
        // Peek only chooses the case; the read inside the case is what moves the reader on.
        switch (reader.Peek())
        {
            case JsonToken.ObjectBegin:
                reader.ReadObjectStart();
                output.Append('{');
                var first = true;
                // A null key marks the end of the object, so no separate end read follows. An
                // empty key is not null and is walked as a member.
                while (reader.ReadKey() is { } key)
                {
                    if (!first) output.Append(',');
                    first = false;
                    output.Append(key.ToString()).Append(':');
                    Value(reader, output);
                }
                output.Append('}');
                break;
            case JsonToken.ArrayBegin:
                reader.ReadArrayStart();
                output.Append('[');
                // False means the array is empty, and the loop is skipped. Otherwise ReadArrayNext
                // has to be asked after each element whether another follows.
                if (reader.ReadArrayInitial())
                {
                    var more = false;
                    do
                    {
                        if (more) output.Append(',');
                        more = true;
                        Value(reader, output);
                    }
                    while (reader.ReadArrayNext());
                }
                output.Append(']');
                break;
            case JsonToken.String:
                output.Append('"').Append(reader.ReadString()!.Value.ToString()).Append('"');
                break;
            case JsonToken.True:
            case JsonToken.False:
                output.Append(reader.ReadBool()!.Value ? "true" : "false");
                break;
            case JsonToken.Null:
                reader.ReadNull();
                output.Append("null");
                break;
            // Round-trip format with the invariant culture keeps the tokens independent of the
            // machine's culture, such as 1.5 where a comma is the decimal sign.
            default:
                // Numbers and anything unexpected: let the number read report the error.
                output.Append(reader.ReadDouble()!.Value.ToString("R", CultureInfo.InvariantCulture));
                break;
        }
    }
}
