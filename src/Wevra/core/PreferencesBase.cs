/*
 * Gives preference stores their shared behaviour, so that a concrete store has to supply only the
 * abstract operations. The getters without a default call the overloads that take one, passing
 * zero or an empty string. The double and bool methods fall back on the float and int ones and log
 * a warning at each call until a store overrides them.
 */
using Wevra.Core.WLogger;

namespace Wevra.Core.Util;

/// <summary>
/// The preference store every package holds. A store that implements only the abstract operations
/// still keeps doubles (at float precision) and booleans (as 1 and 0), and says so in the log.
/// </summary>
public abstract class PreferencesBase : IPreferences
{
    public abstract bool IsChanged { get; }

    public int GetInt(string key) => GetInt(key, 0);

    public long GetLong(string key) => GetLong(key, 0);

    public float GetFloat(string key) => GetFloat(key, 0.0f);

    public string GetString(string key) => GetString(key, "");

    public abstract int GetInt(string key, int defaultVal);

    public abstract float GetFloat(string key, float defaultVal);

    /// <summary>
    /// Dispatches to the virtual overload below, so a store that overrides that one gets this one
    /// too.
    /// </summary>
    public virtual double GetDouble(string key) => GetDouble(key, 0.0);

    public virtual double GetDouble(string key, double defaultVal)
    {
        Log<PreferencesBase>.Warn("{0}: please implement GetDouble(string key, double defaultVal) method.", GetType().FullName);
        // The default is narrowed as well: 0.1 comes back as about 0.100000001.
        return GetFloat(key, (float)defaultVal);
    }

    public abstract string GetString(string key, string defaultVal);

    public abstract long GetLong(string key, long defaultVal);

    public abstract void SetInt(string key, int val);

    public abstract void SetFloat(string key, float val);

    /// <summary>
    /// Override it together with GetDouble, or one side would use the float entry and the other the
    /// store's own form.
    /// </summary>
    public virtual void SetDouble(string key, double val)
    {
        Log<PreferencesBase>.Warn("{0}: please implement SetDouble(string key, double val) method.", GetType().FullName);
        SetFloat(key, (float)val);
    }

    public abstract void SetString(string key, string val);

    public abstract void SetLong(string key, long val);

    public virtual bool GetBool(string key, bool defaultVal = false)
    {
        Log<PreferencesBase>.Warn("{0}: please implement GetBool(string key, bool defaultVal = false) method.", GetType().FullName);
        // Any number but 0 reads as true, so a key set to 2 through SetInt is true here.
        return GetInt(key, defaultVal ? 1 : 0) != 0;
    }

    public virtual void SetBool(string key, bool val)
    {
        Log<PreferencesBase>.Warn("{0}: please implement SetBool(string key, bool val) method.", GetType().FullName);
        SetInt(key, val ? 1 : 0);
    }

    public abstract bool HasKey(string key);

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

    public abstract void Save();
}
