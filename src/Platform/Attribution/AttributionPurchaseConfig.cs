/*
 * Holds the settings that AttributionPurchase.Initialize stores; the token, which may not be null,
 * and the environment are fixed at construction, while the log level can change later.
 */
namespace Platform.Attribution;

/// <summary>What the purchase-verification module is initialised with.</summary>
public sealed class AttributionPurchaseConfig
{
    public AttributionPurchaseConfig(string appToken, AttributionEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(appToken);
        AppToken = appToken;
        Environment = environment;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
}
