/*
 * Writes op, path and value in that order; a null Value makes WriteValue throw, with the object
 * begun but not closed in json.
 */
namespace Wevra.Core.JsonUtil;

public class JsonPatchOperationAdd : JsonPatchOperation
{
    public JsonPatchOperationAdd(string? path, JsonFragment? value)
        : base(path)
    {
        Value = value;
    }

    public JsonFragment? Value { get; }

    public override void ToJson(JsonFragment json)
    {
        json.ObjectBegin(3);
        json.Put("op", "add");
        json.Put("path", Path);
        WriteValue(json, Value, "add");
        json.ObjectEnd();
    }
}
