/*
 * Checks two preference stores: the in-memory one, and the default behaviour a store inherits from
 * PreferencesBase when it overrides just the abstract operations. The first class makes a new
 * store in each test. The second drives a small dictionary-backed subclass and reads the captured
 * log, because the inherited bool and double methods go through int and float and warn about it.
 */
using Assert = Xunit.Assert;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.Core;

public class InMemoryPreferencesTests
{
    [Fact]
    public void Values_AreKeptPerType_WithoutConversion()
    {
        var prefs = new InMemoryPreferences();
        prefs.SetInt("k", 5);
        // The key holds an int, so a read as another type gets the default: "" when none is given,
        // or the 7 passed in.
        Assert.Equal("", prefs.GetString("k"));
        Assert.Equal(7, prefs.GetLong("k", 7));
        Assert.Equal(5, prefs.GetInt("k"));

        prefs.SetString("k", "text");
        // A key holds one value at a time: the string replaced the int, so GetInt falls back to 9
        // while HasKey stays true.
        Assert.Equal(9, prefs.GetInt("k", 9));
        Assert.True(prefs.HasKey("k"));
        Assert.Equal("text", prefs.GetString("k"));
    }

    [Fact]
    public void EveryType_RoundTrips_AndALaterTypeReplacesTheEarlier()
    {
        var prefs = new InMemoryPreferences();
        prefs.SetLong("l", long.MinValue);
        prefs.SetFloat("f", 1.25f);
        prefs.SetDouble("d", 0.1);
        prefs.SetBool("b", true);
        Assert.Equal(long.MinValue, prefs.GetLong("l"));
        Assert.Equal(1.25f, prefs.GetFloat("f"));
        // 0.1 has no exact float form, so equality here shows that the store keeps doubles at full
        // precision.
        Assert.Equal(0.1, prefs.GetDouble("d"));
        Assert.True(prefs.GetBool("b", false));

        prefs.SetInt("d", 3);
        Assert.Equal(-1.0, prefs.GetDouble("d", -1.0));
        Assert.Equal(3, prefs.GetInt("d"));
    }

    [Fact]
    public void IsChanged_FollowsSetsDeletesAndSave()
    {
        var prefs = new InMemoryPreferences();
        Assert.False(prefs.IsChanged);

        // Deleting a key that was not there still marks the store as changed.
        prefs.DeleteKey("absent");
        Assert.True(prefs.IsChanged);

        prefs.SetString("k", "v");
        prefs.Save();
        Assert.False(prefs.IsChanged);
        Assert.Equal("v", prefs.GetString("k"));

        prefs.DeleteAll();
        Assert.True(prefs.IsChanged);
        Assert.False(prefs.HasKey("k"));
    }

    [Fact]
    public void NullKey_IsRefusedWithAnArgumentException()
    {
        var prefs = new InMemoryPreferences();
        // ThrowsAny accepts subclasses, so an ArgumentNullException passes as well.
        Assert.ThrowsAny<ArgumentException>(() => prefs.SetInt(null!, 1));
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps log lines of other tests
/// in the collection out of the counts below.
/// </summary>
[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class PreferencesBaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts its own capture and Dispose
    /// ends it.
    /// </summary>
    private readonly CapturedLog _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void StoreWithOnlyAbstractOperations_KeepsBoolsAsIntsAndDoublesAtFloatPrecision_AndWarns()
    {
        var prefs = new AbstractOnlyPreferences();
        var name = typeof(AbstractOnlyPreferences).FullName;

        prefs.SetBool("b", true);
        // The inherited SetBool stored true as the int 1, which is why GetInt can read it.
        Assert.Equal(1, prefs.GetInt("b"));
        _log.Single(LogLevel.Warn, name + ": please implement SetBool(string key, bool val) method.");
        Assert.True(prefs.GetBool("b"));
        _log.Single(LogLevel.Warn, name + ": please implement GetBool(string key, bool defaultVal = false) method.");

        prefs.SetDouble("d", 0.1);
        // The value passes through float: 0.1 becomes 0.1f, which widens back to about
        // 0.10000000149 and not to 0.1. The default 2.5 on the next line is exact in both types,
        // so it comes back unchanged.
        Assert.Equal((double)0.1f, prefs.GetDouble("d"));
        Assert.Equal(2.5, prefs.GetDouble("missing", 2.5));
        _log.Single(LogLevel.Warn, name + ": please implement SetDouble(string key, double val) method.");
        // One warning is expected per GetDouble call, for the found key and the missing one alike.
        Assert.Equal(2, _log.Lines.Count(l => l.Message == name + ": please implement GetDouble(string key, double defaultVal) method."));
        // The logger name is that of the base class, while the message text names the concrete
        // store.
        Assert.All(_log.At(LogLevel.Warn), l => Assert.Equal(typeof(PreferencesBase).FullName, l.Name));
    }

    /// <summary>
    /// Leaves bool and double to the base class. Values are boxed in one dictionary and each getter
    /// tests the stored type, so a mismatch returns the default just as a missing key does.
    /// </summary>
    private sealed class AbstractOnlyPreferences : PreferencesBase
    {
        private readonly Dictionary<string, object> _values = new();

        public override bool IsChanged => false;

        public override int GetInt(string key, int defaultVal) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultVal;

        public override float GetFloat(string key, float defaultVal) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultVal;

        public override string GetString(string key, string defaultVal) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultVal;

        public override long GetLong(string key, long defaultVal) => _values.TryGetValue(key, out var v) && v is long l ? l : defaultVal;

        public override void SetInt(string key, int val) => _values[key] = val;

        public override void SetFloat(string key, float val) => _values[key] = val;

        public override void SetString(string key, string val) => _values[key] = val;

        public override void SetLong(string key, long val) => _values[key] = val;

        public override bool HasKey(string key) => _values.ContainsKey(key);

        public override void DeleteKey(string key) => _values.Remove(key);

        public override void DeleteAll() => _values.Clear();

        /// <summary>
        /// There is nothing to write out: the values live in the dictionary and IsChanged is
        /// constantly false.
        /// </summary>
        public override void Save()
        {
        }
    }
}
