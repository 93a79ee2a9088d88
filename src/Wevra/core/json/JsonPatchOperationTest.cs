/*
 * Writes a JSON Patch test operation; the util's ToJson calls it once per list entry.
 */
namespace Wevra.Core.JsonUtil;

public class JsonPatchOperationTest : JsonPatchOperation
{
    public JsonPatchOperationTest(string? path, JsonFragment? value)
        : base(path)
    {
        Value = value;
    }

    public JsonFragment? Value { get; }

    public override void ToJson(JsonFragment json)
    {
        // Counts op, path and the value member.
        json.ObjectBegin(3);
        json.Put("op", "test");
        json.Put("path", Path);
        WriteValue(json, Value, "test");
        json.ObjectEnd();
    }
}
