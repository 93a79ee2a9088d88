/*
 * Differs from the copy operation only in the op it writes; the constructor takes from before
 * path, and swapped arguments would still compile.
 */
namespace Wevra.Core.JsonUtil;

public class JsonPatchOperationMove : JsonPatchOperation
{
    public JsonPatchOperationMove(string? from, string? path)
        : base(path)
    {
        From = from;
    }

    public string? From { get; }

    public override void ToJson(JsonFragment json)
    {
        json.ObjectBegin(3);
        json.Put("op", "move");
        json.Put("from", From);
        json.Put("path", Path);
        json.ObjectEnd();
    }
}
