/*
 * Reads and writes player settings through the preferences of the engine world running at the time
 * of each call. Getters end in Read, which returns the caller's default when the key is rejected,
 * no world is running or the engine throws its own exception. Setters and the single-key delete
 * end in Write, which logs the expected failures instead of passing them on. A successful change
 * only raises the changed flag and Save clears it, so callers change values first and save
 * afterwards.
 */
using System.Globalization;
using Platform.Engine;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// Preferences kept in the engine's player preferences. 64-bit integers are stored as decimal text,
/// doubles as round-trip text and booleans as 1 and 0, all culture-free. Holds no values itself.
/// </summary>
public class EnginePreferences : PreferencesBase
{
    /// <summary>
    /// Raised by any write or delete that went through, even one that stores the same value again,
    /// and lowered only by a successful Save.
    /// </summary>
    private bool mIsChanged;

    public override bool IsChanged => mIsChanged;

    public override int GetInt(string key, int defaultVal) => Read(key, defaultVal, static (store, key, defaultVal) => store.GetInt(key, defaultVal));

    public override float GetFloat(string key, float defaultVal) => Read(key, defaultVal, static (store, key, defaultVal) => store.GetFloat(key, defaultVal));

    public override double GetDouble(string key, double defaultVal) => Read(key, defaultVal, static (store, key, defaultVal) =>
    {
        // The default goes in as text, so a key with no stored value comes back as that text and
        // parses to the same double.
        var text = store.GetString(key, defaultVal.ToString("R", CultureInfo.InvariantCulture));
        // Text that is not a number gives the default without a log entry, whereas GetLong logs
        // the same case.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultVal;
    });

    public override string GetString(string key, string defaultVal) => Read(key, defaultVal, static (store, key, defaultVal) => store.GetString(key, defaultVal));

    public override long GetLong(string key, long defaultVal) => Read(key, defaultVal, static (store, key, defaultVal) =>
    {
        var text = store.GetString(key, defaultVal.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Stored text of 9223372036854775808 is one above the largest long, so it overflows
            // here and the caller gets the default, just as for text like "abc".
            return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log<EnginePreferences>.Error("{0}", "FormatException: " + e.Message + ". Stack trace: " + e.StackTrace);
            return defaultVal;
        }
    });

    public override void SetInt(string key, int val) => Write(key, store => store.SetInt(key, val));

    public override void SetFloat(string key, float val) => Write(key, store => store.SetFloat(key, val));

    public override void SetDouble(string key, double val) => SetString(key, val.ToString("R", CultureInfo.InvariantCulture));

    public override void SetString(string key, string val) => Write(key, store => store.SetString(key, val));

    public override void SetLong(string key, long val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Any stored integer other than 0 reads as true, so 2 counts as true although SetBool stores
    /// only 1 and 0.
    /// </summary>
    public override bool GetBool(string key, bool defaultVal = false) => GetInt(key, defaultVal ? 1 : 0) != 0;

    public override void SetBool(string key, bool val) => SetInt(key, val ? 1 : 0);

    public override bool HasKey(string key) => Read(key, false, static (store, key, _) => store.HasKey(key));

    public override void DeleteKey(string key) => Write(key, store => store.DeleteKey(key));

    public override void DeleteAll()
    {
        // There is no key to check here, so this goes round Write and repeats its store check and
        // guard.
        if (TryStore(out var store) && Guard(() => store.DeleteAll()))
        {
            mIsChanged = true;
        }
    }

    // A failed write keeps the store marked as changed: nothing reached the disk.
    public override void Save()
    {
        if (TryStore(out var store) && Guard(store.Save))
        {
            mIsChanged = false;
        }
    }

    // The reader gets the key and default back, so it captures nothing: the analytics heartbeat reads a value every frame.
    private static T Read<T>(string key, T defaultVal, Func<PlayerPreferences, string, T, T> read)
    {
        // The key is checked before the store is looked up, so a null or empty key never touches
        // the engine.
        if (!Preconditions.NotNullOrEmpty(key, null) || !TryStore(out var store))
        {
            return defaultVal;
        }

        try
        {
            return read(store, key, defaultVal);
        }
        catch (EngineException e)
        {
            Log<EnginePreferences>.Error(e, "Engine preferences could not be read.");
            return defaultVal;
        }
    }

    /// <summary>
    /// The flag rises only when all three steps succeed; a rejected key, a missing world or a
    /// guarded failure leaves it as it was.
    /// </summary>
    private void Write(string key, Action<PlayerPreferences> write)
    {
        if (Preconditions.NotNullOrEmpty(key, null) && TryStore(out var store) && Guard(() => write(store)))
        {
            mIsChanged = true;
        }
    }

    /// <summary>
    /// Turns the listed exceptions into a logged false, so callers can tie the changed flag to
    /// success; any other exception type still reaches the caller.
    /// </summary>
    private static bool Guard(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is EngineException or PreferencesWriteException or ArgumentException)
        {
            Log<EnginePreferences>.Error(e, "Engine preferences could not be written.");
            return false;
        }
    }

    private static bool TryStore(out PlayerPreferences store)
    {
        // Looked up on every call rather than kept in a field, so a world that was disposed or
        // replaced is never used from an old reference.
        var world = EngineWorld.Current;
        if (world is null || world.IsDisposed)
        {
            Log<EnginePreferences>.Error("Engine preferences are not available: no engine world is running.");
            // The null goes out only together with false, so callers must test the result before
            // they use the store.
            store = null!;
            return false;
        }

        store = world.Preferences;
        return true;
    }
}
