/*
 * Holds the consolidation key for Amazon pushes; ToDictionary writes the entry even when the key
 * is null.
 */
namespace Wevra.Wdk.Services.Messaging;

public class PnOptionsAmazon
{
    public PnOptionsAmazon(string? consolidationKey)
    {
        ConsolidationKey = consolidationKey;
    }

    public string? ConsolidationKey { get; }

    public Dictionary<string, object?> ToDictionary() => new() { ["consolidation_key"] = ConsolidationKey };
}
