using System.Globalization;
using Platform.ProtectedStorage;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;

namespace Wevra.Authentication.Impl;

/// <summary>
/// A JSON array kept sealed under "{base key}_{app id}" of the preferences, read and written whole. Stored text
/// that is not a JSON array is kept aside, sealed as it is, and its reader is told where.
/// </summary>
internal sealed class ProtectedJsonArray
{
    private readonly PreferencesBase preferences;
    private readonly ProtectedPreferences values;

    internal ProtectedJsonArray(PreferencesBase preferences, IProtectedStorage protectedStorage, string baseKey, string appId)
    {
        this.preferences = preferences;
        values = new ProtectedPreferences(preferences, protectedStorage);
        Key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", baseKey, appId);
    }

    internal string Key { get; }

    /// <summary>Hands the reader to <paramref name="readElement"/> at each element; a failure keeps the text aside and goes to <paramref name="unreadable"/>.</summary>
    internal void ReadEach(Action<JsonReader> readElement, Action<Exception, string> unreadable)
    {
        var text = values.Read(Key);
        if (text.Length == 0) return;
        try
        {
            var reader = new JsonReader(text, 0);
            if (!reader.ReadArrayStart() || !reader.ReadArrayInitial()) return;
            do readElement(reader);
            while (reader.ReadArrayNext());
        }
        catch (Exception e)
        {
            // Kept aside in its stored form, so no secret lands in the clear.
            unreadable(e, values.KeepAside(Key, preferences.GetString(Key)));
        }
    }

    internal void Write(JsonFragment array)
    {
        values.Write(Key, array.ToString());
        preferences.Save();
    }

    /// <summary>Stores what was held for the run for want of sealing, if it can be sealed now.</summary>
    internal void SealHeld()
    {
        if (values.SealHeld()) preferences.Save();
    }

    internal void Delete()
    {
        values.Delete(Key);
        preferences.Save();
    }
}
