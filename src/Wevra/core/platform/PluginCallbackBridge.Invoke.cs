/*
 * Takes a JSON answer from a plug-in, finds the callback registered under its callbackId and hands
 * it the data and error values. Answers that are not a JSON object or lack an id are logged and
 * dropped. An id with no registered callback gives a warning that describes the payload by size
 * only.
 */
using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

public partial class PluginCallbackBridge
{
    /// <summary>
    /// The plug-ins' entry point, reached through the engine's message call. A callback's exception is
    /// not caught here: it reaches the engine's message call, which logs it and carries on.
    /// </summary>
    public void InvokeCallback(string? rawResponse)
    {
        IDictionary<string, object?>? response;
        try
        {
            // Valid JSON that is not an object, such as an array, becomes null through the cast
            // and leaves by the same exit as broken text.
            response = Json.Deserialize(rawResponse) as IDictionary<string, object?>;
        }
        catch (Exception)
        {
            response = null;
        }

        if (response is null)
        {
            Log<PluginCallbackBridge>.Error("Could not deserialize to JSON.");
            return;
        }

        var id = CollectionsUtil.GetString(response, "callbackId", null);
        if (id is null)
        {
            Log<PluginCallbackBridge>.Error("CallbackId was null.");
            return;
        }

        // A missing key leaves null, so the callback cannot tell an absent value from an explicit
        // null.
        response.TryGetValue("data", out var data);
        response.TryGetValue("error", out var error);

        lock (callbacksLockObject)
        {
            if (callbacks.TryGetValue(id, out var entry))
            {
                if (!entry.KeepRegisteredOnCallback)
                {
                    // Removed before the call, so a one-shot callback is gone even if it throws,
                    // and an entry it registers under the same id is not deleted afterwards.
                    callbacks.Remove(id);
                }

                entry.Callback(new PluginCallbackResult(id, data, error));
                Log<PluginCallbackBridge>.Trace("Plugin callback with id: " + id + " invoked");
                return;
            }
        }

        // Answers carry billing tokens and signatures: say only whether they were there.
        Log<PluginCallbackBridge>.Warn(
            "Callback with ID {0} cannot be found. This may have been unregistered purposely, but notifying just in case not. Called with data: {1}, error: {2}",
            id, Describe(data), Describe(error));
    }

    private static string Describe(object? value)
    {
        if (value is null)
        {
            return "absent";
        }

        string length;
        try
        {
            // Counts the serialized form, so the string abc gives 5 because of its quotes.
            length = Json.Serialize(value).Length.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            // A value that cannot be serialized must not keep the warning from being written.
            length = "unknown";
        }

        return "present (" + length + " characters of JSON)";
    }
}
