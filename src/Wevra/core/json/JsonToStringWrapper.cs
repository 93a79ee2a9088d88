namespace Wevra.Core.JsonUtil;

/// <summary>Wraps a dictionary so its readable JSON text is built only when it is turned into text (for log lines).</summary>
public readonly struct JsonToStringWrapper
{
    private readonly IDictionary<string, object?> json;

    public JsonToStringWrapper(IDictionary<string, object?> json)
    {
        this.json = json;
    }

    public override string ToString() => Json.SerializeHumanReadable(json);
}
