/*
 * Stores each text as one string preference under a key built by GenerateStorageId, which saving,
 * loading, checking and deleting share so that they meet at the same entry. An empty text counts
 * as no value: it is refused on saving and reported as a failure on loading.
 */
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>Texts kept as string preferences, saved at once.</summary>
public class PreferencesIOService : IOServiceBase
{
    private readonly string? prefsPrefix;
    private readonly PreferencesBase prefs;

    public PreferencesIOService(string? prefsPrefix, PreferencesBase prefs)
    {
        this.prefsPrefix = prefsPrefix;
        this.prefs = prefs;
    }

    public static bool IsSupported() => true;

    public override void Dispose()
    {
    }

    /// <summary>
    /// With prefix "p", id "a" and extension "json" the key is "p-a-json". Without a prefix it is
    /// just "a" and the extension plays no part, so ids must then be distinct by themselves.
    /// </summary>
    public override string GenerateStorageId(string? id, string? extensionName) => string.IsNullOrEmpty(prefsPrefix)
        ? id ?? string.Empty
        : string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", prefsPrefix, id, extensionName);

    public override bool SaveString(string? id, string? obj, string? extensionName)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log<PreferencesIOService>.Warn("Key name is not specified");
            return false;
        }

        // LoadString could not tell an empty value from a missing one, so the save is refused and
        // the earlier value stays.
        if (string.IsNullOrEmpty(obj))
        {
            Log<PreferencesIOService>.Warn("Empty contents to save");
            return false;
        }

        var key = GenerateStorageId(id, extensionName);
        try
        {
            prefs.SetString(key, obj);
            prefs.Save();
            return true;
        }
        catch (Exception e)
        {
            // A failing preference write becomes false, which callers such as RewrittenStore's
            // owners treat as a save to repeat later.
            Log<PreferencesIOService>.Error(e, "Failed to save data to key {0}", key);
            return false;
        }
    }

    public override bool Exists(string? id, string? extensionName) => prefs.HasKey(GenerateStorageId(id, extensionName));

    public override void Delete(string? id, string? extensionName)
    {
        var key = GenerateStorageId(id, extensionName);
        // An absent key needs no write, so deleting twice does no harm.
        if (!prefs.HasKey(key)) return;
        prefs.DeleteKey(key);
        prefs.Save();
    }

    public override Result<string, ErrorInfo> LoadString(string? id, string? extensionName)
    {
        var key = GenerateStorageId(id, extensionName);
        var text = prefs.HasKey(key) ? prefs.GetString(key, string.Empty) : null;
        // Missing and empty entries fail alike, and the error carries no exception, so
        // RewrittenStore does not mark the entry as unread.
        if (!string.IsNullOrEmpty(text)) return Result<string, ErrorInfo>.Success(text);
        var message = string.Format(CultureInfo.InvariantCulture, "Failed to load value of key {0}", id);
        Log<PreferencesIOService>.Error("Failed to load value of key {0}", id);
        return ErrorResult.Of<string>(new ErrorInfo(null, message));
    }
}
