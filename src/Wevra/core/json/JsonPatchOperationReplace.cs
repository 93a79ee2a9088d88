/*
 * Writes a JSON Patch replace operation; the util's ToJson calls it once per list entry.
 */
namespace Wevra.Core.JsonUtil;

public class JsonPatchOperationReplace : JsonPatchOperation
{
    public JsonPatchOperationReplace(string? path, JsonFragment? value)
        : base(path)
    {
        Value = value;
    }

    public JsonFragment? Value { get; }

    public override void ToJson(JsonFragment json)
    {
        // Counts op, path and the value member.
        json.ObjectBegin(3);
        json.Put("op", "replace");
        json.Put("path", Path);
        WriteValue(json, Value, "replace");
        json.ObjectEnd();
    }
}
