namespace Wevra.Core.JsonUtil;

/// <summary>One operation of a JSON Patch document. Paths are kept as given; they are not checked.</summary>
public abstract class JsonPatchOperation
{
    protected JsonPatchOperation(string? path)
    {
        Path = path;
    }

    public string? Path { get; }

    /// <summary>A new compact fragment holding the operation's JSON object.</summary>
    public JsonFragment ToJson()
    {
        var json = new JsonFragment();
        ToJson(json);
        return json;
    }

    public abstract void ToJson(JsonFragment json);

    /// <summary>
    /// Reads one operation object; a JSON null gives none. Members come in any order; "value" is
    /// re-serialized by the codec. Reader errors pass through; an unknown or missing "op" fails.
    /// </summary>
    public static JsonPatchOperation? Parse(JsonReader reader)
    {
        if (!reader.ReadObjectStart())
        {
            return null;
        }

        var op = "";
        string? path = null;
        string? from = null;
        JsonFragment? value = null;
        while (reader.ReadKey() is { } key)
        {
            if (key == "op")
            {
                op = RequiredString(reader, "op");
            }
            else if (key == "path")
            {
                path = RequiredString(reader, "path");
            }
            else if (key == "from")
            {
                from = reader.ReadString()?.ToString();
            }
            else if (key == "value")
            {
                var plain = reader.ReadObject();
                value = plain is null ? null : new JsonFragment(Json.Serialize(plain));
            }
            else
            {
                reader.IgnoreObject();
            }
        }

        return op switch
        {
            "add" => new JsonPatchOperationAdd(path, value),
            "remove" => new JsonPatchOperationRemove(path),
            "replace" => new JsonPatchOperationReplace(path, value),
            "copy" => new JsonPatchOperationCopy(from, path),
            "move" => new JsonPatchOperationMove(from, path),
            "test" => new JsonPatchOperationTest(path, value),
            _ => throw new FormatException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unexpected operation type: {0}", op)),
        };
    }

    /// <summary>Writes "value" as the fragment's text; an operation that needs a value must have one.</summary>
    protected void WriteValue(JsonFragment json, JsonFragment? value, string op)
    {
        if (value is null)
        {
            throw new InvalidOperationException("The " + op + " operation of " + Path + " has no value.");
        }

        json.ObjectKey("value");
        json.Write(value);
    }

    private static string RequiredString(JsonReader reader, string member) =>
        reader.ReadString()?.ToString() ?? throw new FormatException("The \"" + member + "\" member of a patch operation is null.");
}
