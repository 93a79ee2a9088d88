/*
 * Holds a source and a target path and writes them after op, as from and path; the constructor
 * takes them in that order.
 */
namespace Wevra.Core.JsonUtil;

public class JsonPatchOperationCopy : JsonPatchOperation
{
    public JsonPatchOperationCopy(string? from, string? path)
        : base(path)
    {
        From = from;
    }

    public string? From { get; }

    public override void ToJson(JsonFragment json)
    {
        json.ObjectBegin(3);
        json.Put("op", "copy");
        json.Put("from", From);
        json.Put("path", Path);
        json.ObjectEnd();
    }
}
