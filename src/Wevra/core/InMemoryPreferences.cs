/*
 * Keeps one dictionary per value type and a flag that tells whether anything was changed since the
 * last Save. The setters go through Set, which first clears the key everywhere, so a key is in at
 * most one dictionary at a time. Getters look only in the dictionary of their own type and fall
 * back to the given default. Nothing is locked, so callers on several threads must synchronize.
 */
namespace Wevra.Core.Util;

/// <summary>Preferences kept in memory only; a key lives under the type it was last set with.</summary>
public class InMemoryPreferences : PreferencesBase
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, long> longs = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, double> doubles = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly Dictionary<string, bool> bools = new();
    /// <summary>
    /// Starts false; set by writes and deletes, even when the stored value stays the same.
    /// </summary>
    private bool isChanged;

    public override bool IsChanged => isChanged;

    /// <summary>
    /// Values are not converted between types: after SetInt with 5, GetLong on that key with
    /// default 9 gives 9.
    /// </summary>
    public override int GetInt(string key, int defaultVal) => ints.GetValueOrDefault(key, defaultVal);

    public override long GetLong(string key, long defaultVal) => longs.GetValueOrDefault(key, defaultVal);

    public override float GetFloat(string key, float defaultVal) => floats.GetValueOrDefault(key, defaultVal);

    public override double GetDouble(string key, double defaultVal) => doubles.GetValueOrDefault(key, defaultVal);

    public override string GetString(string key, string defaultVal) => strings.GetValueOrDefault(key, defaultVal);

    public override bool GetBool(string key, bool defaultVal = false) => bools.GetValueOrDefault(key, defaultVal);

    public override void SetInt(string key, int val) => Set(ints, key, val);

    public override void SetLong(string key, long val) => Set(longs, key, val);

    public override void SetFloat(string key, float val) => Set(floats, key, val);

    public override void SetDouble(string key, double val) => Set(doubles, key, val);

    public override void SetString(string key, string val) => Set(strings, key, val);

    public override void SetBool(string key, bool val) => Set(bools, key, val);

    /// <summary>
    /// Asks about the key under any type, so true does not mean that a particular getter will find
    /// a value.
    /// </summary>
    public override bool HasKey(string key) =>
        ints.ContainsKey(key) || longs.ContainsKey(key) || floats.ContainsKey(key)
        || doubles.ContainsKey(key) || strings.ContainsKey(key) || bools.ContainsKey(key);

    /// <summary>
    /// Tries each dictionary because the caller does not say which type the key has; an unknown key
    /// removes nothing but still marks a change.
    /// </summary>
    public override void DeleteKey(string key)
    {
        ints.Remove(key);
        longs.Remove(key);
        floats.Remove(key);
        doubles.Remove(key);
        strings.Remove(key);
        bools.Remove(key);
        isChanged = true;
    }

    public override void DeleteAll()
    {
        ints.Clear();
        longs.Clear();
        floats.Clear();
        doubles.Clear();
        strings.Clear();
        bools.Clear();
        isChanged = true;
    }

    /// <summary>
    /// Only resets the flag; the values stay in memory and are written nowhere.
    /// </summary>
    public override void Save() => isChanged = false;

    private void Set<T>(Dictionary<string, T> dictionary, string key, T val)
    {
        // Must come before Add, which throws on a key already present. It also drops a value of
        // another type, and a null key throws here before anything is changed.
        DeleteKey(key);
        dictionary.Add(key, val);
        isChanged = true;
    }
}
