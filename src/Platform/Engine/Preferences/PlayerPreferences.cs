using Platform.Files;

namespace Platform.Engine;

/// <summary>
/// Key-value preferences of ints, floats and strings, kept in one file in the data folder. Changes live in memory
/// until <see cref="Save"/> (or the world's tear-down). Main thread only.
/// </summary>
public sealed class PlayerPreferences
{
    private readonly EngineWorld _world;
    private readonly Dictionary<string, PreferenceValue> _values;
    private bool _dirty;

    // The file could not be read at the start: it may be whole, so nothing is written over it.
    private readonly bool _readFailed;

    // A damaged file the disk would not move aside at the start: the first save moves it before it writes.
    private bool _damagedStays;

    internal PlayerPreferences(EngineWorld world, string dataFolder)
    {
        _world = world;
        FilePath = Path.Combine(dataFolder, PreferencesFile.FileName);
        _values = PreferencesFile.Load(FilePath, out var error, out _readFailed, out _damagedStays);
        if (error is not null)
        {
            world.Log.Warning(error);
        }
    }

    /// <summary>Whether there are changes not yet written; any thread.</summary>
    public bool HasUnsavedChanges => Volatile.Read(ref _dirty);

    /// <summary>The preferences file; any thread.</summary>
    public string FilePath { get; }

    /// <summary>The stored int, or the default when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.Int : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>The stored float, or the default when the key is missing or holds another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.Float : defaultValue;

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    /// <summary>The stored string, or the default when the key is missing or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _world.CheckAccess();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _world.CheckAccess();
        _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        _world.CheckAccess();
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Writes the preferences atomically when they changed since the last save.</summary>
    /// <exception cref="PreferencesWriteException">The file could not be written; the previous file is untouched.</exception>
    public void Save()
    {
        _world.CheckAccess();
        if (!_dirty && DataFile.IsFile(FilePath))
        {
            return;
        }

        if (_readFailed)
        {
            throw new PreferencesWriteException($"The player preferences were not saved: \"{FilePath}\" could not be read at the start, and is not written over.");
        }

        if (_damagedStays)
        {
            // Refused again, the save still goes on: the values held now come first.
            if (PreferencesFile.MoveDamagedAside(FilePath, out var moved) is { } refused)
            {
                _world.Log.Warning($"The damaged player preferences file \"{FilePath}\" could not be kept aside ({refused}); the save goes over it.");
            }
            else
            {
                if (moved.Length > 0) _world.Log.Warning(moved);
                _damagedStays = false;
            }
        }

        PreferencesFile.Save(FilePath, _values);
        _damagedStays = false;
        _dirty = false;
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _world.CheckAccess();
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _world.CheckAccess();
        _values[key] = value;
        _dirty = true;
    }
}
