namespace Wevra.Core.JsonUtil;

/// <summary>Reads and writes JSON Patch documents (arrays of operation objects).</summary>
public static class JsonPatchOperationUtil
{
    /// <summary>No list for a JSON null; a null element gives an absent entry.</summary>
    public static List<JsonPatchOperation?>? Parse(string jsonStr)
    {
        var reader = new JsonReader(jsonStr, 0);
        if (!reader.ReadArrayStart())
        {
            return null;
        }

        var operations = new List<JsonPatchOperation?>();
        if (reader.ReadArrayInitial())
        {
            do
            {
                operations.Add(JsonPatchOperation.Parse(reader));
            }
            while (reader.ReadArrayNext());
        }

        return operations;
    }

    public static JsonFragment ToJson<T>(this IList<T>? operations)
        where T : JsonPatchOperation?
    {
        var json = new JsonFragment();
        operations.ToJson(json);
        return json;
    }

    /// <summary>Writes the document into <paramref name="json"/>: null for an absent list.</summary>
    public static void ToJson<T>(this IList<T>? operations, JsonFragment json)
        where T : JsonPatchOperation?
    {
        if (operations is null)
        {
            json.WriteNull();
            return;
        }

        json.ArrayBegin(operations.Count);
        foreach (var operation in operations)
        {
            if (operation is null)
            {
                throw new InvalidOperationException("The patch document holds an absent operation.");
            }

            operation.ToJson(json);
        }

        json.ArrayEnd();
    }
}
