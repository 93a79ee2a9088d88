/*
 * Writes an object of just two members, op and path, as a removal carries neither value nor
 * source.
 */
namespace Wevra.Core.JsonUtil;

public class JsonPatchOperationRemove : JsonPatchOperation
{
    public JsonPatchOperationRemove(string? path)
        : base(path)
    {
    }

    public override void ToJson(JsonFragment json)
    {
        json.ObjectBegin(2);
        json.Put("op", "remove");
        json.Put("path", Path);
        json.ObjectEnd();
    }
}
