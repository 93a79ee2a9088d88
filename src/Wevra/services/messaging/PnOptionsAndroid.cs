/*
 * Holds the collapse key for Android pushes; ToDictionary writes the entry even when the key is
 * null.
 */
namespace Wevra.Wdk.Services.Messaging;

public class PnOptionsAndroid
{
    public PnOptionsAndroid(string? collapseKey)
    {
        CollapseKey = collapseKey;
    }

    public string? CollapseKey { get; }

    public Dictionary<string, object?> ToDictionary() => new() { ["collapse_key"] = CollapseKey };
}
