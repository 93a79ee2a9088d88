using Platform.Engine;

namespace Platform.Attribution;

/// <summary>One event handed to the SDK: its token, an optional revenue and callback parameters in order.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> _callbackParameters = new();

    public AttributionEvent(string eventToken)
    {
        ArgumentNullException.ThrowIfNull(eventToken);
        EventToken = eventToken;
    }

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;

    public void SetRevenue(double amount, string currency)
    {
        ArgumentNullException.ThrowIfNull(currency);
        Revenue = amount;
        Currency = currency;
    }

    /// <summary>A pair with an absent key or value is left out with a warning, as the SDK does.</summary>
    public void AddCallbackParameter(string? key, string? value)
    {
        if (key is null || value is null)
        {
            EngineWorld.Current?.Log.Warning("Attribution SDK: callback parameter with an absent key or value ignored.");
            return;
        }

        _callbackParameters.Add(new KeyValuePair<string, string>(key, value));
    }
}
