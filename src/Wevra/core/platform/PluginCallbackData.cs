namespace Wevra.Core.EngineUtil;

/// <summary>The answer as handed to callbacks registered with <see cref="PluginCallbackBridge.RegisterCallback"/>.</summary>
public class PluginCallbackData : PluginCallbackResult
{
    public PluginCallbackData(string? callbackId, object? data, object? error)
        : base(callbackId, data, error)
    {
    }
}
