/*
 * Keeps the modifiers that will travel with the next batch of entries. Log merges new ones in, and
 * RunLogJobs takes the dictionary and then clears the cache. Each change is saved, so
 * LoadModifiersFromPreferences can bring them back.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

// The batch modifiers gathered since the last batch of entries was cut, kept in the preferences when there are any.
public partial class BatchedLogService
{
    private void MergeBatchModifiersWithCache(IDictionary<string, string>? newModifiers)
    {
        if (newModifiers is not null)
        {
            // The later value wins: {a:1} merged with {a:2, b:3} gives {a:2, b:3}.
            foreach (var (key, value) in newModifiers) cachedBatchModifiers[key] = value;
        }

        SaveModifiersInPreferences(cachedBatchModifiers);
    }

    private void SaveModifiersInPreferences(Dictionary<string, string> value)
    {
        if (prefs is null) return;
        prefs.SetString(BatchModifiersPreferencesKey, Json.Serialize(value));
        prefs.Save();
    }

    private Dictionary<string, string> LoadModifiersFromPreferences()
    {
        var modifiers = new Dictionary<string, string>();
        if (prefs is null) return modifiers;
        var stored = prefs.GetString(BatchModifiersPreferencesKey, "");
        if (string.IsNullOrEmpty(stored) || Json.Deserialize(stored) is not Dictionary<string, object?> { Count: > 0 } members) return modifiers;
        foreach (var (key, value) in members) modifiers[key] = value.ToStringInvariant();
        return modifiers;
    }

    private void ClearCachedModifiers()
    {
        // A new dictionary, not Clear(), because the batch being sent still holds the old one.
        cachedBatchModifiers = new Dictionary<string, string>();
        SaveModifiersInPreferences(cachedBatchModifiers);
    }
}
