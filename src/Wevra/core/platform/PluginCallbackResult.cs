using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>One answer of a native plug-in: the callback id and its JSON "data" and "error" values.</summary>
public class PluginCallbackResult
{
    private readonly object? data;
    private readonly object? error;

    public PluginCallbackResult(string? callbackId, object? data, object? error)
    {
        if (!Preconditions.NotNullOrEmpty(callbackId, null))
        {
            return;
        }

        CallbackId = callbackId;
        this.data = data;
        this.error = error;
    }

    public string? CallbackId { get; set; }

    public string? Data => data as string;

    public string? DataAsString => data as string;

    public string? Error => error as string;

    public string? ErrorAsString => error as string;

    public IDictionary<string, object?>? DataAsDictionary => data as IDictionary<string, object?>;

    public IDictionary<string, object?>? ErrorAsDictionary => error as IDictionary<string, object?>;

    public IList<object?>? DataAsList => data as IList<object?>;

    public IList<object?>? ErrorAsList => error as IList<object?>;

    public bool HasError => error is not null;

    /// <summary>
    /// {"callbackId":…,"data":…,"error":…} with the text forms of data and error; none for a result
    /// with neither. An answer that carries only an error keeps the three members, "data" as null.
    /// </summary>
    public string? AsJsonString
    {
        get
        {
            if (data is null && !Preconditions.NotNull(error, null))
            {
                return null;
            }

            try
            {
                return Json.Serialize(new Dictionary<string, object?>
                {
                    ["callbackId"] = CallbackId,
                    ["data"] = Data,
                    ["error"] = Error,
                });
            }
            catch (Exception e)
            {
                Log<PluginCallbackBridge>.Error("PluginCallbackResult AsJsonString serialize failed", e);
                return "";
            }
        }
    }

    public override string? ToString() => AsJsonString;
}
